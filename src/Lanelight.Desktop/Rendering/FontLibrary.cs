using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The game's bundled fonts (content/fonts), rasterised once at a large size and scaled down with mipmaps so both
/// menu titles and small labels stay crisp. A missing font file is logged and raylib's built-in font stands in.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at; smaller text is sampled down from it.</summary>
    public const int AtlasSize = 96;

    public const string RegularFile = "Inter-Regular.otf";
    public const string BoldFile = "Inter-Bold.otf";

    private readonly bool _ownsRegular, _ownsBold;

    /// <summary>
    /// Latin-1, the typographic punctuation (dashes, quotes, bullet, ellipsis), the euro and the trade mark
    /// signs cover the game's texts; a bigger atlas would only cost memory.
    /// </summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC);
        list.Add(0x2122);
        return [.. list];
    }

    public FontLibrary(string fontsFolder)
    {
        (Regular, _ownsRegular) = Load(Path.Combine(fontsFolder, RegularFile));
        (Bold, _ownsBold) = Load(Path.Combine(fontsFolder, BoldFile));
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static (Font font, bool owned) Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font not found: {path}; using the built-in font instead.");
            return (Raylib.GetFontDefault(), false);
        }

        Font font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Warning($"Font could not be read: {path}; using the built-in font instead.");
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}
