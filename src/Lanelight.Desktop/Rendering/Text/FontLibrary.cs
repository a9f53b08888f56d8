using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The bundled fonts as textures. World texts use <see cref="Regular"/>, rasterised once at a large size and scaled
/// down with mipmaps. UI texts use <see cref="GetAtlas"/>: the face rasterised at the pixel size it is drawn at (one
/// of <see cref="FontAtlasSizes"/>), loaded on first use and let go when no text has used it for a while, so labels
/// are drawn pixel for pixel instead of being scaled. A missing font file is logged and raylib's built-in font
/// stands in.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>The pixel size world-text glyphs are rasterised at; smaller text is sampled down from it.</summary>
    public const int AtlasSize = 96;

    /// <summary>An atlas no text has drawn with for this many frames is unloaded.</summary>
    internal const int UnusedFramesBeforeUnload = 600;

    private readonly string _folder;
    private readonly bool _ownsRegular, _ownsBold;
    private readonly Dictionary<int, FontAtlas>[] _atlases = [new(), new()];
    private readonly List<FontAtlas> _loadedAtlases = [];
    private readonly bool[] _missing = new bool[2];
    private FontAtlas? _builtIn;
    private int _frame;

    public FontLibrary(string fontsFolder)
    {
        _folder = fontsFolder;
        (var regular, _ownsRegular) = Load(Path.Combine(fontsFolder, UiFonts.RegularFile), AtlasSize);
        (var bold, _ownsBold) = Load(Path.Combine(fontsFolder, UiFonts.BoldFile), AtlasSize);
        if (_ownsRegular) Prepare(ref regular.Texture, mipmaps: true);
        if (_ownsBold) Prepare(ref bold.Texture, mipmaps: true);
        Regular = regular;
        Bold = bold;
        _missing[(int)FontFace.Regular] = !_ownsRegular;
        _missing[(int)FontFace.Bold] = !_ownsBold;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Atlases loaded for UI text right now.</summary>
    internal int LoadedAtlasCount => _loadedAtlases.Count;

    /// <summary>The face rasterised nearest to <paramref name="glyphBoxPixels"/> (its ascent plus descent, in pixels).</summary>
    public FontAtlas GetAtlas(FontFace face, float glyphBoxPixels)
    {
        if (_missing[(int)face]) return _builtIn ??= FontAtlas.From(Raylib.GetFontDefault(), owned: false);
        int size = FontAtlasSizes.Nearest(glyphBoxPixels);
        var atlases = _atlases[(int)face];
        if (!atlases.TryGetValue(size, out var atlas))
        {
            var (font, owned) = Load(Path.Combine(_folder, face == FontFace.Bold ? UiFonts.BoldFile : UiFonts.RegularFile), size);
            if (owned) Prepare(ref font.Texture, mipmaps: false);
            atlas = FontAtlas.From(font, owned);
            atlas.Face = face;
            atlases[size] = atlas;
            if (owned) _loadedAtlases.Add(atlas);
        }
        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>Call once a frame after drawing: unloads the atlases no text has used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        for (int i = _loadedAtlases.Count - 1; i >= 0; i--)
        {
            var atlas = _loadedAtlases[i];
            if (_frame - atlas.LastUsedFrame < UnusedFramesBeforeUnload) continue;
            _atlases[(int)atlas.Face].Remove(atlas.Size);
            _loadedAtlases.RemoveAt(i);
            Raylib.UnloadFont(atlas.Font);
        }
    }

    private static (Font font, bool owned) Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font not found: {path}; using the built-in font instead.");
            return (Raylib.GetFontDefault(), false);
        }

        // raylib warns about every glyph taller than the line box (bars, brackets); those are drawn whole all the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font = Raylib.LoadFontEx(path, size, GlyphSet.Codepoints, GlyphSet.Count);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Warning($"Font could not be read: {path}; using the built-in font instead.");
            return (Raylib.GetFontDefault(), false);
        }
        return (font, true);
    }

    private static void Prepare(ref Texture2D texture, bool mipmaps)
    {
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var atlas in _loadedAtlases) Raylib.UnloadFont(atlas.Font);
        _loadedAtlases.Clear();
        foreach (var atlases in _atlases) atlases.Clear();
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}

/// <summary>One face rasterised at one pixel size, with each <see cref="GlyphSet"/> slot's glyph in it.</summary>
public sealed class FontAtlas
{
    private int[] _glyphBySlot = [];

    private FontAtlas() { }

    public Font Font { get; private init; }

    /// <summary>The glyph box (ascent plus descent) the face was rasterised at, in pixels.</summary>
    public int Size => Font.BaseSize;

    public bool Owned { get; private init; }
    internal FontFace Face { get; set; }
    internal int LastUsedFrame { get; set; }

    /// <summary>The index in <see cref="Font"/>'s glyph arrays of a slot; the fallback's glyph when the font lacks it, -1 when neither exists.</summary>
    public int GlyphOf(int slot) => slot >= 0 && slot < _glyphBySlot.Length ? _glyphBySlot[slot] : -1;

    internal static unsafe FontAtlas From(Font font, bool owned)
    {
        var glyphBySlot = new int[GlyphSet.Count];
        Array.Fill(glyphBySlot, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int codepoint = font.Glyphs[i].Value;
            int slot = GlyphSet.SlotOf(codepoint);
            if (slot >= 0 && GlyphSet.Codepoints[slot] == codepoint) glyphBySlot[slot] = i;
        }
        int fallback = glyphBySlot[GlyphSet.FallbackSlot];
        for (int s = 0; s < glyphBySlot.Length; s++)
            if (glyphBySlot[s] < 0) glyphBySlot[s] = fallback;
        return new FontAtlas { Font = font, Owned = owned, _glyphBySlot = glyphBySlot };
    }
}

/// <summary>
/// The pixel sizes UI fonts are rasterised at: every size up to 64 pixels, then every 2nd up to 128, every 4th up to
/// 256 and every 8th up to 512, so a text is never more than half a pixel (or, above 64 pixels, about 1.6%) away from
/// a raster of its own size while a window resize loads only a handful of new ones. Beyond 512 pixels the largest
/// raster is scaled up.
/// </summary>
public static class FontAtlasSizes
{
    public const int Smallest = 6;
    public const int Largest = 512;

    public static int Nearest(float glyphBoxPixels)
    {
        if (!(glyphBoxPixels > Smallest)) return Smallest;
        if (glyphBoxPixels >= Largest) return Largest;
        int step = glyphBoxPixels <= 64f ? 1 : glyphBoxPixels <= 128f ? 2 : glyphBoxPixels <= 256f ? 4 : 8;
        return Math.Min(Largest, (int)MathF.Floor(glyphBoxPixels / step + 0.5f) * step);
    }
}
