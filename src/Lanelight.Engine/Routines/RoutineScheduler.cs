using System.Collections;

namespace Lanelight.Engine;

/// <summary>
/// Resumes the world's routines once per frame, after Update. A routine started this frame has already had its
/// first step and waits for the next frame. The scaled waits stand still while the time scale is 0; everything else
/// (next frame, real-time waits, conditions) goes on.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine?> _running = [];
    private bool _hasGaps;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int RunningCount { get; private set; }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body) { Slot = _running.Count };
        _running.Add(routine);
        RunningCount++;
        owner.RunningRoutineCount++;
        routine.Step(_world.Time.FrameCount);
        return routine;
    }

    internal void Tick()
    {
        var time = _world.Time;
        int frame = time.FrameCount;
        float dt = time.DeltaTime, unscaledDt = time.UnscaledDeltaTime;

        // Routines started during the loop are appended; they have had their step and are left for next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r == null || r.LastStepFrame == frame) continue;
            if (r.ReadyToResume(dt, unscaledDt) && r.IsRunning) r.Step(frame);
        }
        if (_hasGaps) Compact();
    }

    internal void StopAllOwnedBy(Component owner)
    {
        // Stopping may run finally blocks that start other routines; those are appended behind the index.
        for (int i = 0; i < _running.Count && owner.RunningRoutineCount > 0; i++)
        {
            var r = _running[i];
            if (r != null && r.Owner == owner) r.Stop();
        }
    }

    internal void OnFinished(Routine routine)
    {
        if (routine.Slot < 0) return;
        _running[routine.Slot] = null;
        routine.Slot = -1;
        _hasGaps = true;
        RunningCount--;
        routine.Owner.RunningRoutineCount--;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var routine = _running[r];
            if (routine == null) continue;
            routine.Slot = w;
            _running[w++] = routine;
        }
        _running.RemoveRange(w, _running.Count - w);
        _hasGaps = false;
    }
}
