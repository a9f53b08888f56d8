/*
 * Tests ServiceLocator, a registry reached through the static Current that holds one service per
 * key. The key is the simple name of the type argument, so neither the enclosing type nor the
 * object's runtime type counts. Since Current outlives a test, the constructor installs a new
 * registry each time, and it attaches a log sink because errors are reported there. A failed Get
 * logs and throws, while a refused Register or Unregister only logs.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class ServiceLocatorTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public ServiceLocatorTests()
    {
        Log.AddSink(_log);
        ServiceLocator.Initiailize();
    }

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Reads Current on each use, so it follows a test that calls Initiailize again.
    /// </summary>
    private static ServiceLocator Registry => ServiceLocator.Current!;

    // Two services whose types share the simple name "Twin".
    private static class Audio { public sealed class Twin : IGameService; }
    private static class Lights { public sealed class Twin : IGameService; }

    private interface IClock : IGameService;
    private sealed class Clock : IClock;

    [Fact]
    public void Initiailize_makes_a_new_empty_registry_current()
    {
        var first = ServiceLocator.Current;
        first!.Register(new EventManager());
        ServiceLocator.Initiailize();

        Assert.NotSame(first, ServiceLocator.Current);
        // The earlier registry did hold an EventManager, so a false answer shows that nothing was
        // carried over.
        Assert.False(Registry.IsRegistered<EventManager>());
    }

    [Fact]
    public void Two_types_with_the_same_simple_name_collide_and_the_first_stays()
    {
        var audio = new Audio.Twin();
        Registry.Register(audio);
        // Finds the key "Twin" taken: it logs an error, does not throw, and leaves the first
        // object in place.
        Registry.Register(new Lights.Twin());

        Assert.True(_log.Contains(LogLevel.Error,
            "Attempted to register service of type Twin which is already registered with the ServiceLocator."));
        Assert.Same(audio, Registry.Get<Audio.Twin>());
        // The key is held by the other type: looking up this one fails like a missing service.
        Assert.Throws<InvalidOperationException>(() => Registry.Get<Lights.Twin>());
    }

    [Fact]
    public void Get_of_an_unregistered_type_logs_its_name_and_throws()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Registry.Get<EventManager>());

        Assert.Equal("EventManager not registered with ServiceLocator", e.Message);
        Assert.True(_log.Contains(LogLevel.Error, "EventManager not registered with ServiceLocator"));
    }

    [Fact]
    public void The_key_is_the_type_argument_not_the_object_type()
    {
        var clock = new Clock();
        // The type argument has to be written out. Inferred from the variable it would be Clock,
        // and the lookup by IClock below would fail.
        Registry.Register<IClock>(clock);

        Assert.Same(clock, Registry.Get<IClock>());
        Assert.Throws<InvalidOperationException>(() => Registry.Get<Clock>());
        Assert.True(_log.Contains(LogLevel.Error, "Clock not registered with ServiceLocator"));
    }

    [Fact]
    public void Register_unregister_and_register_again_under_one_key()
    {
        var first = new EventManager();
        var second = new EventManager();
        Registry.Register(first);
        Registry.Unregister<EventManager>();
        Assert.Throws<InvalidOperationException>(() => Registry.Get<EventManager>());
        // The failed Get above logged an error. Clearing the log lets the final count of 0 speak
        // for the second registration alone.
        _log.Clear();

        Registry.Register(second);

        Assert.Same(second, Registry.Get<EventManager>());
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Unregistering_a_missing_key_logs_and_changes_nothing()
    {
        var bus = new EventManager();
        Registry.Register(bus);

        // Nothing was registered under this key, so the call must log an error, return normally
        // and leave the bus registered.
        Registry.Unregister<GlobalLightController>();

        Assert.True(_log.Contains(LogLevel.Error,
            "Attempted to unregister service of type GlobalLightController which is not registered with the ServiceLocator."));
        Assert.Same(bus, Registry.Get<EventManager>());
    }
}
