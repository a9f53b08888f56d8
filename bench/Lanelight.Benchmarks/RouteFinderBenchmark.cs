using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding;

namespace Lanelight.Benchmarks;

/// <summary>
/// The authoring tool's route finder over the largest part: the search from the start circuit to the end along
/// the switches a move can make, and the route written into the circuits.
/// </summary>
[MemoryDiagnoser]
public class RouteFinderBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelParts.OpenInNewWorld(LevelParts.Largest);
        var route = CircuitsPathFinder.findStartToEndPath();
        if (route.Circuits.Count < 2) throw new InvalidOperationException("The route finder found no route through the part.");
    }

    [Benchmark(Description = "Route finder (largest part)")]
    public CircuitRoute FindRoute()
    {
        _world.MakeCurrent();
        return CircuitsPathFinder.findStartToEndPath();
    }
}
