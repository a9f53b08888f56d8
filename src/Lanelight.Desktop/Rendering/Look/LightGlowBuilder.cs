using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The glow a point light casts, as triangles in window pixels to be added onto the picture: rings around the
/// light whose brightness follows the light's own falloff (full up to its inner radius, nothing at its outer one),
/// times <see cref="GlowStrength"/>. Colours are premultiplied (alpha 1), for adding with blending (one, one).
/// </summary>
public sealed class LightGlowBuilder
{
    /// <summary>The share of a light's strength that shows as glow on the picture; the rest only lights lit materials.</summary>
    public const float GlowStrength = 0.22f;

    private const int Rings = 10;
    private const int MaxSegments = 64;

    private StrokeVertex[] _vertices = new StrokeVertex[Rings * MaxSegments * 6];

    public int VertexCount { get; private set; }

    public ReadOnlySpan<StrokeVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>
    /// Builds the glow of <paramref name="light"/> drawn at <paramref name="center"/> with <paramref name="pixelsPerUnit"/>
    /// window pixels per world unit; nothing for a global light, a dark one or one too small to see.
    /// </summary>
    public void Build(Light2D light, Vector2 center, float pixelsPerUnit)
    {
        VertexCount = 0;
        float outer = light.OuterRadius * pixelsPerUnit;
        if (light.Kind == LightKind.Global || outer < 1f || light.Intensity <= 0f) return;
        int segments = Math.Clamp(StrokeBuilder.ArcSteps(outer, MathF.Tau), 12, MaxSegments);
        float step = MathF.Tau / segments;

        for (int ring = 0; ring < Rings; ring++)
        {
            float r0 = outer * ring / Rings, r1 = outer * (ring + 1) / Rings;
            var c0 = Glow(light, r0 / pixelsPerUnit);
            var c1 = Glow(light, r1 / pixelsPerUnit);
            for (int s = 0; s < segments; s++)
            {
                Vector2 d0 = new(MathF.Cos(s * step), MathF.Sin(s * step));
                Vector2 d1 = new(MathF.Cos((s + 1) * step), MathF.Sin((s + 1) * step));
                Add(center + d0 * r0, c0, center + d0 * r1, c1, center + d1 * r1, c1);
                if (ring > 0) Add(center + d0 * r0, c0, center + d1 * r1, c1, center + d1 * r0, c0);
            }
        }
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> pixels in <paramref name="center"/>'s colour in the middle, turning smoothly
    /// into <paramref name="rim"/>'s colour at its edge.
    /// </summary>
    public void BuildDisc(Vector2 middle, float radius, Color center, Color rim)
    {
        VertexCount = 0;
        if (radius < 1f) return;
        int segments = Math.Clamp(StrokeBuilder.ArcSteps(radius, MathF.Tau), 12, MaxSegments);
        float step = MathF.Tau / segments;
        for (int ring = 0; ring < Rings; ring++)
        {
            float t0 = (float)ring / Rings, t1 = (float)(ring + 1) / Rings;
            var c0 = Color.LerpUnclamped(rim, center, Fade(t0));
            var c1 = Color.LerpUnclamped(rim, center, Fade(t1));
            for (int s = 0; s < segments; s++)
            {
                Vector2 d0 = new(MathF.Cos(s * step), MathF.Sin(s * step));
                Vector2 d1 = new(MathF.Cos((s + 1) * step), MathF.Sin((s + 1) * step));
                Add(middle + d0 * radius * t0, c0, middle + d0 * radius * t1, c1, middle + d1 * radius * t1, c1);
                if (ring > 0) Add(middle + d0 * radius * t0, c0, middle + d1 * radius * t1, c1, middle + d1 * radius * t0, c0);
            }
        }
    }

    /// <summary>1 in the middle, 0 at the rim, flat at both ends.</summary>
    private static float Fade(float t) => 1f - t * t * (3f - 2f * t);

    /// <summary>The added colour at <paramref name="distance"/> world units from the light.</summary>
    public static Color Glow(Light2D light, float distance)
    {
        float k = light.Intensity * light.Attenuation(distance) * GlowStrength;
        var c = light.Color;
        return new Color(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));
    }

    private void Add(Vector2 p0, Color c0, Vector2 p1, Color c1, Vector2 p2, Color c2)
    {
        if (VertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new StrokeVertex(p0, c0);
        _vertices[VertexCount++] = new StrokeVertex(p1, c1);
        _vertices[VertexCount++] = new StrokeVertex(p2, c2);
    }
}
