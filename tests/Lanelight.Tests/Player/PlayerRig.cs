using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Avatar = Lanelight.Game.Player.Player;

namespace Lanelight.Tests.Player;

/// <summary>
/// A headless world with the game's services, a fresh wallet in a temporary folder, the avatar built from its
/// real template, an input manager and a follow camera. Circuits and collectables are added by the test; the
/// bus traffic the tests look at is recorded.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public static PlayerSettings DefaultSettings => new()
    {
        playerInitSpeed = 5f,
        speedIncrement = 0.5f,
        speedupEvery = 10f,
        speedupAfterBoost = 0.5f,
        shieldDuration = 3f,
        pauseBtwShields = 1f,
        slowDownSpdMultiplier = 0.5f,
        slowDownDuration = 2f,
        hibernateAnimDur = 0.5f,
        idleAftHibernAnimation = 0.5f,
        boostEasingDur = 1f,
        boostDuration = 3f,
        invincDurAfterBoost = 0f,
        boostButtonDuration = 5f,
        env = Env.production,
    };

    private static readonly GameEvent[] RecordedEvents =
    [
        GameEvent.PLAYER_WAS_HIT, GameEvent.PLAYER_DEAD, GameEvent.IN_GAME_INPUT, GameEvent.LEVEL_PART_LAST_CIRCUIT,
        GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, GameEvent.TRY_RESTART, GameEvent.BACK_PRESSED, GameEvent.SHOW_MAGNET_GUI,
        GameEvent.ACTIVATE_MAGNET, GameEvent.ACTIVATE_BOOST_MAGNET, GameEvent.ACTIVATE_SHIELD, GameEvent.SHIELD_ACTIVATED,
        GameEvent.SHIELD_DISACTIVATED, GameEvent.SHOW_SHIELD_GUI, GameEvent.BOOST_END, GameEvent.HIDE_GUI,
        GameEvent.COIN_COLLECTED, GameEvent.GEM_COLLECTED, GameEvent.PLAYER_DEAD_ANIMATION_FINISHED, GameEvent.NO_SHIELDS,
        GameEvent.MOVE_REFUSED,
    ];

    private readonly string _dataFolder;

    public PlayerRig(PlayerSettings? settings = null, float frameTime = 1f / 60f, bool tutorialCompleted = true)
    {
        Settings = settings ?? DefaultSettings;
        Log.AddSink(Captured);
        Host = new TestHost(frameTime);
        ServiceLocator.Initiailize();
        Bus = new EventManager();
        ServiceLocator.Current!.Register(Bus);
        ServiceLocator.Current.Register(new AnalyticsManager(Analytics));
        // Looked up by the input manager; this one is never put on an object, so it builds nothing.
        ServiceLocator.Current.Register(new GameManager());
        _dataFolder = Directory.CreateTempSubdirectory("lanelight-player-").FullName;
        GlobalGameData.Init(_dataFolder);
        if (tutorialCompleted) GlobalGameData.CompleteTutorial();
        CircuitLayers.Define();
        foreach (var e in RecordedEvents) Record(e);

        PlayerTemplates.Register(Settings);
        CollectableTemplates.Register();
        Container = Templates.Instantiate(PlayerTemplates.PlayerContainer, Vector3.Zero);
        Follower = Container.GetComponent<LineFollower>()!;
        Avatar = Container.GetComponentInChildren<Avatar>()!;
        Controller = Avatar.GetComponent<PlayerController>()!;
        Speed = Avatar.GetComponent<PlayerSpeedController>()!;
        Impulses = Avatar.GetComponent<ImpulseSource>()!;
        Sweep = Avatar.GetComponent<AvatarContactSweep>()!;
        Magnet = Container.GetComponentInChildren<MagnetController>(includeInactive: true)!;
        Shield = Container.GetComponentInChildren<ShieldController>(includeInactive: true)!;

        Input = new GameObject("InputManager").AddComponent<InputManager>();
        var cameraObject = new GameObject("Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        FollowCamera = cameraObject.AddComponent<FollowCamera>();
        FollowCamera.Follow = Avatar.Transform;
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public PlayerSettings Settings { get; }
    public EventManager Bus { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public CapturingLogSink Captured { get; } = new();
    public List<(GameEvent Event, EventArg Arg, float Time)> Raised { get; } = [];

    public GameObject Container { get; }
    public LineFollower Follower { get; }
    public Avatar Avatar { get; }
    public PlayerController Controller { get; }
    public PlayerSpeedController Speed { get; }
    public ImpulseSource Impulses { get; }
    public AvatarContactSweep Sweep { get; }
    public MagnetController Magnet { get; }
    public ShieldController Shield { get; }
    public InputManager Input { get; }
    public FollowCamera FollowCamera { get; }

    public float Now => World.Time.Time;

    public int Count(GameEvent e) => Raised.Count(r => r.Event == e);

    public IEnumerable<(GameEvent Event, EventArg Arg, float Time)> Of(GameEvent e) => Raised.Where(r => r.Event == e);

    private void Record(GameEvent e)
    {
        Bus.StartListening(e, () => Raised.Add((e, default, Now)));
        Bus.StartListening(e, arg => Raised.Add((e, arg, Now)));
    }

    /// <summary>A circuit object at the origin whose line runs through the points (world units).</summary>
    public Circuit AddCircuit(string name, string tag, params Vector2[] points) => AddCircuit(name, tag, 0.3f, points);

    public Circuit AddCircuit(string name, string tag, float width, params Vector2[] points)
    {
        var go = new GameObject(name) { Tag = tag, Layer = CircuitLayers.Circuits };
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = width;
        line.EndWidth = width;
        line.SetPositions(points.Select(p => new Vector3(p, 0f)).ToArray());
        var circuit = go.AddComponent<Circuit>();
        circuit.Init();
        return circuit;
    }

    /// <summary>A straight circuit along x at height <paramref name="y"/>.</summary>
    public Circuit AddStraight(string name, string tag, float y, float fromX = 0f, float toX = 100f) =>
        AddCircuit(name, tag, new Vector2(fromX, y), new Vector2(toX, y));

    public GameObject AddCollectable(string template, Vector2 at) => Templates.Instantiate(template, new Vector3(at, -0.003f));

    /// <summary>Puts the avatar on the circuit as a new run does: placed, following, reset, speed-ups as given.</summary>
    public void StartRun(Circuit circuit, bool enableSpeedup = false)
    {
        Controller.stopFollowingCurrentLine();
        Speed.newGame(enableSpeedup);
        var first = circuit.path.GetWorldPoint(0);
        Controller.positionPlayerContainer(first);
        Controller.startFollowing(circuit);
        Avatar.ResetState();
        Avatar.resume();
    }

    /// <summary>Puts the avatar at a point of the circuit and holds it there (moves are still tested from it).</summary>
    public void HoldOn(Circuit circuit, Vector2 at)
    {
        Follower.changeTheLine(circuit, at);
        // Already on it: changing to the same circuit leaves the follower where it is.
        Follower.Transform.Position = new Vector3(at, Follower.Transform.Position.Z);
        Follower.setCurrentPoint(at);
        Follower.isPaused = true;
    }

    public void Dispose()
    {
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Log.RemoveSink(Captured);
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>An analytics client that keeps what it is told.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, Dictionary<string, object?> Parameters)> Events { get; } = [];

    public Task InitializeAsync(string environmentName) => Task.CompletedTask;
    public void StartDataCollection() { }

    public void RecordEvent(string eventName, AnalyticsParameters parameters) =>
        Events.Add((eventName, parameters.ToDictionary(p => p.Key, p => p.Value)));

    public void RecordEvent(string eventName) => Events.Add((eventName, []));
}
