using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Draws UI text: glyphs placed by <see cref="TextLayout"/> from the font's exact metrics, each taken from the
/// atlas rasterised at the text's pixel size and drawn pixel for pixel. Allocates nothing once its glyph buffer has
/// grown to the longest text.
/// </summary>
internal sealed class TextPainter
{
    /// <summary>A raster this close to the wanted glyph box (in pixels) is drawn unscaled.</summary>
    private const float UnscaledTolerancePixels = 1f;

    private readonly FontLibrary _library;
    private readonly UiFonts _fonts;
    private GlyphPlacement[] _glyphs = new GlyphPlacement[256];

    public TextPainter(FontLibrary library, UiFonts fonts)
    {
        _library = library;
        _fonts = fonts;
    }

    /// <summary>Draws <paramref name="text"/> with an em of <paramref name="emPixels"/> pixels inside <paramref name="rect"/>.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, FontFace face, float emPixels, in RectF rect, UiAlignment alignment, Raylib_cs.Color color)
    {
        var metrics = _fonts.Metrics(face);
        float glyphBox = emPixels * metrics.GlyphBox;
        if (glyphBox < 1f || color.A == 0) return;
        int count = TextLayout.Place(text, metrics, emPixels, rect, alignment, ref _glyphs);
        if (count == 0) return;

        var atlas = _library.GetAtlas(face, glyphBox);
        Font font = atlas.Font;
        float k = MathF.Abs(glyphBox - atlas.Size) <= UnscaledTolerancePixels ? 1f : glyphBox / atlas.Size;
        float pad = font.GlyphPadding;
        float texelW = 1f / font.Texture.Width, texelH = 1f / font.Texture.Height;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i++)
        {
            var placed = _glyphs[i];
            int g = atlas.GlyphOf(placed.Slot);
            if (g < 0) continue;
            Rectangle source = font.Recs[g];
            GlyphInfo info = font.Glyphs[g];
            if (source.Width <= 0f || source.Height <= 0f) continue;

            float x0 = placed.X + (info.OffsetX - pad) * k, y0 = placed.LineTop + (info.OffsetY - pad) * k;
            float x1 = x0 + (source.Width + 2f * pad) * k, y1 = y0 + (source.Height + 2f * pad) * k;
            float u0 = (source.X - pad) * texelW, v0 = (source.Y - pad) * texelH;
            float u1 = (source.X + source.Width + pad) * texelW, v1 = (source.Y + source.Height + pad) * texelH;

            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
