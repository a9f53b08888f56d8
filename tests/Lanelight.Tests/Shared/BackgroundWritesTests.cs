/*
 * Queues 200 writes on the shared BackgroundWrites and checks the order they ran in, the threads
 * they ran on and the error logged for the one that throws. The results are read after
 * WaitForWrites has returned true, so the queue is no longer adding to them.
 */
using Lanelight.Engine;
using Lanelight.Game.Shared;

namespace Lanelight.Tests.Shared;

public class BackgroundWritesTests
{
    [Fact]
    public void Writes_run_off_the_calling_thread_one_after_another_in_the_order_asked_and_one_that_throws_stops_none_after_it()
    {
        var done = new List<int>();
        var threads = new HashSet<int>();
        int caller = Environment.CurrentManagedThreadId;
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            for (int i = 0; i < 200; i++)
            {
                // A copy made in the loop body: a lambda that captured i itself would see whatever
                // value the loop had reached when the write ran.
                int n = i;
                BackgroundWrites.Shared.Queue(() =>
                {
                    // Never two at once: the list is not guarded.
                    lock (threads) threads.Add(Environment.CurrentManagedThreadId);
                    if (n == 50) throw new InvalidOperationException("a write gone wrong");
                    done.Add(n);
                });
            }
            Assert.True(BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            Log.RemoveSink(log);
        }

        // In order and with one gap: write 50 throws before its Add, and 51 to 199 still follow.
        Assert.Equal(Enumerable.Range(0, 200).Where(n => n != 50), done);
        Assert.DoesNotContain(caller, threads);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a write gone wrong"));
    }
}
