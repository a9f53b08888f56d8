using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;

namespace Lanelight.Benchmarks;

/// <summary>
/// A minute of game time driven by the autopilot over a part ten times the size of a hand-made one (150 circuits in
/// 15 columns, with their coins), the part streamed over and over as --autopilot --level plays it: the cost of a
/// track that grows in content. A minute's mean against 60 s is how many times faster than real time it runs.
/// </summary>
[MemoryDiagnoser]
public class AutopilotLargePartBenchmark
{
    private const int FramesPerMinute = 60 * 60;
    private static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(10);

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "lanelight-bench-" + Guid.NewGuid().ToString("N"));
    private string _part = "";
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_dataFolder);
        Platform.SetDataFolder(_dataFolder);
        _part = LargePart.WriteToTemp();
        _world = new World();
        GameStartup.Boot(_world, new StartupOptions { Seed = 5, LevelFile = _part, Autopilot = true });
        // Past the boot, the first parts and the code's warm-up.
        GameStartup.CodeWarmUp.Wait(TimeSpan.FromSeconds(60));
        for (int i = 0; i < 600; i++) Step();
        var autopilot = _world.Find(AutopilotRun.ObjectName)?.GetComponent<AutopilotRun>();
        if (autopilot is not { Runs: 1 }) throw new InvalidOperationException("The autopilot never took the run over.");
    }

    private void Step()
    {
        _world.SceneManager.WaitForReads(ReadWait);
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var autopilot = _world.Find(AutopilotRun.ObjectName)?.GetComponent<AutopilotRun>();
        Console.WriteLine($"// Autopilot run on the large part: {autopilot?.Describe()}");
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));
        Platform.SetDataFolder(null);
        File.Delete(_part);
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Description = "A minute of an autopilot run on a part of 150 circuits in 15 columns, with coins")]
    public void Minute()
    {
        for (int i = 0; i < FramesPerMinute; i++) Step();
    }
}
