using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>Rasterises a face at a pixel size and lets such a raster go again (raylib's font loading, in the game).</summary>
internal interface IFontRasterizer
{
    /// <summary>The face at <paramref name="size"/> pixels; <paramref name="owned"/> is false for a stand-in that is never let go.</summary>
    Font Load(FontFace face, int size, out bool owned);

    void Unload(Font font);
}

/// <summary>
/// The UI font atlases loaded now, by face and pixel size, each loaded on first use. One no text has drawn with for
/// <see cref="UnusedFramesBeforeUnload"/> frames is let go, unless it was last drawn at the window size of now and no
/// more than <see cref="KeptAtLayoutSize"/> are loaded: the sizes of the game's own screens stay while the player is
/// on another one (a menu that comes back after a run rasterised a dozen sizes in its first frame, up to 30 ms each),
/// and the sizes a window resize left behind go. The objects of atlases let go are used again for the next ones, so
/// loading one again makes no garbage.
/// </summary>
internal sealed class FontAtlasCache
{
    /// <summary>An atlas no text has drawn with for this many frames may be let go.</summary>
    public const int UnusedFramesBeforeUnload = 600;

    /// <summary>
    /// The most atlases kept for the window size of now, unused or not. The game's screens draw some thirty sizes
    /// at one window size; past this, something is changing text sizes all the time, and unused ones go as they age.
    /// </summary>
    public const int KeptAtLayoutSize = 48;

    private readonly IFontRasterizer _raster;
    private readonly Dictionary<int, FontAtlas>[] _atlases = [new(), new()];
    private readonly List<FontAtlas> _loaded = [];
    private readonly Stack<FontAtlas> _spare = new();
    private int _frame;
    private int _layout;
    private int _layoutWidth = -1, _layoutHeight = -1;

    public FontAtlasCache(IFontRasterizer raster) => _raster = raster;

    /// <summary>Atlases loaded right now.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>The atlas of <paramref name="face"/> at <paramref name="size"/> pixels, loaded if it is not.</summary>
    public FontAtlas Get(FontFace face, int size)
    {
        var atlases = _atlases[(int)face];
        if (!atlases.TryGetValue(size, out var atlas))
        {
            var font = _raster.Load(face, size, out bool owned);
            atlas = _spare.Count > 0 ? _spare.Pop() : new FontAtlas();
            atlas.Fill(font, owned);
            atlas.Face = face;
            atlas.CachedSize = size;
            atlases[size] = atlas;
            if (owned) _loaded.Add(atlas);
        }
        atlas.LastUsedFrame = _frame;
        atlas.LastUsedLayout = _layout;
        return atlas;
    }

    /// <summary>Call once a frame after drawing, with the size the UI was laid out for (the window's).</summary>
    public void EndFrame(int layoutWidth, int layoutHeight)
    {
        if (layoutWidth != _layoutWidth || layoutHeight != _layoutHeight)
        {
            (_layoutWidth, _layoutHeight) = (layoutWidth, layoutHeight);
            _layout++;
        }
        _frame++;
        if (_frame % 60 != 0) return;
        bool keepThisLayout = _loaded.Count <= KeptAtLayoutSize;
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var atlas = _loaded[i];
            if (_frame - atlas.LastUsedFrame < UnusedFramesBeforeUnload) continue;
            if (keepThisLayout && atlas.LastUsedLayout == _layout) continue;
            _atlases[(int)atlas.Face].Remove(atlas.CachedSize);
            _loaded.RemoveAt(i);
            _raster.Unload(atlas.Font);
            _spare.Push(atlas);
        }
    }

    /// <summary>Lets every atlas go.</summary>
    public void Clear()
    {
        foreach (var atlas in _loaded) _raster.Unload(atlas.Font);
        _loaded.Clear();
        foreach (var atlases in _atlases) atlases.Clear();
    }
}
