/*
 * Tests the timers that a component sets by method name with Invoke and InvokeRepeating.
 * SpeedTimers logs each call as name@frame, so comparing its list checks order and frame at once.
 * Each test creates a TestHost, sets timers and then runs whole frames: a timer fires in the first
 * frame whose game time reaches its due time. The tests also cover cancelling, pausing,
 * destruction and failing callbacks.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class TimerTests
{
    private class SpeedTimers : Component
    {
        public readonly List<string> Calls = [];

        private void Note(string name) => Calls.Add($"{name}@{Time.FrameCount}");

        // Timers find methods of any access level.
        private void RecurringSpeedup() => Note(nameof(RecurringSpeedup));
        protected void BoostEnd() => Note(nameof(BoostEnd));
        public void SlowDownEnd() => Note(nameof(SlowDownEnd));

        /// <summary>
        /// Changes the timers while they are being fired: it cancels one due in the same frame and
        /// adds one with no delay, which must not fire until the following frame.
        /// </summary>
        private void Chains()
        {
            Note(nameof(Chains));
            CancelInvoke(nameof(SlowDownEnd)); // due in this very frame, later in the order
            Invoke(nameof(BoostEnd), 0f);      // waits at least until the next frame
        }

        private void Throws() => throw new InvalidOperationException("broken timer");
    }

    /// <summary>The method lives on the base class, privately.</summary>
    private sealed class DerivedTimers : SpeedTimers
    {
    }

    private static SpeedTimers NewTimers(string name = "timers") => new GameObject(name).AddComponent<SpeedTimers>();

    [Fact]
    public void A_delayed_call_fires_once_on_the_game_clock_and_stands_still_at_time_scale_zero()
    {
        var host = new TestHost();
        var timers = NewTimers();
        timers.Invoke("BoostEnd", 0.5f);
        Assert.True(timers.IsInvoking("BoostEnd"));

        host.RunFrames(20);
        // At scale 0 frames still run and are counted, but game time stands still, so the timer
        // stays pending.
        host.World.Time.TimeScale = 0f;
        host.RunFrames(120);
        Assert.Empty(timers.Calls);
        Assert.True(timers.IsInvoking("BoostEnd"));

        host.World.Time.TimeScale = 1f;
        host.RunFrames(9);
        Assert.Empty(timers.Calls);
        host.Step();
        // The default step is 1/60 s, so 0.5 s takes 30 moving frames: 20 before the pause and 10
        // after. The 120 paused frames count as well, giving frame 150.
        Assert.Equal(["BoostEnd@150"], timers.Calls);
        Assert.False(timers.IsInvoking("BoostEnd"));
        host.RunFrames(60);
        Assert.Single(timers.Calls);
    }

    [Fact]
    public void A_repeating_call_keeps_its_rate_until_cancelled_by_name()
    {
        var host = new TestHost(0.1f);
        var timers = NewTimers();
        timers.InvokeRepeating("RecurringSpeedup", 0.2f, 0.3f);
        timers.Invoke("SlowDownEnd", 5f);

        host.RunFrames(9);
        // With 0.1 s steps the first call at 0.2 s falls in frame 2, and each 0.3 s adds three
        // frames: 5, then 8.
        Assert.Equal(["RecurringSpeedup@2", "RecurringSpeedup@5", "RecurringSpeedup@8"], timers.Calls);

        timers.CancelInvoke("RecurringSpeedup");
        Assert.False(timers.IsInvoking("RecurringSpeedup"));
        Assert.True(timers.IsInvoking());
        host.RunFrames(10);
        Assert.Equal(3, timers.Calls.Count);

        // Without a name every timer of the component is cancelled, including SlowDownEnd, which
        // was due at 5 s and would have fired during the 50 frames below.
        timers.CancelInvoke();
        Assert.False(timers.IsInvoking());
        host.RunFrames(50);
        Assert.Equal(3, timers.Calls.Count);
        Assert.Equal(0, host.World.Timers.PendingCount);
    }

    [Fact]
    public void Timers_fire_in_due_order_and_a_callback_may_cancel_and_set_timers()
    {
        var host = new TestHost(0.1f);
        var timers = NewTimers();
        var other = NewTimers("other");
        timers.Invoke("SlowDownEnd", 0.25f);   // due with Chains, set earlier but falls due later
        timers.Invoke("Chains", 0.22f);
        other.Invoke("BoostEnd", 0.21f);
        other.Invoke("RecurringSpeedup", 0.22f); // a tie with Chains: set after it, fires after it
        timers.Invoke("RecurringSpeedup", 0.05f);

        // The timers set for 0.21, 0.22 and 0.25 s all fall in frame 3, at 0.3 s. Chains fires
        // before SlowDownEnd there and cancels it, so SlowDownEnd never appears.
        host.RunFrames(3);
        Assert.Equal(["RecurringSpeedup@1", "Chains@3"], timers.Calls);
        Assert.Equal(["BoostEnd@3", "RecurringSpeedup@3"], other.Calls);
        Assert.True(timers.IsInvoking("BoostEnd"));
        host.Step();
        Assert.Equal(["RecurringSpeedup@1", "Chains@3", "BoostEnd@4"], timers.Calls);
    }

    [Fact]
    public void Timers_of_a_disabled_component_fire_and_those_of_a_destroyed_one_never()
    {
        var host = new TestHost();
        var disabled = NewTimers("disabled");
        var destroyed = NewTimers("destroyed");
        disabled.Invoke("BoostEnd", 0.1f);
        destroyed.Invoke("BoostEnd", 0.1f);
        disabled.Enabled = false;
        GameObject.Destroy(destroyed.GameObject);
        host.RunFrames(30);

        Assert.Equal(["BoostEnd@6"], disabled.Calls);
        Assert.Empty(destroyed.Calls);
        // Setting a timer on a destroyed component must neither throw nor leave an entry pending.
        destroyed.Invoke("BoostEnd", 0f);
        host.Step();
        Assert.Empty(destroyed.Calls);
        Assert.Equal(0, host.World.Timers.PendingCount);
    }

    [Fact]
    public void Unknown_names_are_logged_with_type_and_method_and_a_throwing_timer_does_not_stop_the_others()
    {
        var host = new TestHost();
        var sink = new CapturingLogSink();
        // The log is shared beyond this test, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var derived = new GameObject("derived").AddComponent<DerivedTimers>();
            derived.Invoke("RecurringSpeedup", 0f); // private on the base class
            derived.Invoke("Throws", 0f);
            derived.Invoke("SlowDownEnd", 0f);
            derived.Invoke("NoSuchMethod", 0f);
            derived.InvokeRepeating("BoostEnd", 0f, 0f);
            Assert.True(sink.Contains(LogLevel.Error, "DerivedTimers"));
            Assert.True(sink.Contains(LogLevel.Error, "'NoSuchMethod'"));
            Assert.True(sink.Contains(LogLevel.Error, "repeat rate"));
            Assert.False(derived.IsInvoking("NoSuchMethod"));

            host.Step();
            // All have zero delay and fire in the order they were set, so SlowDownEnd proves that
            // the exception from Throws did not end the round.
            Assert.Equal(["RecurringSpeedup@1", "SlowDownEnd@1"], derived.Calls);
            Assert.True(sink.Contains(LogLevel.Error, "broken timer"));
            // One error each for the unknown name, the zero repeat rate and the exception.
            Assert.Equal(3, sink.Count(LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
