using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The bundled fonts as textures. World texts use <see cref="Regular"/>, rasterised once at a large size and scaled
/// down with mipmaps. UI texts use <see cref="GetAtlas"/>: the face rasterised at the pixel size it is drawn at (one
/// of <see cref="FontAtlasSizes"/>), loaded on first use and let go as <see cref="FontAtlasCache"/> says, so labels
/// are drawn pixel for pixel instead of being scaled. A missing font file is logged and raylib's built-in font
/// stands in.
/// </summary>
public sealed class FontLibrary : IDisposable, IFontRasterizer
{
    /// <summary>The pixel size world-text glyphs are rasterised at; smaller text is sampled down from it.</summary>
    public const int AtlasSize = 96;

    private readonly string _regularPath, _boldPath;
    private readonly bool _ownsRegular, _ownsBold;
    private readonly FontAtlasCache _atlases;
    private readonly bool[] _missing = new bool[2];
    private FontAtlas? _builtIn;

    public FontLibrary(string fontsFolder)
    {
        _regularPath = Path.Combine(fontsFolder, UiFonts.RegularFile);
        _boldPath = Path.Combine(fontsFolder, UiFonts.BoldFile);
        _atlases = new FontAtlasCache(this);
        (var regular, _ownsRegular) = Load(_regularPath, AtlasSize);
        (var bold, _ownsBold) = Load(_boldPath, AtlasSize);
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
    internal int LoadedAtlasCount => _atlases.LoadedCount;

    /// <summary>The face rasterised nearest to <paramref name="glyphBoxPixels"/> (its ascent plus descent, in pixels).</summary>
    public FontAtlas GetAtlas(FontFace face, float glyphBoxPixels)
    {
        if (_missing[(int)face]) return _builtIn ??= FontAtlas.From(Raylib.GetFontDefault(), owned: false);
        return _atlases.Get(face, FontAtlasSizes.Nearest(glyphBoxPixels));
    }

    /// <summary>Call once a frame after drawing: lets go of the atlases no text needs any more.</summary>
    public void EndFrame() => _atlases.EndFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    Font IFontRasterizer.Load(FontFace face, int size, out bool owned)
    {
        (var font, owned) = Load(face == FontFace.Bold ? _boldPath : _regularPath, size);
        if (owned) Prepare(ref font.Texture, mipmaps: false);
        return font;
    }

    void IFontRasterizer.Unload(Font font) => Raylib.UnloadFont(font);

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
        _atlases.Clear();
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}

/// <summary>One face rasterised at one pixel size, with each <see cref="GlyphSet"/> slot's glyph in it.</summary>
public sealed class FontAtlas
{
    private readonly int[] _glyphBySlot = new int[GlyphSet.Count];

    internal FontAtlas() { }

    public Font Font { get; private set; }

    /// <summary>The glyph box (ascent plus descent) the face was rasterised at, in pixels.</summary>
    public int Size => Font.BaseSize;

    public bool Owned { get; private set; }
    internal FontFace Face { get; set; }

    /// <summary>The size it is filed under in the atlas cache.</summary>
    internal int CachedSize { get; set; }

    internal int LastUsedFrame { get; set; }

    /// <summary>Which of the window's sizes it was last drawn at (the cache counts them).</summary>
    internal int LastUsedLayout { get; set; }

    /// <summary>The index in <see cref="Font"/>'s glyph arrays of a slot; the fallback's glyph when the font lacks it, -1 when neither exists.</summary>
    public int GlyphOf(int slot) => slot >= 0 && slot < _glyphBySlot.Length ? _glyphBySlot[slot] : -1;

    internal static FontAtlas From(Font font, bool owned)
    {
        var atlas = new FontAtlas();
        atlas.Fill(font, owned);
        return atlas;
    }

    /// <summary>Takes <paramref name="font"/> in, its glyph table written over the last one (an atlas let go is used again).</summary>
    internal unsafe void Fill(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        var glyphBySlot = _glyphBySlot;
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
