using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Recognises one or more quick taps in the same place. Each tap is a press released within
/// <see cref="MaxPressDuration"/> that never strays more than <see cref="MaxMoveDistance"/> from where it went down;
/// the next tap must go down within <see cref="MaxTimeBetweenTaps"/> of the previous release. When
/// <see cref="RequiredTaps"/> taps are complete the recognizer reports <see cref="GestureState.Ended"/>.
/// A late press fails the sequence and starts a new one (the lateness is only known when that press arrives).
/// </summary>
public sealed class TapRecognizer : GestureRecognizer
{
    private int _taps;
    private float _pressTime;
    private float _lastReleaseTime;

    public int RequiredTaps { get; set; } = 1;

    /// <summary>Longest gap, in seconds, between one tap's release and the next tap's press.</summary>
    public float MaxTimeBetweenTaps { get; set; } = 0.3f;

    /// <summary>How far a press may move and still be a tap, in screen widths.</summary>
    public float MaxMoveDistance { get; set; } = 0.02f;

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float MaxPressDuration { get; set; } = 0.5f;

    /// <summary>Taps counted so far in the current sequence.</summary>
    public int TapCount => _taps;

    /// <summary>Where the last tap went down, in screen pixels.</summary>
    public Vector2 TapPosition { get; private set; }

    public override void Reset()
    {
        base.Reset();
        _taps = 0;
    }

    protected override void OnPress(in PointerEvent e, float screenWidth)
    {
        if (_taps > 0 && e.Time - _lastReleaseTime > MaxTimeBetweenTaps)
        {
            _taps = 0;
            Fail();
        }
        _pressTime = e.Time;
        TapPosition = e.Position;
        if (_taps == 0) SetState(GestureState.Began);
    }

    protected override void OnMove(in PointerEvent e, float screenWidth)
    {
        if (Vector2.Distance(e.Position, TapPosition) / screenWidth <= MaxMoveDistance) return;
        StopTracking();
        _taps = 0;
        Fail();
    }

    protected override void OnRelease(in PointerEvent e, float screenWidth)
    {
        if (State != GestureState.Began) return;
        if (e.Time - _pressTime > MaxPressDuration ||
            Vector2.Distance(e.Position, TapPosition) / screenWidth > MaxMoveDistance)
        {
            _taps = 0;
            Fail();
            return;
        }
        _taps++;
        _lastReleaseTime = e.Time;
        if (_taps < RequiredTaps) return;
        _taps = 0;
        SetState(GestureState.Ended);
    }
}
