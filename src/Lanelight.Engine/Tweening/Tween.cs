namespace Lanelight.Engine;

/// <summary>How a looping tween starts its next loop: from the beginning, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that animates over time on the world's <see cref="TweenScheduler"/>: a <see cref="Tweener{T}"/> of one
/// value or a <see cref="Sequence"/> of tweens. Tweens start playing when made, take their start values when they
/// first start (after any delay) and keep them, and are not killed when they complete, so an animation is made
/// once and restarted. A tween inside a sequence is driven by the sequence; its own controls do nothing.
/// </summary>
public abstract class Tween : ISlotted
{
    /// <summary>Slack for comparing summed frame times with the times on a timeline.</summary>
    internal const float TimeTolerance = 1e-5f;

    private float _position;
    private float _delayLeft;
    private bool _started;
    private bool _playing;
    private bool _complete;
    private bool _killed;
    private GameObject? _linkedObject;
    private Component? _linkedComponent;

    private protected Tween(TweenScheduler scheduler, float duration, EaseType ease)
    {
        Scheduler = scheduler;
        Duration = MathF.Max(0f, duration);
        Ease = ease;
    }

    internal TweenScheduler Scheduler { get; }
    internal Sequence? Parent;
    internal int Slot = -1;
    int ISlotted.Slot { get => Slot; set => Slot = value; }
    internal int PlayFrame;
    internal int LastAdvanceFrame = -1;

    /// <summary>Where this tween begins on its parent sequence's timeline, its own delay included.</summary>
    internal float SequenceStart;

    /// <summary>Seconds of one loop (for a sequence: its timeline).</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds before the first loop begins, each time the tween plays from its beginning.</summary>
    public float Delay { get; internal set; }

    /// <summary>How many times the tween runs; -1 runs it forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }
    public EaseType Ease { get; internal set; }

    /// <summary>Runs on real time, also while the time scale is 0.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>Killed when it completes. Off by default: animations are reused.</summary>
    public bool AutoKill { get; internal set; }

    /// <summary>Seconds of all loops together; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Seconds played since the beginning, all loops counted, the delay not.</summary>
    public float Elapsed => _position;

    public bool IsPlaying => Parent == null ? _playing && !_killed : Parent.IsPlaying && _started && !_complete;
    public bool IsComplete => _complete;

    /// <summary>False once killed; a killed tween ignores every control.</summary>
    public bool IsActive => !_killed;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;

    /// <summary>Whether the object this tween animates has been destroyed; such a tween stops quietly.</summary>
    internal bool IsTargetGone =>
        (_linkedObject != null && _linkedObject.IsDestroyed) || (_linkedComponent != null && _linkedComponent.IsDestroyed);

    internal bool HasStarted => _started;

    /// <summary>Counts returns to the start, so a move can tell that a callback restarted the tween under it.</summary>
    internal int Resets { get; private set; }
    internal bool IsKilled => _killed;

    internal void ResetDelay() => _delayLeft = Delay;

    internal void LinkTo(GameObject? obj, Component? component)
    {
        _linkedObject = obj;
        _linkedComponent = component;
    }

    // ---- controls ----------------------------------------------------------------------------------------

    /// <summary>Plays from where it stands; a completed tween needs <see cref="Restart"/>.</summary>
    public void Play()
    {
        if (_killed || Parent != null || _complete || _playing) return;
        _playing = true;
        Scheduler.Add(this);
    }

    public void Pause()
    {
        if (Parent != null || !_playing) return;
        _playing = false;
        Scheduler.Remove(this);
    }

