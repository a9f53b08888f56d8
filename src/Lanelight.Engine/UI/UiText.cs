using System.Numerics;

namespace Lanelight.Engine;

/// <summary>Measures a text's size in the units of its font size; hosts with real fonts install theirs.</summary>
public delegate Vector2 UiTextMeasure(string text, float fontSize, string? font);

/// <summary>Measures characters that are not a string (a count written into a text's own buffer), as <see cref="UiTextMeasure"/> does.</summary>
public delegate Vector2 UiCharsMeasure(ReadOnlySpan<char> text, float fontSize, string? font);

/// <summary>How texts are measured for layout. Without a host measurer an estimate is used (headless runs).</summary>
public static class UiTextMetrics
{
    /// <summary>Average glyph advance of the estimate, as a fraction of the font size.</summary>
    public const float EstimatedAdvance = 0.55f;

    /// <summary>Line height of the estimate, as a multiple of the font size.</summary>
    public const float EstimatedLineHeight = 1.2f;

    public static UiTextMeasure? Measurer { get; set; }

    /// <summary>
    /// The host's measure of characters that are not a string; installed beside <see cref="Measurer"/>, so a count
    /// that changes every frame is measured without a string made of it. Without it a string is made for <see cref="Measurer"/>.
    /// </summary>
    public static UiCharsMeasure? CharsMeasurer { get; set; }

    public static Vector2 Measure(string text, float fontSize, string? font)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (Measurer != null) return Measurer(text, fontSize, font);
        return Estimate(text, fontSize);
    }

    /// <summary>Measures characters that are not (yet) a string.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float fontSize, string? font)
    {
        if (text.IsEmpty) return Vector2.Zero;
        if (CharsMeasurer != null) return CharsMeasurer(text, fontSize, font);
        if (Measurer != null) return Measurer(text.ToString(), fontSize, font);
        return Estimate(text, fontSize);
    }

    private static Vector2 Estimate(ReadOnlySpan<char> text, float fontSize)
    {
        int lines = 1, widest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            if (++current > widest) widest = current;
        }
        return new Vector2(widest * fontSize * EstimatedAdvance, lines * fontSize * EstimatedLineHeight);
    }
}

/// <summary>
/// A text drawn inside its rectangle with the given alignment. <see cref="FontSize"/> is in reference pixels (it
/// scales with the canvas). Texts are not raycast targets unless asked, so a label never steals its button's press.
/// </summary>
public sealed class UiText : UiGraphic, IUiLayoutElement
{
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;

    /// <summary>
    /// The text shown. Characters given through <see cref="SetChars"/> become a string only when this is read, so a
    /// count that changes every frame makes no garbage where nothing reads it as a string.
    /// </summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            _text = value ?? "";
            _charCount = 0;
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : new ReadOnlySpan<char>(_chars, 0, _charCount);

    /// <summary>
    /// Shows a copy of <paramref name="chars"/>. The text's own buffer is reused (grown only for a longer text), so
    /// once warm this allocates nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (_text != null && chars.SequenceEqual(_text)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 2 * _chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
    }

    /// <summary>Makes room ahead for texts of up to <paramref name="count"/> characters given through <see cref="SetChars"/>.</summary>
    public void ReserveChars(int count)
    {
        if (_chars.Length < count) Array.Resize(ref _chars, count);
    }

    public float FontSize { get; set; } = 36f;

    /// <summary>A font in the game's content by name, or null for the default UI font.</summary>
    public string? Font { get; set; }

    public UiAlignment Alignment { get; set; } = UiAlignment.UpperLeft;

    /// <summary>The text's natural size, in reference pixels.</summary>
    public Vector2 PreferredSize => _text != null ? UiTextMetrics.Measure(_text, FontSize, Font) : UiTextMetrics.Measure(Chars, FontSize, Font);

    int IUiLayoutElement.LayoutPriority => 0;

    void IUiLayoutElement.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        var size = PreferredSize;
        min = 0f;
        preferred = axis == 0 ? size.X : size.Y;
        flexible = -1f;
    }
}
