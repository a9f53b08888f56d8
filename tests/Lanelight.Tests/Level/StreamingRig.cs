using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Level;

/// <summary>
/// The track's three components on one object in a fresh headless world, over a scene list of small level parts,
/// with no avatar: the streaming on its own, stepped frame by frame.
/// </summary>
internal sealed class StreamingRig : IDisposable
{
    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Streaming");
    public static string FixturePart(string name) => Path.Combine(FixtureFolder, name + ".tmj");

    public StreamingRig(int seed = 1, string? sceneList = null)
    {
        GameManager.ResetProcessState();
        Log.AddSink(LogCapture);
        Host = new TestHost();
        ServiceLocator.Initiailize();
        Events = new EventManager();
        ServiceLocator.Current!.Register(Events);
        ServiceLocator.Current.Register(new LevelMirror());
        LevelPartBuilder.Install(World);
        CollectableTemplates.Register();
        World.SceneManager.LoadBuildList(sceneList ?? Path.Combine(FixtureFolder, "scenes.json"));
        GameRandom.Init(seed);

        using (World.BeginConstruction())
        {
            var go = new GameObject("Track", World);
            Manager = go.AddComponent<LevelPartsManager>();
            Loader = go.AddComponent<DynamicLevelLoader>();
            Factory = go.AddComponent<CollectableFactory>();
            Factory.playerSettings = Settings;
            Manager.dynamicLevelLoader = Loader;
        }
        Events.StartListening(GameEvent.NEXT_LEVEL_PART_READY, () => PartsReady++);
        Events.StartListening(GameEvent.LEVEL_INIT_READY, () => InitReady++);
    }

    public static readonly PlayerSettings Settings = new()
    {
        playerInitSpeed = 7f,
        speedupEvery = 9f,
        boostButtonDuration = 5f,
        env = Env.production,
    };

    public TestHost Host { get; }
    public World World => Host.World;
    public EventManager Events { get; }
    public LevelPartsManager Manager { get; }
    public DynamicLevelLoader Loader { get; }
    public CollectableFactory Factory { get; }
    public CapturingLogSink LogCapture { get; } = new();
    public int PartsReady { get; private set; }
    public int InitReady { get; private set; }

    /// <summary>Asks for one part and runs until it is ready and the part it pushed out, if any, is unloaded.</summary>
    public GameObject AddPart(bool isDemo = false, bool loadTutorial = false)
    {
        int before = PartsReady;
        Loader.addLevelPart(isDemo, loadTutorial);
        Assert.True(RunUntil(() => PartsReady > before),
            "the part never became ready: " + string.Join(" | ", LogCapture.Entries.Select(e => e.Message)));
        // An unload destroys a share of the part's objects a frame and ends at a frame's end.
        Assert.True(RunUntil(() => World.SceneManager.PendingUnloadCount == 0), "the oldest part was never unloaded");
        Step();
        return Loader.GetNextLevelContainer()!;
    }

    public void Step() => Host.Step();

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public static GameObject? Child(GameObject container, string name) => container.Transform.Find(name)?.GameObject;

    public static Circuit CircuitOf(GameObject container, string name) => Child(container, name)!.GetComponent<Circuit>()!;

    /// <summary>World position of a circuit's point.</summary>
    public static Vector3 Point(Circuit circuit, int index) => circuit.path.GetWorldPoint(index);

    public static Vector3 LastPoint(Circuit circuit) => circuit.path.GetWorldPoint(circuit.path.NumPoints - 1);

    /// <summary>A part is mirrored when its side circuit, authored 3 units right of the start, lies on the left.</summary>
    public static bool IsMirrored(GameObject container) =>
        Point(CircuitOf(container, "Side"), 0).X < Point(CircuitOf(container, "Start"), 0).X;

    public static int CollectablesIn(GameObject container)
    {
        int count = 0;
        foreach (var tag in new[] { Tag.COIN, Tag.GEM, Tag.MAGNET })
        {
            var found = new List<GameObject>();
            container.World.FindWithTag(tag, found);
            foreach (var go in found)
                if (go.Transform.IsChildOf(container.Transform)) count++;
        }
        return count;
    }

    /// <summary>The containers of the track by name, in scene order.</summary>
    public List<string> ContainerNames()
    {
        var names = new List<string>();
        foreach (var scene in World.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (!root.IsDestroyed && root.GetComponentInChildren<Circuit>() != null) names.Add(root.Name);
        return names;
    }

    public void Dispose() => Log.RemoveSink(LogCapture);
}
