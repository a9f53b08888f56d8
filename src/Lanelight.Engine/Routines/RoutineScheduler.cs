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
    private readonly SlotList<Routine> _running = new();

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int RunningCount => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        _running.Add(routine);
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
        int count = _running.SlotCount;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r == null || r.LastStepFrame == frame) continue;
            if (r.ReadyToResume(dt, unscaledDt) && r.IsRunning) r.Step(frame);
        }
        _running.CloseGaps();
    }

    internal void StopAllOwnedBy(Component owner)
    {
        // Stopping may run finally blocks that start other routines; those are appended behind the index.
        for (int i = 0; i < _running.SlotCount && owner.RunningRoutineCount > 0; i++)
        {
            var r = _running[i];
            if (r != null && r.Owner == owner) r.Stop();
        }
    }

    internal void OnFinished(Routine routine)
    {
        if (_running.Remove(routine)) routine.Owner.RunningRoutineCount--;
    }
}
