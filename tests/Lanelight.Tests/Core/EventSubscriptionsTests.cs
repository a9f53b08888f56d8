/*
 * Tests EventSubscriptions, a list of events and handlers that is built once with On and then put
 * on a bus, or taken off it, as a whole. Listed builds a list with the three handler kinds,
 * RaiseAll raises its events in a fixed order, and the handlers write to _calls, which the tests
 * compare.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class EventSubscriptionsTests
{
    private readonly EventManager _bus = new();
    private readonly List<string> _calls = [];

    private void First() => _calls.Add("first");
    private void Second() => _calls.Add("second");
    private void Arg(EventArg arg) => _calls.Add("arg:" + arg);
    private void Pair(GameObject gameObject, string text) => _calls.Add("pair:" + text);
    private void Other() => _calls.Add("other");

    /// <summary>
    /// RESPAWN lists Second before First, so the expected order can only come from the list.
    /// SHOW_GUI has a handler with an argument and one without, so its two raises each reach a
    /// different one.
    /// </summary>
    private EventSubscriptions Listed() => new EventSubscriptions()
        .On(GameEvent.RESPAWN, Second)
        .On(GameEvent.SHOW_GUI, Arg)
        .On(GameEvent.RESPAWN, First)
        .On(GameEvent.SHOW_GUI, First)
        .On(GameEvent.AUTOPILOT_START, Pair);

    private void RaiseAll()
    {
        _bus.TriggerEvent(GameEvent.RESPAWN);
        _bus.TriggerEvent(GameEvent.SHOW_GUI, true);
        _bus.TriggerEvent(GameEvent.SHOW_GUI);
        // Pair reads only the text, so no object is needed here.
        _bus.TriggerEvent(GameEvent.AUTOPILOT_START, null!, "x");
    }

    [Fact]
    public void Handlers_of_every_kind_are_subscribed_in_listed_order_and_removed_without_touching_others()
    {
        var subscriptions = Listed();
        // Subscribed directly on the bus and not through the list. It is heard first because it
        // came first, and it must be the only one left after the list is removed.
        _bus.StartListening(GameEvent.RESPAWN, Other);
        subscriptions.StartListening(_bus);

        RaiseAll();
        Assert.Equal(["other", "second", "first", "arg:Bool(true)", "first", "pair:x"], _calls);

        _calls.Clear();
        subscriptions.StopListening(_bus);
        RaiseAll();
        Assert.Equal(["other"], _calls);
        Assert.Equal(0, _bus.ObjectParamEvents[GameEvent.SHOW_GUI].Count);
        Assert.Equal(0, _bus.TwoParamEvents[GameEvent.AUTOPILOT_START].Count);
    }

    [Fact]
    public void Subscribing_again_after_a_removal_hears_each_event_once_and_allocates_nothing()
    {
        var subscriptions = Listed();
        subscriptions.StartListening(_bus); // the bus makes its lists on the first subscription
        subscriptions.StopListening(_bus);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Repeats the round so that growth in the bus's lists would show in the byte count. A
        // subscription left behind by any round would show as a repeated entry in the last
        // assertion.
        for (int i = 0; i < 100; i++)
        {
            subscriptions.StartListening(_bus);
            subscriptions.StopListening(_bus);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        subscriptions.StartListening(_bus);
        RaiseAll();

        Assert.Equal(0, allocated);
        Assert.Equal(["second", "first", "arg:Bool(true)", "first", "pair:x"], _calls);
    }
}
