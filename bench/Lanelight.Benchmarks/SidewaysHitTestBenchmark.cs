using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Benchmarks;

/// <summary>
/// The test behind every sideways move: from points along the circuits of the largest part, to the left and to
/// the right, the rays (and the widened ones when nothing lies straight out) against the circuits, as the player
/// controller asks for it. Reported per test; it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SidewaysHitTestBenchmark
{
    private const int Probes = 32;

    private readonly Vector3[] _from = new Vector3[Probes];
    private readonly Vector2[] _side = new Vector2[Probes];
    private readonly Vector2[] _right = new Vector2[Probes];
    private readonly int[] _current = new int[Probes];
    private readonly CircuitHit _hit = new();
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelParts.OpenInNewWorld(LevelParts.Largest);
        var circuits = new List<Circuit>();
        foreach (var root in _world.ActiveScene.RootObjects) root.GetComponentsInChildren(circuits);

        // Midpoints of the circuits' segments, taken in turn, each tested to one side or the other.
        int probe = 0, hits = 0;
        for (int segment = 0; probe < Probes && segment < 100; segment++)
            foreach (var circuit in circuits)
            {
                var path = circuit.path;
                if (probe == Probes || segment + 1 >= path.NumPoints) continue;
                var a = path.GetWorldPoint(segment);
                var b = path.GetWorldPoint(segment + 1);
                var along = Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
                var left = new Vector2(-along.Y, along.X);
                _from[probe] = (a + b) * 0.5f;
                _side[probe] = probe % 2 == 0 ? left : -left;
                _right[probe] = along;
                _current[probe] = circuit.GameObject.InstanceId;
                probe++;
            }
        if (probe < Probes) throw new InvalidOperationException("The part has too few segments to probe.");
        for (int i = 0; i < Probes; i++)
        {
            Test(i);
            if (_hit.AnyCircuitHit) hits++;
        }
        if (hits == 0 || hits == Probes) throw new InvalidOperationException($"{hits} of {Probes} probes hit: the benchmark would measure one case only.");
    }

    [Benchmark(Description = "Sideways hit test (largest part)", OperationsPerInvoke = Probes)]
    public void HitTest()
    {
        for (int i = 0; i < Probes; i++) Test(i);
    }

    private void Test(int i) =>
        CircuitHitHandler.tryHittingCircuitApproximately(_from[i], _side[i], 0, _current[i], _hit, _right[i], false);
}
