namespace Lanelight.Game.Shared;

/// <summary>The wait of the game's background writers for their work in flight, on the lock they keep it under.</summary>
public static class MonitorWait
{
    /// <summary>
    /// Called holding the lock on <paramref name="gate"/>: waits, the lock let go meanwhile, until
    /// <paramref name="done"/> holds or <paramref name="timeout"/> has passed (<see cref="Timeout.InfiniteTimeSpan"/>:
    /// however long that takes); whether it holds at the end. The writers pulse the lock as their work changes.
    /// </summary>
    public static bool Until(object gate, Func<bool> done, TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (timeout == Timeout.InfiniteTimeSpan)
            {
                Monitor.Wait(gate);
                continue;
            }
            var left = timeout - waited.Elapsed;
            if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return done();
        }
        return true;
    }
}
