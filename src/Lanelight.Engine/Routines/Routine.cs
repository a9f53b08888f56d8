using System.Collections;

namespace Lanelight.Engine;

/// <summary>
/// A running routine: a function that runs in steps, one step per frame, on a component. What a step yields decides
/// when the next one runs: <c>null</c> the next frame; a <see cref="TimedWait"/> after that many seconds; a
/// <see cref="Routine"/> when it has finished; an <see cref="IYieldInstruction"/> once it stops waiting; an
/// <see cref="IEnumerator"/> runs nested, at once, and its parent goes on when it ends. Anything else waits a frame.
/// </summary>
public sealed class Routine : IYieldInstruction, ISlotted
{
    /// <summary>Slack for comparing accumulated frame times with a wait's length.</summary>
    internal const double TimeTolerance = 1e-5;

    private enum Wait : byte { NextFrame, ScaledSeconds, RealSeconds, Instruction, Routine }

    private readonly RoutineScheduler? _scheduler;
    // The body, then what it runs nested: most routines nest nothing, so the array is made at the first nesting.
    private IEnumerator? _body;
    private IEnumerator?[]? _nested;
    private int _depth;
    private Wait _wait;
    private double _secondsLeft;
    private IYieldInstruction? _instruction;
    private Routine? _awaited;
    private Routine? _waiter;
    private bool _inStep;
    private bool _stopRequested;

    internal Routine(RoutineScheduler? scheduler, Component owner, IEnumerator? body)
    {
        _scheduler = scheduler;
        Owner = owner;
        if (body == null) return;
        _body = body;
        _depth = 1;
        IsRunning = true;
    }

    /// <summary>The component the routine runs on; deactivating or destroying its object stops the routine.</summary>
    public Component Owner { get; }

    public bool IsRunning { get; private set; }

    /// <summary>A routine waiting on this one resumes once it has finished.</summary>
    bool IYieldInstruction.KeepWaiting => IsRunning;

    internal int Slot = -1;
    int ISlotted.Slot { get => Slot; set => Slot = value; }
    internal int LastStepFrame = -1;

    /// <summary>Runs the routine until it next waits or ends.</summary>
    internal void Step(int frame)
    {
        LastStepFrame = frame;
        _inStep = true;
        try
        {
            RunUntilWait();
        }
        finally
        {
            _inStep = false;
        }
        // Stopped from inside its own step: the step has unwound, now the routine ends.
        if (_stopRequested) Finish(naturally: false);
    }

    private void RunUntilWait()
    {
        while (IsRunning && !_stopRequested)
        {
            var top = Top();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (_stopRequested) return;
            if (!moved)
            {
                Dispose(top);
                Pop();
                if (_depth == 0)
                {
                    Finish(naturally: true);
                    return;
                }
                continue; // the parent goes on in the same step
            }
            if (BeginWaitOn(top.Current)) return;
        }
    }

    /// <summary>Whether the wait is over, counting this frame's time. Called once per frame by the scheduler.</summary>
    internal bool ReadyToResume(float deltaTime, float unscaledDeltaTime)
    {
        switch (_wait)
        {
            case Wait.NextFrame:
                return true;
            case Wait.ScaledSeconds:
                _secondsLeft -= deltaTime;
                return _secondsLeft <= TimeTolerance;
            case Wait.RealSeconds:
                _secondsLeft -= unscaledDeltaTime;
                return _secondsLeft <= TimeTolerance;
            case Wait.Routine:
                return !_awaited!.IsRunning;
            default:
                try
                {
                    return !_instruction!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(e);
                    return false;
                }
        }
    }

    /// <summary>Ends the routine without resuming it again; pending <c>finally</c> blocks of its steps run.</summary>
    internal void Stop()
    {
        if (!IsRunning) return;
        if (_inStep)
        {
            _stopRequested = true;
            return;
        }
        Finish(naturally: false);
    }

    /// <summary>Returns true when the routine must wait; false when what it yielded is already done.</summary>
    private bool BeginWaitOn(object? yielded)
    {
        _instruction = null;
        _awaited = null;
        switch (yielded)
        {
            case null:
                _wait = Wait.NextFrame;
                return true;
            case TimedWait timed:
                _wait = timed.IsRealtime ? Wait.RealSeconds : Wait.ScaledSeconds;
                _secondsLeft = timed.Seconds;
                return true;
            case Routine other:
                if (other == this)
                {
                    Log.Error($"A routine of {Owner} waits on itself; it goes on next frame instead.");
                    _wait = Wait.NextFrame;
                    return true;
                }
                if (!other.IsRunning) return false;
                _wait = Wait.Routine;
                _awaited = other;
                other._waiter ??= this;
                return true;
            case IYieldInstruction instruction:
                bool keepWaiting;
                try
                {
                    keepWaiting = instruction.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(e);
                    return true;
                }
                if (!keepWaiting) return false;
                _wait = Wait.Instruction;
                _instruction = instruction;
                return true;
            case IEnumerator nested:
                Push(nested);
                return false; // its first step runs now
            default:
                _wait = Wait.NextFrame;
                return true;
        }
    }

    private IEnumerator Top() => (_depth == 1 ? _body : _nested![_depth - 2])!;

    private void Push(IEnumerator nested)
    {
        _nested ??= new IEnumerator?[2];
        if (_depth - 1 == _nested.Length) Array.Resize(ref _nested, _nested.Length * 2);
        _nested[_depth - 1] = nested;
        _depth++;
    }

    private void Pop()
    {
        _depth--;
        if (_depth == 0) _body = null;
        else _nested![_depth - 1] = null;
    }

    private void Fail(Exception e)
    {
        Log.Error($"{e.GetType().Name} in a routine of {Owner}: {e.Message}\n{e.StackTrace}");
        Finish(naturally: false);
    }

    private void Finish(bool naturally)
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stopRequested = false;
        while (_depth > 0)
        {
            Dispose(Top());
            Pop();
        }
        _instruction = null;
        _awaited = null;
        _scheduler?.OnFinished(this);

        // A routine waiting on this one goes on in the same frame, as it would after a nested step; unless it
        // has already had its step this frame, then the scheduler resumes it next frame.
        var waiter = _waiter;
        _waiter = null;
        if (naturally && waiter != null && waiter.IsRunning && waiter._awaited == this && !waiter._inStep &&
            waiter.LastStepFrame != LastStepFrame)
            waiter.Step(LastStepFrame);
    }

    private void Dispose(IEnumerator? frame)
    {
        if (frame is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} while ending a routine of {Owner}: {e.Message}\n{e.StackTrace}");
        }
    }
}
