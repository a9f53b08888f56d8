using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanelight.Engine;

namespace Lanelight.Benchmarks;

/// <summary>
/// One headless frame of a busy scene: 300 objects, each with a small per-frame component that moves it and bends
/// its line, and a line renderer of eight points. A steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WorldStepBenchmark
{
    private const int ObjectCount = 300;
    private const float FrameTime = 1f / 60f;

    private World _world = null!;

    /// <summary>Slides its object to and fro and lifts the middle of its line, as circuit effects do.</summary>
    private sealed class Drifter : Component
    {
        private float _phase;
        private LineRenderer _line = null!;

        protected internal override void Awake() => _line = GameObject.GetComponent<LineRenderer>()!;

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase) * 2f, p.Y, p.Z);
            _line.SetPosition(4, new Vector3(4f, MathF.Cos(_phase), 0f));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject($"circuit {i}");
            go.Transform.Position = new Vector3(0f, i * 0.5f, 0f);
            var line = go.AddComponent<LineRenderer>();
            line.PositionCount = 8;
            for (int k = 0; k < 8; k++) line.SetPosition(k, new Vector3(k, (k % 2) * 0.5f, 0f));
            go.AddComponent<Drifter>();
        }
        // Warm up: starts run and every list reaches its steady size.
        for (int f = 0; f < 10; f++) _world.Step(FrameTime);
    }

    [Benchmark(Description = "World.Step, 300 objects with a component and a line")]
    public void Step() => _world.Step(FrameTime);
}
