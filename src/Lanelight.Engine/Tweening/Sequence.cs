namespace Lanelight.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. A tween added to a sequence is driven by
/// it from then on. Each tween takes its start values when the timeline first reaches it, so tweens appended one
/// after another on the same property chain up; where tweens overlap, the one that starts later writes last.
/// Going back (rewind, restart) restores the tweens in reverse order, so the property ends up with the value it
/// had before the first of them. The sequence's own ease (linear unless set) bends its whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _steps = [];
    private float _lastInsertTime;
    private float _timelineTime;

    internal Sequence(TweenScheduler scheduler) : base(scheduler, 0f, EaseType.Linear)
    {
    }

    public int StepCount => _steps.Count;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Add(tween, Duration);
        return this;
    }

    /// <summary>Adds the tween to start together with the one added last.</summary>
    public Sequence Join(Tween tween)
    {
        Add(tween, _lastInsertTime);
        return this;
    }

    /// <summary>Adds the tween to start at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Add(tween, MathF.Max(0f, time));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        foreach (var step in _steps) step.SequenceStart += seconds;
        _lastInsertTime += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline passes its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var step = new CallbackStep(Scheduler) { CompleteCallback = callback };
        Add(step, MathF.Max(0f, time));
        return this;
    }

    private void Add(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent != null || tween.IsKilled || tween.Scheduler != Scheduler)
        {
            Log.Error("A tween can join one sequence of its own world only once, and not after it was killed.");
            return;
        }
        for (var p = Parent; p != null; p = p.Parent)
            if (p == tween)
            {
                Log.Error("A sequence cannot contain itself.");
                return;
            }
        if (tween.Loops < 0)
        {
            Log.Warning("A tween inside a sequence cannot loop forever; it runs once.");
            tween.Loops = 1;
        }
        tween.Pause();
        tween.Parent = this;
        tween.SequenceStart = at + tween.Delay;
        // Kept in order of start time (ties in the order added), so a jump passes callbacks in timeline order.
        int index = _steps.Count;
        while (index > 0 && _steps[index - 1].SequenceStart > tween.SequenceStart) index--;
        _steps.Insert(index, tween);
        _lastInsertTime = at;
        Duration = MathF.Max(Duration, tween.SequenceStart + tween.FullDuration);
    }

    private protected override void CaptureStartValues()
    {
        // Each step takes its own when the timeline reaches it.
    }

    private protected override void Apply(float eased, bool rewinding, bool callbacks)
    {
        float time = Mathf.Clamp(Duration * eased, 0f, Duration);
        float previous = _timelineTime;
        _timelineTime = time;
        if (rewinding)
        {
            for (int i = _steps.Count - 1; i >= 0; i--)
            {
                var step = _steps[i];
                if (!step.IsKilled && !step.IsTargetGone) step.ResetToStart();
            }
        }
        else if (time >= previous)
        {
            int resets = Resets;
            for (int i = 0; i < _steps.Count && Resets == resets && !IsKilled; i++) Place(_steps[i], time, callbacks);
        }
        else
        {
            int resets = Resets;
            for (int i = _steps.Count - 1; i >= 0 && Resets == resets && !IsKilled; i--) Place(_steps[i], time, callbacks);
        }
    }

    private static void Place(Tween step, float time, bool callbacks)
    {
        if (step.IsKilled || step.IsTargetGone) return;
        float local = time - step.SequenceStart;
        if (MathF.Abs(local) <= TimeTolerance) local = 0f;
        else if (MathF.Abs(local - step.FullDuration) <= TimeTolerance) local = step.FullDuration;
        if (local < 0f)
        {
            // Not reached (any more): put back what it changed, if it ever ran.
            if (step.HasStarted || step.IsComplete) step.ResetToStart();
            return;
        }
        if (step.IsComplete && local >= step.FullDuration) return; // already at its end
        step.BeginIfNeeded(callbacks);
        step.MoveTo(local, callbacks);
    }

    private protected override void OnKilled()
    {
        foreach (var step in _steps) step.Kill();
    }

    /// <summary>A point on the timeline that fires its callback when passed going forward.</summary>
    private sealed class CallbackStep(TweenScheduler scheduler) : Tween(scheduler, 0f, EaseType.Linear)
    {
        private protected override void CaptureStartValues() { }
        private protected override void Apply(float eased, bool rewinding, bool callbacks) { }
    }
}
