using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// A profile turned into the numbers the post-processing shaders take, for one screen size. Effects that are off
/// (or at zero) get neutral values, and <see cref="BloomOn"/> tells the host it may skip the bloom passes.
/// </summary>
public readonly record struct PostProcessParameters
{
    /// <summary>The bloom textures are this many times smaller than the screen on each side.</summary>
    public const int BloomDownscale = 4;

    /// <summary>Taps each side of the centre in one blur pass (the shader's weight array holds one more).</summary>
    public const int BlurTaps = 7;

    /// <summary>The soft knee under the bloom threshold, in brightness.</summary>
    public const float BloomKnee = 0.1f;

    /// <summary>The colour grading as the shaders apply it (the identity when grading is off).</summary>
    public ColorTransform Grading { get; init; }

    public bool BloomOn { get; init; }
    public float BloomThreshold { get; init; }
    public float BloomIntensity { get; init; }

    /// <summary>The blur's reach in pixels of the bloom texture.</summary>
    public float BloomRadiusTexels { get; init; }

    /// <summary>Colour channels are sampled at uv ± (uv − ½) × this: red outwards, blue inwards.</summary>
    public float AberrationScale { get; init; }

    public float VignetteIntensity { get; init; }
    public float VignetteSmoothness { get; init; }
    public Vector3 VignetteColor { get; init; }

    /// <summary>How much of the processed picture replaces the plain one, 0..1.</summary>
    public float Weight { get; init; }

    public static PostProcessParameters From(PostProcessProfile profile, float weight, Vector2 screen)
    {
        var grading = profile.ColorGrading;
        var bloom = profile.Bloom;
        var aberration = profile.ChromaticAberration;
        var vignette = profile.Vignette;
        bool grade = grading.Enabled;
        bool bloomOn = bloom.Enabled && bloom.Intensity > 0f && screen.Y >= BloomDownscale;
        float halfDiagonal = screen.Length() * 0.5f;
        var vignetteColor = vignette.Color;
        return new PostProcessParameters
        {
            Grading = grade ? grading.Transform() : ColorTransform.Identity,
            BloomOn = bloomOn,
            BloomThreshold = bloom.Threshold,
            BloomIntensity = bloomOn ? bloom.Intensity : 0f,
            // A radius of 1 reaches a tenth of the screen height.
            BloomRadiusTexels = bloom.Radius * 0.1f * screen.Y / BloomDownscale,
            // At a corner (uv − ½ is half the diagonal) the shift is intensity × 1% of the width.
            AberrationScale = aberration.Enabled && RenderSettings.ChromaticAberrationEnabled && halfDiagonal > 0f ? aberration.Intensity * 0.01f * screen.X / halfDiagonal : 0f,
            VignetteIntensity = vignette.Enabled ? vignette.Intensity : 0f,
            VignetteSmoothness = vignette.Smoothness,
            VignetteColor = new Vector3(vignetteColor.R, vignetteColor.G, vignetteColor.B),
            Weight = weight,
        };
    }

    /// <summary>
    /// The Gaussian weights of one blur pass reaching <paramref name="radiusTexels"/> (three standard deviations),
    /// the centre's first, summing to 1 over both sides; and the spacing of the taps in texels (at least 1).
    /// </summary>
    public static float BlurWeights(float radiusTexels, Span<float> weights)
    {
        int taps = weights.Length - 1;
        float spacing = MathF.Max(1f, radiusTexels / taps);
        float sigma = MathF.Max(0.25f, radiusTexels / 3f);
        float total = 0f;
        for (int i = 0; i <= taps; i++)
        {
            float x = i * spacing;
            weights[i] = MathF.Exp(-x * x / (2f * sigma * sigma));
            total += i == 0 ? weights[i] : 2f * weights[i];
        }
        for (int i = 0; i <= taps; i++) weights[i] /= total;
        return spacing;
    }
}
