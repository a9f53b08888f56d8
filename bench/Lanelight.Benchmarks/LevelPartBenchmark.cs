using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Benchmarks;

/// <summary>
/// A level part on its way into the track, in its two halves: reading and parsing the Tiled file (done off the
/// main thread in the game), and on the main thread building its objects (circuits, lines, colliders), activating
/// them and running the frame that starts them; each built part is unloaded again in the next frame. Streamed, a
/// part is built in steps and unloaded through the scene manager, which keeps its circuits for the part after.
/// </summary>
[MemoryDiagnoser]
public class LevelPartBenchmark
{
    private const float FrameTime = 1f / 60f;

    private string _path = null!;
    private TiledMap _map = null!;
    private World _world = null!;
    private LevelPartBuilder _builder = null!;
    private World _streamWorld = null!;
    private LevelPartBuilder _streamBuilder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = LevelParts.PathOf(LevelParts.Largest);
        _map = TiledMapReader.Read(_path);
        _world = new World();
        CircuitLayers.Define();
        _builder = new LevelPartBuilder();
        BuildAndActivate();

        _streamWorld = new World();
        // The whole part goes in one frame: what is measured is its objects kept, not the frames it takes.
        _streamWorld.SceneManager.UnloadObjectsPerFrame = int.MaxValue;
        _streamBuilder = new LevelPartBuilder();
        StreamFromKept();
    }

    [Benchmark(Description = "Level part: read and parse the file (largest part)")]
    public TiledMap Parse() => TiledMapReader.Read(_path);

    [Benchmark(Description = "Level part: build, activate and start its objects (largest part)")]
    public void BuildAndActivate()
    {
        var scene = _world.CreateScene(LevelParts.Largest, _path);
        using (_world.BeginConstruction(scene)) _builder.Build(_world, scene, _map);
        Activate(scene);
        // Start runs and the colliders take their place; then the part goes, at the end of the next frame.
        _world.Step(FrameTime);
        _world.UnloadScene(scene);
        _world.Step(FrameTime);
    }

    [Benchmark(Description = "Level part: built in steps from the circuits of the part before, activated, started and unloaded as streamed (largest part)")]
    public void StreamFromKept()
    {
        var scene = _streamWorld.CreateScene(LevelParts.Largest, _path);
        using (_streamWorld.BeginConstruction(scene)) SceneBuildSteps.RunToEnd(_streamBuilder.BuildInSteps(_streamWorld, scene, _map));
        Activate(scene);
        _streamWorld.Step(FrameTime);
        _streamWorld.SceneManager.UnloadSceneAsync(scene);
        while (scene.IsLoaded) _streamWorld.Step(FrameTime);
    }

    private static void Activate(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            var children = root.Transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].GameObject.SetActive(true);
        }
    }
}
