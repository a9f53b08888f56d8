using System.Globalization;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Content;

/// <summary>
/// The shipped level parts streamed by the real loader, in an order and with a mirroring the test chooses, and the
/// avatar from its real template driven over them by the autopilot, frame by frame at 1/60 s. Every hit is kept
/// with the circuit, the part and the position where it happened.
/// </summary>
internal sealed class AutopilotTrack : IDisposable
{
    private readonly PlayerRig _rig;
    private readonly List<GameObject> _parts = [];
    private readonly List<string> _route = [];
    private readonly List<string> _hits = [];
    private Vector3 _positionBeforeFrame;

    public AutopilotTrack(bool isDemo)
    {
        GameManager.ResetProcessState();
        GameRandom.Init(1);
        IsDemo = isDemo;
        Settings = PlayerSettings.Load(PlayerSettings.DefaultFilePath);
        _rig = new PlayerRig(Settings);
        ServiceLocator.Current!.Register(new LevelMirror());
        LevelPartBuilder.Install(World);
        World.SceneManager.LoadBuildList(Path.Combine(Platform.ContentPath, "scenes.json"));

        using (World.BeginConstruction())
        {
            var track = new GameObject("Track", World);
            Loader = track.AddComponent<DynamicLevelLoader>();
            var factory = track.AddComponent<CollectableFactory>();
            factory.playerSettings = Settings;
        }
        _rig.Bus.StartListening(GameEvent.NEXT_LEVEL_PART_READY, () => PartsReady++);
        _rig.Bus.StartListening(GameEvent.PLAYER_WAS_HIT, RecordHit);
        Loader.newGame();
        Loader.init(isDemo);
    }

    public bool IsDemo { get; }
    public PlayerSettings Settings { get; }
    public World World => _rig.World;
    public DynamicLevelLoader Loader { get; }
    public LineFollower Follower => _rig.Follower;
    public int PartsReady { get; private set; }
    public IReadOnlyList<string> Hits => _hits;

    /// <summary>The parts in track order.</summary>
    public IReadOnlyList<GameObject> Parts => _parts;

    /// <summary>Appends the named part, mirrored or not, and runs until it is in place.</summary>
    public GameObject Append(string scene, bool mirrored)
    {
        Assert.True(DynamicLevelLoader.scenesReadyToAdd.ContainsKey(scene), $"{scene} is not a {(IsDemo ? "demo" : "game")} part of the build");
        // Only the wanted part may be chosen now; the choice itself stays the loader's.
        foreach (var name in DynamicLevelLoader.scenesReadyToAdd.Keys.ToList())
            DynamicLevelLoader.scenesReadyToAdd[name] = name == scene;
        Loader.mirrorDecision = () => mirrored;

        var previousEnd = _parts.Count > 0 ? LastPoint(Loader.findLastCircuit(_parts[^1])!) : (Vector3?)null;
        int before = PartsReady;
        Loader.addLevelPart(IsDemo, false);
        Assert.True(StreamingRig.RunUntilWithLoads(_rig.Host, Loader, () => PartsReady > before),
            $"{scene} never became ready: {ErrorLines()}");

        var part = Loader.GetNextLevelContainer()!;
        Assert.Equal(scene, part.Scene.Name);
        if (previousEnd is { } end)
        {
            // The join tells which way the loader went: one unit across to the right, or to the left when mirrored.
            var expected = end + (mirrored ? DynamicLevelLoader.MIRRORED_LEVEL_JOIN_OFFSET : DynamicLevelLoader.LEVEL_JOIN_OFFSET);
            var first = Loader.findFirstCircuit(part)!.path.GetWorldPoint(0);
            Assert.True(Vector3.Distance(expected, first) < 1e-3f, $"{scene} starts at {first}, not at {expected}");
        }
        _parts.Add(part);
        return part;
    }

    /// <summary>Puts the avatar on the circuit's first point as the main-menu demo does: autopilot on, speed-ups off.</summary>
    public void StartAutopilot(Circuit circuit, float speed)
    {
        var controller = _rig.Controller;
        controller.stopFollowingCurrentLine();
        _rig.Speed.demoMode();
        controller.positionPlayerContainer(circuit.path.GetWorldPoint(0));
        controller.startFollowing(circuit);
        _rig.Avatar.ResetState();
        _rig.Avatar.resume();
        _rig.Avatar.SetSpeed(speed);
        Assert.True(Follower.isAutopilotEnabled, "the autopilot is off");
        NoteCircuit();
    }

    /// <summary>
    /// Steps frames until the condition holds, a hit happens or the frames run out; true when the condition held.
    /// </summary>
    public bool DriveUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (_hits.Count > 0) return false;
            _positionBeforeFrame = Follower.Transform.Position;
            StreamingRig.StepWithLoads(_rig.Host, Loader);
            NoteCircuit();
        }
        return condition();
    }

    public void RunFrames(int frames) => DriveUntil(() => false, frames);

    /// <summary>Whether the avatar follows a circuit of the part.</summary>
    public bool IsOn(GameObject part) => Follower.circuit is { IsDestroyed: false } c && c.Transform.IsChildOf(part.Transform);

    /// <summary>The circuits the avatar followed, in order, as "part/circuit".</summary>
    public string Route => string.Join(" → ", _route);

    public string ErrorLines() =>
        string.Join(" | ", _rig.Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(5));

    public string Where() => $"{Describe(Follower.circuit)} at {Format(Follower.Transform.Position)}";

    private void NoteCircuit()
    {
        string here = Describe(Follower.circuit);
        if (_route.Count == 0 || _route[^1] != here) _route.Add(here);
    }

    private void RecordHit(EventArg arg)
    {
        // The controller has already handled the hit (an autopilot hit carries on onto the next circuit),
        // so the circuit comes from what it kept and the place from the frame's start and the line's end.
        var circuit = _rig.Controller.PrevCircuit;
        var end = circuit == null ? Vector3.Zero : LastPoint(circuit);
        _hits.Add($"hit on {Describe(circuit)} near {Format(_positionBeforeFrame)} (its end is {Format(end)})");
    }

    private string Describe(Circuit? circuit)
    {
        if (circuit == null || circuit.IsDestroyed) return "no circuit";
        int part = _parts.FindIndex(p => circuit.Transform.IsChildOf(p.Transform));
        string scene = circuit.GameObject.Scene.Name;
        return part < 0 ? $"{scene}/{circuit.GameObject.Name}" : $"{scene}#{part + 1}/{circuit.GameObject.Name}";
    }

    private static Vector3 LastPoint(Circuit circuit) => circuit.path.GetWorldPoint(circuit.path.NumPoints - 1);

    private static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###})");

    /// <summary>Length of the circuit's line in world units.</summary>
    public static float Length(Circuit circuit)
    {
        float length = 0f;
        for (int i = 1; i < circuit.path.NumPoints; i++)
            length += Vector3.Distance(circuit.path.GetWorldPoint(i - 1), circuit.path.GetWorldPoint(i));
        return length;
    }

    public void Dispose() => _rig.Dispose();
}
