using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Benchmarks;

/// <summary>
/// One frame of a game run: the real game with three level parts in place, their coins, gems and magnets, the
/// avatar running on the autopilot with its contact sweep, the camera, menus and timers. The track goes on
/// streaming as the avatar runs, so a part is loaded and activated every few hundred frames: the mean and the
/// allocation include that work spread over the frames (a steady frame allocates nothing; --stats tells the two
/// apart).
/// </summary>
[MemoryDiagnoser]
public class FullTrackFrameBenchmark
{
    private GameRunFixture _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameRunFixture(seed: 7);
        var coins = new List<GameObject>();
        _game.World.FindWithTag("Coin", coins);
        if (coins.Count == 0) throw new InvalidOperationException("The track has no coins to run through.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "Frame of a game run: three parts, collectables, avatar on autopilot")]
    public void Frame() => _game.Step();
}
