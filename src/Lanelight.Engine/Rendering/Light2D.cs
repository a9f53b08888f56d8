namespace Lanelight.Engine;

public enum LightKind
{
    /// <summary>Lights the whole scene evenly.</summary>
    Global,

    /// <summary>Lights a disc in the track's plane around the object's position.</summary>
    Point,
}

/// <summary>
/// A light for the lit materials of the scene. The host sums the global lights (colour × intensity) as the ambient
/// term every lit material is multiplied by, and adds each point light's colour × intensity × falloff around its
/// position: full up to <see cref="InnerRadius"/>, fading to nothing at <see cref="OuterRadius"/> with the curve
/// (1 − t)^(1 + 3 × <see cref="Falloff"/>), t being 0 at the inner and 1 at the outer radius. Unlit materials
/// ignore lights.
/// </summary>
public sealed class Light2D : Renderer
{
    private float _intensity = 1f;
    private float _innerRadius;
    private float _outerRadius = 3f;
    private float _falloff = 0.5f;

    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;

    /// <summary>0 and up; 1 is the light's colour as it stands.</summary>
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }

    /// <summary>World units (point lights).</summary>
    public float InnerRadius { get => _innerRadius; set => _innerRadius = MathF.Max(0f, value); }

    /// <summary>World units, at least the inner radius (point lights).</summary>
    public float OuterRadius { get => MathF.Max(_outerRadius, _innerRadius); set => _outerRadius = MathF.Max(0f, value); }

    /// <summary>0 (linear fade) to 1 (steep fade close to the centre).</summary>
    public float Falloff { get => _falloff; set => _falloff = Mathf.Clamp01(value); }

    /// <summary>The share of a point light's strength at <paramref name="distance"/> from its centre, 0..1.</summary>
    public float Attenuation(float distance)
    {
        if (Kind == LightKind.Global) return 1f;
        float inner = _innerRadius, outer = OuterRadius;
        if (distance <= inner) return 1f;
        if (distance >= outer) return 0f;
        float t = (distance - inner) / (outer - inner);
        return MathF.Pow(1f - t, 1f + 3f * _falloff);
    }
}
