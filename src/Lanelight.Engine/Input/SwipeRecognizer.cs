using System.Numerics;

namespace Lanelight.Engine;

/// <summary>Which way a swipe went on the screen; <see cref="Any"/> when no direction clearly dominated.</summary>
public enum SwipeDirection { Any, Left, Right, Up, Down }

/// <summary>
/// Recognises a quick straight stroke. It is recognised as soon as the stroke has covered <see cref="MinDistance"/>
/// at an average speed of at least <see cref="MinSpeed"/>, without waiting for the pointer to lift: it then reports
/// <see cref="GestureState.Ended"/> once, with <see cref="EndDirection"/>, and ignores the pointer until the next press.
/// The stroke is measured from an anchor that follows the pointer while it moves slower than <see cref="MinSpeed"/>,
/// so a player who rests a finger and then flicks still swipes, while a slow drag never does.
/// </summary>
public sealed class SwipeRecognizer : GestureRecognizer
{
    private Vector2 _anchor;
    private float _anchorTime;
    private float _pressTime;

    /// <summary>Distance the stroke must cover, in screen widths.</summary>
    public float MinDistance { get; set; } = 0.04f;

    /// <summary>Average speed the stroke must keep, in screen widths per second.</summary>
    public float MinSpeed { get; set; } = 0.3f;

    /// <summary>When above 0, a press not recognised within this many seconds fails.</summary>
    public float MaxDuration { get; set; }

    /// <summary>
    /// How much the main axis must dominate: the direction is Left/Right when |dx| ≥ |dy| × (1 + threshold), Up/Down
    /// when |dy| ≥ |dx| × (1 + threshold), else <see cref="SwipeDirection.Any"/>. At 0 every swipe has a direction
    /// (an exact diagonal counts as horizontal).
    /// </summary>
    public float DirectionThreshold { get; set; }

    /// <summary>The direction of the last recognised swipe (screen y grows downwards, so a stroke upwards is Up).</summary>
    public SwipeDirection EndDirection { get; private set; }

    /// <summary>Where the last recognised stroke was measured from and where it was recognised, in screen pixels.</summary>
    public Vector2 StrokeStart { get; private set; }
    public Vector2 StrokeEnd { get; private set; }

    public override void Reset()
    {
        base.Reset();
        EndDirection = SwipeDirection.Any;
    }

    protected override void OnPress(in PointerEvent e, float screenWidth)
    {
        _anchor = e.Position;
        _anchorTime = e.Time;
        _pressTime = e.Time;
        EndDirection = SwipeDirection.Any;
        SetState(GestureState.Began);
    }

    protected override void OnMove(in PointerEvent e, float screenWidth)
    {
        if (State != GestureState.Began) return;
        if (MaxDuration > 0f && e.Time - _pressTime > MaxDuration)
        {
            StopTracking();
            Fail();
            return;
        }

        var delta = e.Position - _anchor;
        float distance = delta.Length() / screenWidth;
        float elapsed = e.Time - _anchorTime;
        bool fastEnough = elapsed <= 0f || distance / elapsed >= MinSpeed;
        if (!fastEnough)
        {
            _anchor = e.Position;
            _anchorTime = e.Time;
            return;
        }
        if (distance < MinDistance) return;

        StrokeStart = _anchor;
        StrokeEnd = e.Position;
        EndDirection = DirectionOf(delta, DirectionThreshold);
        StopTracking();
        SetState(GestureState.Ended);
    }

    protected override void OnRelease(in PointerEvent e, float screenWidth)
    {
        // Lifted before the stroke qualified: give the last move a chance, then fail.
        OnMove(e, screenWidth);
        if (State == GestureState.Began) Fail();
    }

    private static SwipeDirection DirectionOf(Vector2 delta, float threshold)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        float k = 1f + MathF.Max(0f, threshold);
        if (ax >= ay * k && ax > 0f) return delta.X < 0f ? SwipeDirection.Left : SwipeDirection.Right;
        if (ay >= ax * k && ay > 0f) return delta.Y < 0f ? SwipeDirection.Up : SwipeDirection.Down;
        return SwipeDirection.Any;
    }
}
