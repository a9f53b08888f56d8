using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>Where one glyph goes: its slot in <see cref="GlyphSet"/>, its pen position and the top of its line, in whole pixels.</summary>
public readonly record struct GlyphPlacement(int Slot, float X, float LineTop);

/// <summary>
/// Places a text's glyphs in a rectangle with nine-point alignment: the block of lines is aligned vertically, each
/// line on its own horizontally. Pen positions follow the font's exact advances and are rounded to whole pixels, so
/// glyphs drawn at their raster size stay sharp.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="glyphs"/> (grown when too small) with the glyphs to draw, spaces and control characters
    /// left out; returns how many.
    /// </summary>
    public static int Place(ReadOnlySpan<char> text, FontMetrics metrics, float emPixels, in RectF rect, UiAlignment alignment,
        ref GlyphPlacement[] glyphs)
    {
        if (text.IsEmpty || emPixels <= 0f) return 0;
        if (glyphs.Length < text.Length) glyphs = new GlyphPlacement[Math.Max(text.Length, glyphs.Length * 2)];

        float lineHeight = metrics.LineHeight * emPixels;
        float blockHeight = TextMeasure.LineCount(text) * lineHeight;
        float blockTop = rect.Y + (rect.Height - blockHeight) * alignment.OnAxis(1);
        float across = alignment.OnAxis(0);

        int count = 0, line = 0, position = 0;
        while (TextMeasure.NextLine(text, ref position, out int start, out int end))
        {
            float lineTop = Snap(blockTop + line * lineHeight);
            float width = across == 0f ? 0f : TextMeasure.LineWidth(text, start, end, metrics) * emPixels;
            float left = rect.X + (rect.Width - width) * across;
            float pen = 0f;
            int i = start;
            while (i < end)
            {
                int slot = GlyphSet.SlotOf(GlyphSet.ReadCodepoint(text, ref i));
                if (slot == GlyphSet.NoSlot) continue;
                if (GlyphSet.Codepoints[slot] != ' ') glyphs[count++] = new GlyphPlacement(slot, Snap(left + pen), lineTop);
                pen += metrics.AdvanceOfSlot(slot) * emPixels;
            }
            line++;
        }
        return count;
    }

    /// <summary>The nearest whole pixel, halves rounded up (so shared edges snap alike whatever their sign).</summary>
    public static float Snap(float pixels) => MathF.Floor(pixels + 0.5f);
}
