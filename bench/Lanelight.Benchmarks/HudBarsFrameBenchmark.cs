using BenchmarkDotNet.Attributes;
using Lanelight.Game.Core;
using Lanelight.Game.Player;

namespace Lanelight.Benchmarks;

/// <summary>
/// A frame of a game run with the in-run display at its busiest: the boost, shield, magnet and respawn bars all
/// counting down. Each iteration starts the four bars afresh and runs fewer frames than the shortest of them lasts
/// (the respawn countdown's 6 s), so every frame measured has all four bars moving. The avatar stands still on its
/// line, so no part streams in (loading a part reads and builds it, which is not the display's cost); the rest of
/// the game, the camera, the menus and the effects, runs as in play.
/// </summary>
[MemoryDiagnoser]
public class HudBarsFrameBenchmark
{
    /// <summary>Frames per iteration: four seconds of game time.</summary>
    private const int FramesPerIteration = 240;

    private GameRunFixture _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameRunFixture(seed: 11);
        var follower = _game.Manager.playerContainerObject!.GetComponentInChildren<LineFollower>()
            ?? throw new InvalidOperationException("The avatar has no line follower.");
        follower.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [IterationSetup]
    public void StartTheBars()
    {
        var bus = _game.Manager.eventManager;
        bus.TriggerEvent(GameEvent.BOOST);
        bus.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
        bus.TriggerEvent(GameEvent.SHOW_MAGNET_GUI, 20f);
        bus.TriggerEvent(GameEvent.SHOW_RESPAWN_MENU);
        // Past the bars' fade-ins: what is measured is the countdown itself.
        for (int i = 0; i < 30; i++) _game.Step();
    }

    [Benchmark(Description = "Frame of a game run with the boost, shield, magnet and respawn bars counting down",
        OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerIteration; i++) _game.Step();
    }
}
