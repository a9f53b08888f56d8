using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// What a glowing line adds to the bloom beyond its own colour. The picture is kept in 0..1, so a line cannot be
/// drawn brighter than white; its glow goes straight into the bloom instead, as if it were that much above 1.
/// </summary>
public static class EmissionGlow
{
    /// <summary>A line at full glow shines this many times its colour beyond it.</summary>
    public const float Strength = 1f;

    /// <summary>Glowing lines are widened to this half width (pixels) before going to the quarter-size bloom textures.</summary>
    public const float MinHalfWidthPixels = 3f;

    /// <summary>
    /// The added light of a line colour at <paramref name="glow"/> (0..1 and up), spread over <paramref name="coverage"/>
    /// of the widened stroke: premultiplied, alpha 1.
    /// </summary>
    public static Color Of(Color line, float glow, float coverage)
    {
        float k = MathF.Max(0f, glow) * Strength * Math.Clamp(coverage, 0f, 1f) * Math.Clamp(line.A, 0f, 1f);
        return new Color(MathF.Min(1f, line.R * k), MathF.Min(1f, line.G * k), MathF.Min(1f, line.B * k));
    }
}
