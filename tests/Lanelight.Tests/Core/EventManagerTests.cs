/*
 * Pins down how EventManager delivers events: in subscription order, from separate maps for no
 * argument, one EventArg, and a GameObject with a text. xUnit builds a new instance for each test,
 * so each has its own bus and call list; most tests let handlers write to that list and compare it
 * with the expected sequence. Log is static, so the sink is added in the constructor and removed
 * in Dispose. Two tests measure allocated bytes instead, and the last fixes the numbers of
 * GameEvent.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly EventManager _bus = new();
    private readonly List<string> _calls = [];

    public EventManagerTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>A component-like receiver whose handlers note who heard what.</summary>
    private sealed class Receiver(string name, List<string> calls)
    {
        public void OnEvent() => calls.Add(name);
        public void OnArg(EventArg arg) => calls.Add(name + ":" + arg);
        public void OnPair(GameObject gameObject, string text) => calls.Add(name + ":" + gameObject.Name + "/" + text);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_nested_raises_complete_inside()
    {
        var a = new Receiver("a", _calls);
        var c = new Receiver("c", _calls);
        _bus.StartListening(GameEvent.PLAYER_DEAD, c.OnEvent);
        _bus.StartListening(GameEvent.PLAYER_WAS_HIT, a.OnArg);
        // This middle listener raises a second event from inside a delivery. Its two notes enclose
        // the "c" of PLAYER_DEAD, so the inner raise has to finish before TriggerEvent returns,
        // and only then does the outer delivery go on to c.OnArg.
        _bus.StartListening(GameEvent.PLAYER_WAS_HIT, arg =>
        {
            _calls.Add("raising dead");
            _bus.TriggerEvent(GameEvent.PLAYER_DEAD);
            _calls.Add("raised dead");
        });
        _bus.StartListening(GameEvent.PLAYER_WAS_HIT, c.OnArg);

        var player = new object();
        _bus.TriggerEvent(GameEvent.PLAYER_WAS_HIT, EventArg.FromObject(player));

        Assert.Equal(["a:Object(System.Object)", "raising dead", "c", "raised dead", "c:Object(System.Object)"], _calls);
    }

    [Fact]
    public void The_three_kinds_are_independent_maps()
    {
        var host = new TestHost();
        var noArg = new Receiver("none", _calls);
        var oneArg = new Receiver("one", _calls);
        var twoArg = new Receiver("two", _calls);
        _bus.StartListening(GameEvent.SHOW_GUI, noArg.OnEvent);
        _bus.StartListening(GameEvent.SHOW_GUI, oneArg.OnArg);
        _bus.StartListening(GameEvent.SHOW_GUI, twoArg.OnPair);

        // The argument chooses the map: a bool becomes an EventArg, so only the one-argument
        // listener hears this raise although all three are subscribed to the same event.
        _bus.TriggerEvent(GameEvent.SHOW_GUI, false);
        Assert.Equal(["one:Bool(false)"], _calls);

        _calls.Clear();
        _bus.TriggerEvent(GameEvent.SHOW_GUI);
        Assert.Equal(["none"], _calls);

        _calls.Clear();
        _bus.TriggerEvent(GameEvent.SHOW_GUI, new GameObject("menu"), "x");
        Assert.Equal(["two:menu/x"], _calls);
        GC.KeepAlive(host);
    }

    [Fact]
    public void A_separately_made_equal_listener_removes_the_subscribed_one_and_only_it()
    {
        var first = new Receiver("first", _calls);
        var second = new Receiver("second", _calls);
        Action subscribedNoArg = first.OnEvent;
        Action<EventArg> subscribedOneArg = first.OnArg;
        _bus.StartListening(GameEvent.GAME_ENDED, subscribedNoArg);
        _bus.StartListening(GameEvent.GAME_ENDED, second.OnEvent);
        _bus.StartListening(GameEvent.IN_GAME_INPUT, subscribedOneArg);
        _bus.StartListening(GameEvent.IN_GAME_INPUT, second.OnArg);

        // Converting the same method of the same object again gives a new delegate that is equal
        // to the first but not the same reference. Removal must therefore compare by equality. The
        // listeners of "second" have the same methods but another target, so they are not equal
        // and stay.
        Action equalNoArg = first.OnEvent;
        Action<EventArg> equalOneArg = first.OnArg;
        Assert.NotSame(subscribedNoArg, equalNoArg);
        _bus.StopListening(GameEvent.GAME_ENDED, equalNoArg);
        _bus.StopListening(GameEvent.IN_GAME_INPUT, equalOneArg);

        _bus.TriggerEvent(GameEvent.GAME_ENDED);
        _bus.TriggerEvent(GameEvent.IN_GAME_INPUT, "SWIPE_LEFT");
        Assert.Equal(["second", "second:Text(SWIPE_LEFT)"], _calls);

        // The event object outlives its last listener.
        _bus.StopListening(GameEvent.GAME_ENDED, second.OnEvent);
        // The indexer would throw if the entry had gone, so this line checks both that the entry
        // is still there and that it is empty.
        Assert.Equal(0, _bus.NoParamsEvents[GameEvent.GAME_ENDED].Count);
    }

    [Fact]
    public void Raising_or_removing_before_any_subscription_creates_nothing()
    {
        var host = new TestHost();
        var go = new GameObject("nobody");
        var receiver = new Receiver("r", _calls);
        // Goes through each event value with the three forms of raise and removal, so that none of
        // them may add a map entry as a side effect.
        foreach (var e in Enum.GetValues<GameEvent>())
        {
            _bus.TriggerEvent(e);
            _bus.TriggerEvent(e, 1.5f);
            _bus.TriggerEvent(e, go, "text");
            _bus.StopListening(e, receiver.OnEvent);
            _bus.StopListening(e, receiver.OnArg);
            _bus.StopListening(e, receiver.OnPair);
        }

        Assert.Empty(_bus.NoParamsEvents);
        Assert.Empty(_bus.ObjectParamEvents);
        Assert.Empty(_bus.TwoParamEvents);
        Assert.Empty(_calls);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Subscribing_or_unsubscribing_during_a_delivery_applies_from_the_next_raise()
    {
        var late = new Receiver("late", _calls);
        var removed = new Receiver("removed", _calls);
        // Limits the change to the first delivery; without it the second raise would subscribe
        // "late" once more. In the first raise "removed" is still heard though it has just been
        // unsubscribed, and "late" is not; in the second it is the other way round.
        bool changed = false;
        _bus.StartListening(GameEvent.RESPAWN, () =>
        {
            _calls.Add("changer");
            if (changed) return;
            changed = true;
            _bus.StopListening(GameEvent.RESPAWN, removed.OnEvent);
            _bus.StartListening(GameEvent.RESPAWN, late.OnEvent);
        });
        _bus.StartListening(GameEvent.RESPAWN, removed.OnEvent);

        _bus.TriggerEvent(GameEvent.RESPAWN);
        Assert.Equal(["changer", "removed"], _calls);

        _calls.Clear();
        _bus.TriggerEvent(GameEvent.RESPAWN);
        Assert.Equal(["changer", "late"], _calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_event_and_the_others_still_run()
    {
        var after = new Receiver("after", _calls);
        // Reads the argument as the wrong kind: the raiser passed a float.
        _bus.StartListening(GameEvent.SHOW_GUI, arg => _calls.Add(arg.Bool ? "true" : "false"));
        // Subscribed after the failing listener on purpose: it is heard only if the bus catches
        // the exception and carries on with the rest.
        _bus.StartListening(GameEvent.SHOW_GUI, after.OnArg);

        _bus.TriggerEvent(GameEvent.SHOW_GUI, 0.5f);

        Assert.Equal(["after:Float(0.5)"], _calls);
        Assert.True(_log.Contains(LogLevel.Error, "Listener of SHOW_GUI failed"));
        Assert.True(_log.Contains(LogLevel.Error, "Event argument is a Float, not Bool"));
    }

    /// <summary>
    /// The allocation tests count in a field instead of adding to _calls, because a growing list
    /// would itself allocate inside the measured stretch.
    /// </summary>
    private int _heard;
    private void Count() => _heard++;
    private void CountArg(EventArg arg) { if (arg.Bool) _heard++; }

    [Fact]
    public void Raising_in_a_steady_game_allocates_nothing()
    {
        _bus.StartListening(GameEvent.COIN_COLLECTED, Count);
        _bus.StartListening(GameEvent.COIN_COLLECTED, Count);
        _bus.StartListening(GameEvent.LEVEL_POST_INIT_READY, CountArg);
        _bus.StartListening(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, _ => { });

        // Each pass adds 3 to _heard: two from Count, which is subscribed twice and so runs twice,
        // and one from CountArg. A thousand passes give 3000. The empty listener and
        // AUTOPILOT_START, which has no listener here, add nothing to the count but must not
        // allocate either.
        void RaiseMany()
        {
            for (int i = 0; i < 1000; i++)
            {
                _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
                _bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true);
                _bus.TriggerEvent(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, 1.25f);
                _bus.TriggerEvent(GameEvent.AUTOPILOT_START);
            }
        }

        RaiseMany(); // builds the snapshots and warms the code
        _heard = 0;
        // The counter covers the current thread only, so work on other threads does not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RaiseMany();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3000, _heard);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_raise_of_an_event_long_subscribed_to_and_the_first_after_a_listener_left_allocate_nothing()
    {
        // As the tutorial's hints, raised for the first time mid-run.
        _bus.StartListening(GameEvent.COIN_COLLECTED, Count);
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED); // warms the code
        // Whatever a raise needs must be ready once StartListening returns, because the very first
        // raise of this event falls inside the measured stretch.
        _bus.StartListening(GameEvent.TUTORIAL_RIGHT, Count);
        _bus.StartListening(GameEvent.TUTORIAL_RIGHT, Count);
        _bus.StartListening(GameEvent.LEVEL_POST_INIT_READY, CountArg);
        // Drops the 1 counted by the warming raise. The two raises below then give 2 from
        // TUTORIAL_RIGHT and 1 from LEVEL_POST_INIT_READY, which makes 3.
        _heard = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        _bus.TriggerEvent(GameEvent.TUTORIAL_RIGHT);
        _bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(3, _heard);

        // Takes away one of the two equal subscriptions, outside the measured stretch. The next
        // raise therefore adds 1, from 3 to 4, and must find its listeners already prepared.
        _bus.StopListening(GameEvent.TUTORIAL_RIGHT, Count);
        before = GC.GetAllocatedBytesForCurrentThread();
        _bus.TriggerEvent(GameEvent.TUTORIAL_RIGHT);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(4, _heard); // the one left heard it
    }

    [Fact]
    public void Event_values_keep_their_numbers()
    {
        // The 47 events of the bus's table come first; the game's own follow them.
        var values = Enum.GetValues<GameEvent>();
        // The values must run from 0 to 47 without gaps or duplicates. A new event changes the
        // count here, and one inserted in the middle would shift the numbers of those after it,
        // which the single checks below catch.
        Assert.Equal(48, values.Length);
        Assert.Equal(Enumerable.Range(0, 48), values.Select(v => (int)v));
        Assert.Equal(47, (int)GameEvent.MOVE_REFUSED);
        Assert.Equal(0, (int)GameEvent.PLAYER_WAS_HIT);
        Assert.Equal(19, (int)GameEvent.SHIELD_DISACTIVATED);
        Assert.Equal(29, (int)GameEvent.SHOW_GUI);
        Assert.Equal(46, (int)GameEvent.NO_BOOSTS);
    }
}
