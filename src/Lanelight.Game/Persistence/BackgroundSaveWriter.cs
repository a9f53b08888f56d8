namespace Lanelight.Game.Persistence;

/// <summary>One save waiting to be written: the values as they were when it was asked for.</summary>
internal readonly record struct PendingSave(string Path, GameDataValues Values, long Request);

/// <summary>
/// Serves background saves with at most one writer thread. A request only swaps the waiting save under a
/// short lock and, when no writer is running, starts one; the writer takes the latest waiting save, writes it,
/// and ends when nothing is left. Saves never overlap, a save asked for while another is being written
/// supersedes any older one still waiting, and the caller never waits for the disk.
/// </summary>
internal sealed class BackgroundSaveWriter
{
    private readonly object _gate = new();
    private readonly Action<PendingSave> _write;
    private PendingSave? _waiting;
    private bool _writerRunning;

    public BackgroundSaveWriter(Action<PendingSave> write) => _write = write;

    public void Request(in PendingSave save)
    {
        lock (_gate)
        {
            _waiting = save;
            if (_writerRunning) return;
            _writerRunning = true;
        }

        try
        {
            // A foreground thread: a game closed right after a save still finishes writing it.
            new Thread(Drain) { Name = "Lanelight save writer", IsBackground = false }.Start();
        }
        catch
        {
            lock (_gate)
            {
                _waiting = null;
                _writerRunning = false;
                Monitor.PulseAll(_gate);
            }
            throw;
        }
    }

    /// <summary>Blocks until every requested save has been written or has failed; false when the timeout passed first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (_gate)
        {
            while (_writerRunning)
            {
                if (timeout == Timeout.InfiniteTimeSpan)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_writerRunning;
            }
            return true;
        }
    }

    private void Drain()
    {
        while (true)
        {
            PendingSave save;
            lock (_gate)
            {
                if (_waiting is not { } next)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                save = next;
                _waiting = null;
            }
            _write(save); // reports its own failures; the writer goes on with the next request
        }
    }
}
