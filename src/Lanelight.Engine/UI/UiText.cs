using System.Numerics;

namespace Lanelight.Engine;

/// <summary>Measures a text's size in the units of its font size; hosts with real fonts install theirs.</summary>
public delegate Vector2 UiTextMeasure(string text, float fontSize, string? font);

/// <summary>How texts are measured for layout. Without a host measurer an estimate is used (headless runs).</summary>
public static class UiTextMetrics
{
    /// <summary>Average glyph advance of the estimate, as a fraction of the font size.</summary>
    public const float EstimatedAdvance = 0.55f;

    /// <summary>Line height of the estimate, as a multiple of the font size.</summary>
    public const float EstimatedLineHeight = 1.2f;

    public static UiTextMeasure? Measurer { get; set; }

    public static Vector2 Measure(string text, float fontSize, string? font)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (Measurer != null) return Measurer(text, fontSize, font);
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
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;

    /// <summary>A font in the game's content by name, or null for the default UI font.</summary>
    public string? Font { get; set; }

    public UiAlignment Alignment { get; set; } = UiAlignment.UpperLeft;

    /// <summary>The text's natural size, in reference pixels.</summary>
    public Vector2 PreferredSize => UiTextMetrics.Measure(Text, FontSize, Font);

    int IUiLayoutElement.LayoutPriority => 0;

    void IUiLayoutElement.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        var size = PreferredSize;
        min = 0f;
        preferred = axis == 0 ? size.X : size.Y;
        flexible = -1f;
    }
}
