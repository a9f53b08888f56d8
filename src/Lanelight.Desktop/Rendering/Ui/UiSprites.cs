using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>How a UI image is drawn, decided by its sprite name.</summary>
public enum UiSpriteKind
{
    /// <summary>No sprite: a plain rectangle.</summary>
    Plain,

    /// <summary>"rounded": a rectangle with corners of <see cref="UiSprites.CornerRadius"/>.</summary>
    Rounded,

    /// <summary>"pill": a rectangle whose short sides are half circles.</summary>
    Pill,

    /// <summary>"rounded-outline": the border of a rounded rectangle, <see cref="UiSprites.OutlineWidth"/> wide.</summary>
    RoundedOutline,

    /// <summary>"pill-outline": the border of a pill.</summary>
    PillOutline,

    /// <summary>A shape or icon drawn in code (see <see cref="IconLibrary"/>).</summary>
    Icon,

    /// <summary>Any other name: the picture content/sprites/NAME.png.</summary>
    Picture,
}

/// <summary>
/// The sprite names UI images understand beyond pictures. Panels and buttons use "rounded" or "pill" (and their
/// "-outline" borders); "circle", "ring", "diamond", "triangle", "star", "square" and the icons "coin", "gem",
/// "shield", "boost", "pause", "play", "magnet", "close", "arrow" (also "arrow-left", "arrow-up", "arrow-down"),
/// "hand" and "check" are drawn in code and tinted with the image's colour. Names are matched ignoring case.
/// </summary>
public static class UiSprites
{
    public const string Rounded = "rounded";
    public const string Pill = "pill";
    public const string RoundedOutline = "rounded-outline";
    public const string PillOutline = "pill-outline";

    /// <summary>The corner radius of "rounded" images, in reference pixels (never more than half the short side).</summary>
    public const float CornerRadius = 20f;

    /// <summary>The border width of the "-outline" images, in reference pixels.</summary>
    public const float OutlineWidth = 4f;

    public static UiSpriteKind Classify(string? sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return UiSpriteKind.Plain;
        if (sprite.Equals(Rounded, StringComparison.OrdinalIgnoreCase)) return UiSpriteKind.Rounded;
        if (sprite.Equals(Pill, StringComparison.OrdinalIgnoreCase)) return UiSpriteKind.Pill;
        if (sprite.Equals(RoundedOutline, StringComparison.OrdinalIgnoreCase)) return UiSpriteKind.RoundedOutline;
        if (sprite.Equals(PillOutline, StringComparison.OrdinalIgnoreCase)) return UiSpriteKind.PillOutline;
        return IconLibrary.Contains(sprite) ? UiSpriteKind.Icon : UiSpriteKind.Picture;
    }

    /// <summary>The corner radius in pixels of a rounded kind drawn in <paramref name="rect"/> at <paramref name="scale"/> pixels per reference pixel.</summary>
    public static float CornerRadiusPixels(UiSpriteKind kind, in RectF rect, float scale)
    {
        float half = MathF.Max(0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        return kind is UiSpriteKind.Pill or UiSpriteKind.PillOutline ? half : MathF.Min(CornerRadius * scale, half);
    }
}

/// <summary>Rectangles on whole pixels, so flat UI edges are sharp and neighbours meet without gaps or overlaps.</summary>
public static class UiPixels
{
    /// <summary>Moves each edge to its nearest pixel line (halves up): two rectangles sharing an edge still share it.</summary>
    public static RectF Snap(in RectF rect)
    {
        float x0 = TextLayout.Snap(rect.X), y0 = TextLayout.Snap(rect.Y);
        float x1 = TextLayout.Snap(rect.XMax), y1 = TextLayout.Snap(rect.YMax);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
