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
    public const int BlurTaps = 10;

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
    /// The Gaussian taps of one blur pass reaching <paramref name="radiusTexels"/> (three standard deviations): the
    /// centre's weight first, then one tap a side for each pair of texels, placed between the two where the texture's
    /// bilinear filter weighs them as the Gaussian does. So every texel within the reach counts and a thin line blurs
    /// into one smooth glow; taps more than a texel apart would leave copies of it as bands beside it. A reach beyond
    /// two texels a tap is cut to that (a tighter glow rather than bands). The weights sum to 1 over both sides;
    /// <paramref name="offsets"/> are in texels.
    /// </summary>
    public static void BlurWeights(float radiusTexels, Span<float> weights, Span<float> offsets)
    {
        int taps = weights.Length - 1;
        float reach = MathF.Min(radiusTexels, 2 * taps);
        float sigma = MathF.Max(0.25f, reach / 3f);
        float Gauss(int texel) => MathF.Exp(-texel * texel / (2f * sigma * sigma));
        weights[0] = Gauss(0);
        offsets[0] = 0f;
        float total = weights[0];
        for (int i = 1; i <= taps; i++)
        {
            float near = Gauss(2 * i - 1), far = Gauss(2 * i);
            weights[i] = near + far;
            offsets[i] = weights[i] > 0f ? ((2 * i - 1) * near + 2 * i * far) / weights[i] : 2 * i - 0.5f;
            total += 2f * weights[i];
        }
        for (int i = 0; i <= taps; i++) weights[i] /= total;
    }
}