    /// <summary>Back to the start values and plays again (after the delay, unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed || Parent != null) return;
        Rewind();
        if (!includeDelay) _delayLeft = 0f;
        Play();
    }

    /// <summary>Back to the start values at once, and paused. A tween that never started has nothing to undo.</summary>
    public void Rewind()
    {
        if (_killed || Parent != null) return;
        Pause();
        ResetToStart();
    }

    /// <summary>Jumps to the end, firing the completion (and, in a sequence, the callbacks it passes).</summary>
    public void Complete()
    {
        if (_killed || Parent != null || _complete) return;
        BeginIfNeeded(callbacks: true);
        float end = Loops < 0 ? (LoopOf(_position) + 1) * Duration : FullDuration;
        int resets = Resets;
        MoveTo(end, callbacks: true);
        if (!_complete && Resets == resets && !_killed) Finish(callbacks: true);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && Parent == null) Complete();
        _killed = true;
        _playing = false;
        Scheduler.Remove(this);
        OnKilled();
    }

    /// <summary>Seeks to <paramref name="time"/> seconds (loops counted, delay not) without firing callbacks.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (_killed || Parent != null) return;
        if (time <= 0f)
        {
            ResetToStart();
        }
        else
        {
            BeginIfNeeded(callbacks: false);
            MoveTo(time, callbacks: false);
        }
        if (andPlay) Play();
        else Pause();
    }

    // ---- playback ----------------------------------------------------------------------------------------

    /// <summary>One frame of play, from the scheduler.</summary>
    internal void Advance(float deltaTime)
    {
        if (!_started)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= deltaTime;
                if (_delayLeft > 0f) return;
                deltaTime = -_delayLeft;
                _delayLeft = 0f;
            }
            BeginIfNeeded(callbacks: true);
        }
        float target = _position + deltaTime;
        // Frame times summed in floats fall a hair short of round durations; do not make the end wait a frame.
        if (FullDuration - target <= TimeTolerance) target = FullDuration;
        if (Loops < 0 && Duration > 0f && _position >= 2f * Duration)
        {
            // Endless loops: keep the playhead small (an even number of loops keeps the yoyo's direction).
            float shift = MathF.Floor(_position / (2f * Duration)) * 2f * Duration;
            _position -= shift;
            target -= shift;
        }
        MoveTo(target, callbacks: true);
    }

    /// <summary>Takes the start values (once) and fires the start callback at the beginning of a play-through.</summary>
    internal void BeginIfNeeded(bool callbacks)
    {
        if (_started) return;
        _started = true;
        _delayLeft = 0f;
        CaptureStartValues();
        if (callbacks) StartCallback?.Invoke();
    }

    /// <summary>Puts the playhead back before the first frame, restoring the start values where there are any.</summary>
    internal void ResetToStart()
    {
        Resets++;
        _started = false;
        _complete = false;
        _delayLeft = Delay;
        _position = 0f;
        ApplyLoop(0, 0f, rewinding: true, callbacks: false);
    }

    /// <summary>Moves the playhead to <paramref name="position"/> and applies the value there.</summary>
    internal void MoveTo(float position, bool callbacks)
    {
        float full = FullDuration;
        if (position < 0f) position = 0f;
        if (position > full) position = full;

        // A callback may restart or kill this tween; then the move it interrupted is over.
        int resets = Resets;
        int oldLoop = LoopOf(_position), newLoop = LoopOf(position);
        if (newLoop > oldLoop)
        {
            // Finish the loop being left, so every step of a sequence lands, then begin the next one.
            ApplyLoop(oldLoop, Duration, rewinding: false, callbacks);
            if (Resets != resets || _killed) return;
            if (LoopType == LoopType.Restart) ApplyLoop(newLoop, 0f, rewinding: true, callbacks: false);
        }
        _position = position;
        ApplyLoop(newLoop, position - newLoop * Duration, rewinding: false, callbacks);
        if (Resets != resets || _killed) return;
        if (callbacks) UpdateCallback?.Invoke();
        if (Resets != resets || _killed) return;

        bool atEnd = position >= full;
        if (atEnd && !_complete) Finish(callbacks);
        else if (!atEnd) _complete = false;
    }

    private void Finish(bool callbacks)
    {
        _complete = true;
        if (Parent == null)
        {
            _playing = false;
            Scheduler.Remove(this);
        }
        if (callbacks) CompleteCallback?.Invoke();
        if (AutoKill && Parent == null) Kill();
    }

    private void ApplyLoop(int loop, float timeInLoop, bool rewinding, bool callbacks)
    {
        float local = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - timeInLoop : timeInLoop;
        float linear = Duration > 0f ? Mathf.Clamp01(local / Duration) : rewinding ? 0f : 1f;
        Apply(Engine.Ease.Evaluate(Ease, linear), rewinding, callbacks);
    }

    private int LoopOf(float position)
    {
        if (Duration <= 0f) return 0;
        int loop = (int)MathF.Floor(position / Duration);
        if (Loops > 0 && loop >= Loops) loop = Loops - 1;
        return loop < 0 ? 0 : loop;
    }

    // ---- what subclasses animate ---------------------------------------------------------------------------

    /// <summary>Reads the start values if the tween has none yet.</summary>
    private protected abstract void CaptureStartValues();

    /// <summary>
    /// Shows the tween at <paramref name="eased"/> progress of one loop (0..1, beyond on overshooting curves).
    /// <paramref name="rewinding"/>: going back to the start values, where nothing may be read or fired.
    /// </summary>
    private protected abstract void Apply(float eased, bool rewinding, bool callbacks);

    private protected virtual void OnKilled() { }
}
