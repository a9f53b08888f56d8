using Lanelight.Game.Shared;

namespace Lanelight.Game.Persistence;

/// <summary>One save waiting to be written: the values as they were when it was asked for.</summary>
internal readonly record struct PendingSave(string Path, GameDataValues Values, long Request);

/// <summary>
/// Serves background saves on one long-lived writer thread. A request only swaps the waiting save and
/// wakes the writer under a short lock; the writer takes the latest waiting save and writes it. Saves never
/// overlap, a request made while another save is being written supersedes any older one still waiting,
/// and the caller never waits for the disk (starting a thread per save would cost the game thread
/// a fraction of a millisecond each time).
/// </summary>
internal sealed class BackgroundSaveWriter
{
    /// <summary>How long a normal process exit waits for the saves still in flight.</summary>
    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Action<PendingSave> _write;
    private PendingSave? _waiting;
    private bool _busy; // a save is waiting or being written

    public BackgroundSaveWriter(Action<PendingSave> write)
    {
        _write = write;
        new Thread(Serve) { Name = "Lanelight save writer", IsBackground = true }.Start();
        // The writer is a background thread so it never keeps a closed game alive on its own;
        // a normal exit still lets the last save finish.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitUntilIdle(ExitGrace);
    }

    public void Request(in PendingSave save)
    {
        lock (_gate)
        {
            _waiting = save;
            _busy = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every requested save has been written or has failed; false when the timeout passed first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        lock (_gate) return MonitorWait.Until(_gate, () => !_busy, timeout);
    }

    private void Serve()
    {
        while (true)
        {
            PendingSave save;
            lock (_gate)
            {
                while (_waiting is null)
                {
                    if (_busy)
                    {
                        _busy = false;
                        Monitor.PulseAll(_gate); // wakes anyone waiting for the saves to finish
                    }
                    Monitor.Wait(_gate);
                }
                save = _waiting.Value;
                _waiting = null;
            }
            try { _write(save); }
            catch { /* the write reports its own failures; the writer must live on for the next request */ }
        }
    }
}
