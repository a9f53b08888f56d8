using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

/// <summary>Circuits laid out in code or built from the level-part fixtures, and a capture of the log, for one test.</summary>
internal sealed class TrackTestWorld : IDisposable
{
    public TrackTestWorld()
    {
        Host = new TestHost();
        Log.AddSink(LogCapture);
        LevelPartBuilder.Install(Host.World);
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public CapturingLogSink LogCapture { get; } = new();

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Track", name);

    /// <summary>A circuit at a world position, its local points given in x and y.</summary>
    public Circuit Make(string name, string tag, Vector2 position, params Vector2[] points)
    {
        var local = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) local[i] = new Vector3(points[i], 0f);
        return CircuitFactory.Create(World, name, tag, new Vector3(position, 0f), local);
    }

    /// <summary>A level part built from a fixture file by the game's builder; returns its "Level" object.</summary>
    public GameObject BuildFixture(string file) => BuildFile(FixturePath(file));

    /// <summary>A level part built from a file by the game's builder; returns its "Level" object.</summary>
    public GameObject BuildFile(string path)
    {
        var map = TiledMapReader.Read(path);
        var scene = World.CreateScene(Path.GetFileNameWithoutExtension(path), path);
        using (World.BeginConstruction(scene)) new LevelPartBuilder().Build(World, scene, map);
        foreach (var root in scene.RootObjects)
            if (root.Name == LevelContainers.LEVEL_NAME) return root;
        throw new InvalidOperationException(path + " built no Level object");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    public void Dispose() => Log.RemoveSink(LogCapture);
}
