using System.Numerics;
namespace Lanelight.Engine;

/// <summary>
/// A set of full-screen effects the host applies to the camera's picture, in this order: colour grading of the
/// lit scene, bloom, chromatic aberration, vignette. A profile is an asset: volumes share it, so a change to a
/// profile shows on every volume that uses it. Values are clamped to the ranges given on each setting.
/// </summary>
public sealed class PostProcessProfile
{
    public PostProcessProfile(string name = "Profile") => Name = name;

    public string Name { get; set; }

    public BloomSettings Bloom { get; } = new();
    public VignetteSettings Vignette { get; } = new();
    public ChromaticAberrationSettings ChromaticAberration { get; } = new();
    public ColorGradingSettings ColorGrading { get; } = new();

    /// <summary>A separate profile with the same settings.</summary>
    public PostProcessProfile Clone(string? name = null)
    {
        var copy = new PostProcessProfile(name ?? Name);
        copy.Bloom.CopyFrom(Bloom);
        copy.Vignette.CopyFrom(Vignette);
        copy.ChromaticAberration.CopyFrom(ChromaticAberration);
        copy.ColorGrading.CopyFrom(ColorGrading);
        return copy;
    }
}

/// <summary>
/// Bright parts of the picture bleed light around them. The host takes each pixel's brightness (its largest
/// channel) above <see cref="Threshold"/>, blurs that over <see cref="Radius"/> and adds it back times
/// <see cref="Intensity"/>.
/// </summary>
public sealed class BloomSettings
{
    private float _threshold = 0.9f;
    private float _intensity;
    private float _radius = 0.5f;

    public bool Enabled { get; set; } = true;

    /// <summary>Brightness (0 and up, linear) from which a pixel glows; lines drawn above 1 glow strongest.</summary>
    public float Threshold { get => _threshold; set => _threshold = MathF.Max(0f, value); }

    /// <summary>Strength of the added glow, 0 (none) and up; 1 adds the blurred highlights once.</summary>
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }

    /// <summary>Spread of the glow, 0..1: 1 blurs over about a tenth of the screen height.</summary>
    public float Radius { get => _radius; set => _radius = Mathf.Clamp01(value); }

    internal void CopyFrom(BloomSettings other)
    {
        Enabled = other.Enabled;
        _threshold = other._threshold;
        _intensity = other._intensity;
        _radius = other._radius;
    }
}

/// <summary>
/// Darkens the picture towards its corners: at a distance d from the centre (0 at the centre, 1 at a corner) the
/// colour is multiplied by 1 − <see cref="Intensity"/> × smoothstep(1 − <see cref="Smoothness"/>, 1, d), blended
/// towards <see cref="Color"/>.
/// </summary>
public sealed class VignetteSettings
{
    private float _intensity;
    private float _smoothness = 0.4f;

    public bool Enabled { get; set; } = true;

    /// <summary>0 (no darkening) to 1 (black corners).</summary>
    public float Intensity { get => _intensity; set => _intensity = Mathf.Clamp01(value); }

    /// <summary>Width of the fade, 0.01 (a hard edge) to 1 (from the centre out).</summary>
    public float Smoothness { get => _smoothness; set => _smoothness = Mathf.Clamp(value, 0.01f, 1f); }

    /// <summary>The colour the corners fade to.</summary>
    public Color Color { get; set; } = Color.Black;

    internal void CopyFrom(VignetteSettings other)
    {
        Enabled = other.Enabled;
        _intensity = other._intensity;
        _smoothness = other._smoothness;
        Color = other.Color;
    }
}

/// <summary>
/// Splits the colour channels towards the edges of the picture: red is sampled outwards and blue inwards by
/// <see cref="Intensity"/> × 1% of the screen width at the corners, nothing at the centre.
/// </summary>
public sealed class ChromaticAberrationSettings
{
    private float _intensity;

    public bool Enabled { get; set; } = true;

