using Lanelight.Engine;

namespace Lanelight.Game.Replays;

/// <summary>
/// Writes finished runs' replays on a pool thread, one after another in the order they were asked for: a run ends
/// on the game thread, which neither makes the file's bytes nor waits for the disk (some milliseconds, on the frame
/// the player pressed restart or left the run). A replay is never changed once made, so the writer reads it freely.
/// </summary>
public sealed class ReplayWriter : IThreadPoolWorkItem
{
    /// <summary>How long a normal process exit waits for the writes still in flight.</summary>
    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(5);

    /// <summary>The game's one writer, which the process's exit waits for.</summary>
    public static ReplayWriter Shared { get; } = new();

    private sealed record Write(ReplayLibrary Library, ReplayFile Replay, bool IsBest);

    private readonly object _gate = new();
    private readonly Queue<Write> _waiting = new();
    private bool _serving; // a pool thread is taking writes off the queue
    private int _inFlight;

    private ReplayWriter() => AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForWrites(ExitGrace);

    /// <summary>
    /// Has <paramref name="replay"/> written into <paramref name="library"/>, and as its best when
    /// <paramref name="isBest"/>, after the writes asked for before it; returns at once with the run's path.
    /// </summary>
    public string Add(ReplayLibrary library, ReplayFile replay, bool isBest)
    {
        lock (_gate)
        {
            _waiting.Enqueue(new Write(library, replay, isBest));
            _inFlight++;
            if (_serving) return library.PathOf(replay);
            _serving = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return library.PathOf(replay);
    }

    /// <summary>
    /// Blocks until every write asked for is done or has failed (<see cref="Timeout.InfiniteTimeSpan"/>: however long
    /// that takes); false when the timeout passed first. For tests, tools and the process's exit.
    /// </summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                if (timeout == Timeout.InfiniteTimeSpan)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _inFlight == 0;
            }
            return true;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Write? write;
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
                write.Library.Add(write.Replay, write.IsBest);
            }
            catch (Exception e)
            {
                // The library reports the disk's failures; anything else must not stop the writes after it.
                Log.Error($"{e.GetType().Name} writing a replay into {write.Library.Folder}: {e.Message}");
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
