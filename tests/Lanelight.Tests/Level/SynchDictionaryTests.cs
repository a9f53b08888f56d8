/*
 * Checks that SynchDictionary's lock can be taken again by the thread that holds it, is released
 * when a call throws, and guards a pass over the values against removals.
 */
using Lanelight.Game.Level;

namespace Lanelight.Tests.Level;

public sealed class SynchDictionaryTests
{
    [Fact]
    public void An_action_run_on_each_value_may_use_the_map_again()
    {
        var map = new SynchDictionary<int, string>();
        map.Add(1, "one");
        map.Add(2, "two");
        var seen = new List<string>();

        map.CallFunctionOnEach(value => seen.Add(value + ":" + map.Get(1)));

        Assert.Equal(["one:one", "two:one"], seen.Order());
    }

    [Fact]
    public async Task Errors_inside_release_the_lock_for_other_threads()
    {
        var map = new SynchDictionary<int, string>();
        map.Add(1, "one");

        Assert.Throws<ArgumentException>(() => map.Add(1, "again"));
        Assert.Throws<KeyNotFoundException>(() => map.CallFunction(7, _ => { }));

        // Run on another thread, because the thread that left a lock held could simply enter it
        // again; the timeout turns a stuck lock into a failure.
        await Task.Run(() => map.AddIfKeyDoesntExist(2, "two")).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal("two", map.Get(2));
        map.AddIfKeyDoesntExist(2, "not this");
        Assert.Equal("two", map.Get(2));
    }

    [Fact]
    public void Removing_during_a_pass_is_refused_and_the_empty_value_means_absent()
    {
        var map = new SynchDictionary<int, string>();
        map.Add(1, "one");

        // The refusal must leave the entry in place, so the first SafeRemove still finds it.
        Assert.Throws<InvalidOperationException>(() => map.CallFunctionOnEach(_ => map.Remove(1)));
        Assert.False(map.IsEmpty());
        Assert.True(map.SafeRemove(1));
        Assert.False(map.SafeRemove(1));
        Assert.Null(map.Get(1));
        Assert.True(map.IsEmpty());
    }
}
