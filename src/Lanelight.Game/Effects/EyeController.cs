using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// Makes the avatar's eye blink once at every fourth whole second of real time from the fourth on: it narrows to a
/// slit and opens again, then rests a second before it may blink again.
/// </summary>
public sealed class EyeController : Component
{
    public const float ClosedScaleX = 0.02f;
    public const float HalfBlinkSeconds = 0.2f;
    public const float RestSeconds = 1f;
    public const int BlinkEverySeconds = 4;
    public const int FirstBlinkSecond = 2;

    /// <summary>The blink, built on first use and replayed.</summary>
    public Sequence? sequence;

    public bool canAnimate = true;

    /// <summary>The eye's local x scale at its first frame.</summary>
    public float initialScaleX;

    private Action? _allowNextBlink;

    protected override void Start()
    {
        initialScaleX = Transform.LocalScale.X;
    }

    protected override void Update()
    {
        int second = (int)MathF.Floor(Time.UnscaledTime);
        if (second % BlinkEverySeconds == 0 && second >= FirstBlinkSecond && canAnimate)
        {
            canAnimate = false;
            Blink();
        }
    }

    private void Blink()
    {
        if (sequence != null)
        {
            sequence.Restart();
            return;
        }
        _allowNextBlink = () => canAnimate = true;
        sequence = World.Tweens.Sequence()
            .Append(Transform.TweenScaleX(ClosedScaleX, HalfBlinkSeconds).SetEase(EaseType.InCubic))
            .Append(Transform.TweenScaleX(initialScaleX, HalfBlinkSeconds).SetEase(EaseType.OutCubic))
            .AppendInterval(RestSeconds)
            .AppendCallback(_allowNextBlink)
            .SetTarget(GameObject);
    }
}
