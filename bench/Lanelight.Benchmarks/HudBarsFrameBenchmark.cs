using BenchmarkDotNet.Attributes;
using Lanelight.Game.Core;
using Lanelight.Game.Player;

namespace Lanelight.Benchmarks;

/// <summary>
/// A frame of a game run with the in-run display at its busiest: the boost, shield, magnet and respawn bars all
/// counting down. The four bars are started afresh every cycle, and a cycle runs fewer frames than the shortest of
/// them lasts (the respawn countdown's 6 s), so every frame measured has all four bars moving; an iteration runs
/// several cycles, long enough to be timed well. The avatar stands still on its line, so no part streams in
/// (loading a part reads and builds it, which is not the display's cost); the rest of the game, the camera, the
/// menus and the effects, runs as in play.
/// </summary>
[MemoryDiagnoser]
public class HudBarsFrameBenchmark
{
    /// <summary>Frames of one cycle of the bars: their fade-in, then four seconds of game time.</summary>
    private const int FadeInFrames = 30;
    private const int CountdownFrames = 240;

    /// <summary>Cycles per iteration: about a tenth of a second of work, which the timer measures well.</summary>
    private const int CyclesPerIteration = 40;

    private const int FramesPerIteration = CyclesPerIteration * (FadeInFrames + CountdownFrames);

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

    private void StartTheBars()
    {
        var bus = _game.Manager.eventManager;
        bus.TriggerEvent(GameEvent.BOOST);
        bus.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
        bus.TriggerEvent(GameEvent.SHOW_MAGNET_GUI, 20f);
        bus.TriggerEvent(GameEvent.SHOW_RESPAWN_MENU);
    }

    [Benchmark(Description = "Frame of a game run with the boost, shield, magnet and respawn bars fading in and counting down",
        OperationsPerInvoke = FramesPerIteration)]
    public void Frame()
    {
        for (int cycle = 0; cycle < CyclesPerIteration; cycle++)
        {
            StartTheBars();
            for (int i = 0; i < FadeInFrames + CountdownFrames; i++) _game.Step();
        }
    }
}
