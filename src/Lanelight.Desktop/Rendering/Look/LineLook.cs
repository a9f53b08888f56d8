using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// How a line material changes the line it is on this frame (its tint and opacity are its "_Color", multiplied in
/// like every material's): its width factor, how far its colour goes towards white, and its pulsing brightness,
/// 1 − depth × (0.5 + 0.5 sin(2π × speed × time)). A material without these floats (or with a width of 0, which
/// would hide the line) leaves the line as it is.
/// </summary>
public readonly record struct LineLook(float WidthScale, float Whiten, float Brightness)
{
    public static readonly LineLook Plain = new(1f, 0f, 1f);

    public static LineLook From(Material? material, float time)
    {
        if (material == null) return Plain;
        float width = material.GetFloat(LineMaterials.WidthScale);
        float whiten = Mathf.Clamp01(material.GetFloat(LineMaterials.Whiten));
        float speed = material.GetFloat(LineMaterials.PulseSpeed);
        float depth = Mathf.Clamp01(material.GetFloat(LineMaterials.PulseDepth));
        float brightness = speed == 0f || depth == 0f ? 1f : 1f - depth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * speed * time));
        return new LineLook(width > 0f ? width : 1f, whiten, brightness);
    }

    /// <summary>A colour of the line as this look shows it.</summary>
    public Color Apply(Color c)
    {
        var whitened = Color.LerpUnclamped(c, Color.White with { A = c.A }, Whiten);
        return new Color(whitened.R * Brightness, whitened.G * Brightness, whitened.B * Brightness, c.A);
    }
}
