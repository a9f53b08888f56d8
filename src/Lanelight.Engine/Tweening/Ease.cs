/*
 * Bends the progress of a tween's loop along a named curve, by arithmetic that keeps no state
 * between calls. Tween.ApplyLoop passes in its progress clamped to 0..1 and hands the result to
 * Apply. Evaluate settles both ends first and then picks one formula, with Pow and OutBounce as
 * helpers. Results are not clamped here, so whoever applies them must cope with values outside
 * 0..1; Sequence.Apply, for one, clamps its timeline position.
 */
namespace Lanelight.Engine;

/// <summary>The standard easing curves (Robert Penner's set).</summary>
public enum EaseType
{
    /// <summary>
    /// Comes first, so the zero value of the enum, as in an unset field, is the unbent curve.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Maps linear progress 0..1 to eased progress: 0 at 0 and 1 at 1; back and elastic curves overshoot in between.
/// Back curves use the overshoot 1.70158; elastic curves the amplitude 1 and the period 0.3.
/// </summary>
public static class Ease
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    public static float Evaluate(EaseType ease, float t)
    {
        // The ends are answered exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at 0, and a tween would not land on its end values.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return 1f - (1f - t) * (1f - t);
            // Two half-size curves that meet at 0.5: at t = 0.75 the second gives 1 - 0.5² / 2 =
            // 0.875. The higher powers need a first factor of 2^(n-1) to meet there, such as 8 for
            // the fourth.
            case EaseType.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic: return 1f - Pow(1f - t, 3);
            case EaseType.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.InQuart: return Pow(t, 4);
            case EaseType.OutQuart: return 1f - Pow(1f - t, 4);
            case EaseType.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.InQuint: return Pow(t, 5);
            case EaseType.OutQuint: return 1f - Pow(1f - t, 5);
            case EaseType.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EaseType.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case EaseType.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // The subtracted square outweighs the cube early on, so the value dips below 0: about
            // -0.088 at t = 0.5. OutBack mirrors this, reaching about 1.088.
            case EaseType.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case EaseType.OutBack:
                return 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
            case EaseType.InOutBack:
            {
                const float c = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((c + 1f) * 2f * t - c) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case EaseType.InElastic:
                // The quarter-period shift puts the sine at -1 when t = 1, so the negated wave
                // arrives at exactly 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t - 1f - ElasticPeriod / 4f) * 2f * MathF.PI / ElasticPeriod);
            case EaseType.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticPeriod / 4f) * 2f * MathF.PI / ElasticPeriod) + 1f;
            case EaseType.InOutElastic:
            {
                const float p = ElasticPeriod * 1.5f;
                // At t = 0.5 the sine is -1, which makes both halves below give 0.5.
                float s = MathF.Sin((2f * t - 1f - p / 4f) * 2f * MathF.PI / p);
                return t < 0.5f
                    ? -MathF.Pow(2f, 20f * t - 10f) * s / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
            }
            case EaseType.InBounce: return 1f - OutBounce(1f - t);
            case EaseType.OutBounce: return OutBounce(t);
            case EaseType.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined enum value runs as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1; an odd power keeps the sign of x, which OutBack relies on for t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d. In the later arcs t is shifted
        // to the arc's centre before the second factor reads it, which squares the shifted value:
        // t = 0.5 gives 7.5625 * 0.04545² + 0.75, about 0.766.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
