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
    /// The graded colour: exposure, then contrast around <see cref="ContrastPivot"/>, then saturation against the
    /// Rec. 709 luminance, then the filter; negative channels become 0; alpha is kept.
    /// </summary>
    public Color Apply(Color c)
    {
        float k = MathF.Pow(2f, _exposure);
        float r = c.R * k, g = c.G * k, b = c.B * k;
        float contrast = 1f + _contrast;
        r = (r - ContrastPivot) * contrast + ContrastPivot;
        g = (g - ContrastPivot) * contrast + ContrastPivot;
        b = (b - ContrastPivot) * contrast + ContrastPivot;
        float luma = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float saturation = 1f + _saturation;
        r = luma + (r - luma) * saturation;
        g = luma + (g - luma) * saturation;
        b = luma + (b - luma) * saturation;
        var f = ColorFilter;
        return new Color(MathF.Max(0f, r * f.R), MathF.Max(0f, g * f.G), MathF.Max(0f, b * f.B), c.A);
    }

    internal void CopyFrom(ColorGradingSettings other)
    {
        Enabled = other.Enabled;
        _exposure = other._exposure;
        _contrast = other._contrast;
        _saturation = other._saturation;
        ColorFilter = other.ColorFilter;
    }
}
