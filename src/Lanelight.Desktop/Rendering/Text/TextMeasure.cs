using System.Numerics;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Text extents from <see cref="FontMetrics"/>, in ems: the widest line's advance and the lines' height. Lines end at
/// line feeds; nothing is wrapped. The same walk over the characters serves measuring and drawing, so a text laid out
/// by its measured size is drawn exactly in it.
/// </summary>
public static class TextMeasure
{
    /// <summary>The widest line and the height of all lines, in ems; zero for an empty text.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, FontMetrics metrics)
    {
        if (text.IsEmpty) return Vector2.Zero;
        float widest = 0f;
        int lines = 0, position = 0;
        while (NextLine(text, ref position, out int start, out int end))
        {
            lines++;
            widest = MathF.Max(widest, LineWidth(text, start, end, metrics));
        }
        return new Vector2(widest, lines * metrics.LineHeight);
    }

    /// <summary>The advance of the characters from <paramref name="start"/> up to (not including) <paramref name="end"/>, in ems.</summary>
    public static float LineWidth(ReadOnlySpan<char> text, int start, int end, FontMetrics metrics)
    {
        float width = 0f;
        int i = start;
        while (i < end) width += metrics.Advance(GlyphSet.ReadCodepoint(text, ref i));
        return width;
    }

    /// <summary>The number of lines: one more than the line feeds; none for an empty text.</summary>
    public static int LineCount(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return 0;
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        return lines;
    }

    /// <summary>
    /// The next line of <paramref name="text"/> from <paramref name="position"/>: its character range without the
    /// line feed. Start with position 0; false once every line has been read.
    /// </summary>
    public static bool NextLine(ReadOnlySpan<char> text, ref int position, out int start, out int end)
    {
        start = position;
        if (position > text.Length || text.Length == 0)
        {
            end = start;
            return false;
        }
        int feed = text[position..].IndexOf('\n');
        end = feed < 0 ? text.Length : position + feed;
        position = end + 1;
        return true;
    }
}