    /// <summary>0 (none) to 1.</summary>
    public float Intensity { get => _intensity; set => _intensity = Mathf.Clamp01(value); }

    internal void CopyFrom(ChromaticAberrationSettings other)
    {
        Enabled = other.Enabled;
        _intensity = other._intensity;
    }
}

/// <summary>
/// Adjusts the colours of the picture before the other effects; <see cref="Apply"/> is the exact formula, which the
/// host's shader repeats.
/// </summary>
public sealed class ColorGradingSettings
{
    /// <summary>The grey that contrast turns around.</summary>
    public const float ContrastPivot = 0.5f;

    private float _exposure;
    private float _contrast;
    private float _saturation;

    public bool Enabled { get; set; } = true;

    /// <summary>In stops, −5..5: the colour is multiplied by 2 to this power.</summary>
    public float Exposure { get => _exposure; set => _exposure = Mathf.Clamp(value, -5f, 5f); }

    /// <summary>−1 (flat grey) .. 1 (twice the contrast); 0 leaves it.</summary>
    public float Contrast { get => _contrast; set => _contrast = Mathf.Clamp(value, -1f, 1f); }

    /// <summary>−1 (grey) .. 1 (twice as saturated); 0 leaves it.</summary>
    public float Saturation { get => _saturation; set => _saturation = Mathf.Clamp(value, -1f, 1f); }

    /// <summary>Multiplied into the colour last; white leaves it.</summary>
    public Color ColorFilter { get; set; } = Color.White;

    /// <summary>
    /// The grading as one affine map of the colour, the formula both <see cref="Apply"/> and the host's shader use:
    /// exposure, then contrast around <see cref="ContrastPivot"/>, then saturation against the Rec. 709 luminance,
    /// then the filter. Each step is affine in the colour, so together they are one.
    /// </summary>
    public ColorTransform Transform()
    {
        var w = ColorTransform.Luma;
        float lumaSum = w.X + w.Y + w.Z;
        float a = MathF.Pow(2f, _exposure) * (1f + _contrast);
        float b = ContrastPivot * (1f - (1f + _contrast));
        float s = 1f + _saturation;
        // Saturation mixes each channel with the luminance of the contrasted colour a·c + b.
        var mix = a * (1f - s) * w;
        float offset = s * b + (1f - s) * b * lumaSum;
        var f = ColorFilter;
        return new ColorTransform(
            f.R * (mix + new Vector3(a * s, 0f, 0f)),
            f.G * (mix + new Vector3(0f, a * s, 0f)),
            f.B * (mix + new Vector3(0f, 0f, a * s)),
            new Vector3(f.R * offset, f.G * offset, f.B * offset));
    }

    /// <summary>The graded colour (see <see cref="Transform"/>); negative channels become 0; alpha is kept.</summary>
    public Color Apply(Color c) => Transform().Apply(c);

    internal void CopyFrom(ColorGradingSettings other)
    {
        Enabled = other.Enabled;
        _exposure = other._exposure;
        _contrast = other._contrast;
        _saturation = other._saturation;
        ColorFilter = other.ColorFilter;
    }
}

/// <summary>
/// An affine map of colours: each channel of the result is its row's dot product with the colour plus its offset,
/// and no channel goes below 0. <see cref="Identity"/> leaves every colour as it is.
/// </summary>
public readonly record struct ColorTransform(Vector3 Red, Vector3 Green, Vector3 Blue, Vector3 Offset)
{
    /// <summary>The Rec. 709 luminance weights.</summary>
    public static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    public static ColorTransform Identity { get; } = new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero);

    public Color Apply(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        return new Color(
            MathF.Max(0f, Vector3.Dot(Red, v) + Offset.X),
            MathF.Max(0f, Vector3.Dot(Green, v) + Offset.Y),
            MathF.Max(0f, Vector3.Dot(Blue, v) + Offset.Z),
            c.A);
    }
}
