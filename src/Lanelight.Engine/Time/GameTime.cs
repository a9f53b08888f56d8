namespace Lanelight.Engine;

/// <summary>
/// The game's clocks. The scaled clock drives gameplay, timers and most tweens and stops at a time scale of 0;
/// the unscaled clock keeps real time for UI fades. Physics runs on a fixed step of 1/50 s.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame the simulation accepts; longer hitches are clamped so physics cannot spiral.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private float _deltaTime;
    private float _fixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside <c>FixedUpdate</c>).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the host should aim for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The clocks as they stand, to be set back later with <see cref="Restore"/>.</summary>
    public ClockState Capture() => new(Time, UnscaledTime, _timeScale, _deltaTime, UnscaledDeltaTime, SmoothDeltaTime,
        _fixedAccumulator, FixedTime);

    /// <summary>
    /// Sets the clocks to what <see cref="Capture"/> saw (the frame count goes on). Time differences are worked out in
    /// single precision, so the same frame times played from the same clock readings give the same results to the bit.
    /// </summary>
    public void Restore(in ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        TimeScale = state.TimeScale;
        _deltaTime = state.DeltaTime;
        UnscaledDeltaTime = state.UnscaledDeltaTime;
        SmoothDeltaTime = state.SmoothDeltaTime;
        _fixedAccumulator = state.FixedAccumulator;
        FixedTime = state.FixedTime;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        float clamped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _deltaTime = clamped * _timeScale;
        Time += _deltaTime;
        SmoothDeltaTime = FrameCount == 0 ? _deltaTime : SmoothDeltaTime + (_deltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
        _fixedAccumulator += _deltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated scaled time, if one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        if (_fixedAccumulator + 1e-6f < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}

/// <summary>The readings of the clocks at one moment, including the scaled time not yet taken by a fixed step.</summary>
public readonly record struct ClockState(
    float Time,
    float UnscaledTime,
    float TimeScale,
    float DeltaTime,
    float UnscaledDeltaTime,
    float SmoothDeltaTime,
    float FixedAccumulator,
    float FixedTime);
