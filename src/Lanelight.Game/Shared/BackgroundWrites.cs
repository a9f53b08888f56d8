using Lanelight.Engine;

namespace Lanelight.Game.Shared;

/// <summary>
/// Writes the player's data files on a pool thread, one after another in the order they were asked for: a run ends
/// on the game thread, which neither waits for the disk nor makes the files' bytes there (some milliseconds, on the
/// frame the player pressed restart or left the run). A write reports its own failures; the process's exit waits a
/// while for the writes still in flight.
/// </summary>
public sealed class BackgroundWrites : IThreadPoolWorkItem
{
    /// <summary>How long a normal process exit waits for the writes still in flight.</summary>
    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(5);

    /// <summary>The game's one queue of writes.</summary>
    public static BackgroundWrites Shared { get; } = new();

    private readonly object _gate = new();
    private readonly Queue<Action> _waiting = new();
    private bool _serving; // a pool thread is taking writes off the queue
    private int _inFlight;

    private BackgroundWrites() => AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForWrites(ExitGrace);

    /// <summary>Has <paramref name="write"/> run on a pool thread after the writes asked for before it; returns at once.</summary>
    public void Queue(Action write)
    {
        lock (_gate)
        {
            _waiting.Enqueue(write);
            _inFlight++;
            if (_serving) return;
            _serving = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Blocks until every write asked for is done or has failed (<see cref="Timeout.InfiniteTimeSpan"/>: however long
    /// that takes); false when the timeout passed first.
    /// </summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        lock (_gate) return MonitorWait.Until(_gate, () => _inFlight == 0, timeout);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Action? write;
            lock (_gate)
            {
                if (!_waiting.TryDequeue(out write))
                {
                    _serving = false;
                    return;
                }
            }
            try
            {
                write();
            }
            catch (Exception e)
            {
                // The writes report the disk's failures; anything else must not stop the writes after it.
                Log.Error($"{e.GetType().Name} in a background write: {e.Message}");
            }
            finally
            {
                lock (_gate)
                {
                    _inFlight--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
