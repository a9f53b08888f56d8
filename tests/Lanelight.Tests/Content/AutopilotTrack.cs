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
    private readonly List<string> _backwardSteps = [];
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

    /// <summary>Frames whose step took the avatar back down the track, or threw it farther than a switch goes.</summary>
    public IReadOnlyList<string> BackwardSteps => _backwardSteps;

    /// <summary>Whether a hit ends <see cref="DriveUntil"/>; an invincible avatar carries on after one.</summary>
    public bool StopAtHit { get; set; } = true;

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
        Assert.True(_rig.Host.RunUntil(() => PartsReady > before),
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
    /// Puts the avatar on the circuit at a point with the autopilot on, as a boost pressed there does: autopilot on,
    /// at the boost's top speed when that is the speed given.
    /// </summary>
    public void StartAutopilotAt(Circuit circuit, Vector2 point, float speed)
    {
        StartAutopilot(circuit, speed);
        var controller = _rig.Controller;
        controller.stopFollowingCurrentLine();
        Follower.circuit = null;
        controller.positionPlayerContainer(new Vector3(point, 0f));
        Follower.changeTheLine(circuit, point);
        Follower.isPaused = false;
        Assert.Same(circuit, Follower.circuit);
        _route.Clear();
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
            if (StopAtHit && _hits.Count > 0) return false;
            _positionBeforeFrame = Follower.Transform.Position;
            string onBefore = Describe(Follower.circuit);
            _rig.Host.Step();
            NoteCircuit();
            NoteStep(onBefore);
        }
        return condition();
    }

    /// <summary>Forgets the hits and backward steps seen so far.</summary>
    public void ClearRecords()
    {
        _hits.Clear();
        _backwardSteps.Clear();
    }

    public void RunFrames(int frames) => DriveUntil(() => false, frames);

    /// <summary>Whether the avatar follows a circuit of the part.</summary>
    public bool IsOn(GameObject part) => Follower.circuit is { IsDestroyed: false } c && c.Transform.IsChildOf(part.Transform);

    /// <summary>The circuits the avatar followed, in order, as "part/circuit".</summary>
    public string Route => string.Join(" → ", _route);

    public string ErrorLines() =>
        string.Join(" | ", _rig.Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(5));

    public string Where() => $"{Describe(Follower.circuit)} at {Format(Follower.Transform.Position)}";

    /// <summary>The closest that neighbouring lanes lie.</summary>
    private const float MinLaneSpacing = 1f;

    private void NoteStep(string onBefore)
    {
        // The track runs up the screen (no line of a part runs down it): a frame that lowers the avatar by more
        // than the lowest lane spacing took it back (a stored switch between slanted lanes lands up to 0.8 lower).
        // A switch of the route spans a lane or two; a jump farther than two moves' reach is a throw.
        var now = Follower.Transform.Position;
        float up = now.Y - _positionBeforeFrame.Y;
        float jump = Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(_positionBeforeFrame.X, _positionBeforeFrame.Y));
        if (up < -MinLaneSpacing || jump > 2f * CircuitHitHandler.getSwitchRadius())
            _backwardSteps.Add($"from {Format(_positionBeforeFrame)} on {onBefore} to {Format(now)} on {Describe(Follower.circuit)}");
    }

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

    /// <summary>
    /// The point a share of the way from the circuit's switch start point to the end of its line; false when the
    /// switch point is (nearly) at the end.
    /// </summary>
    public static bool TryPointPastSwitch(Circuit circuit, float share, out Vector2 point)
    {
        var path = circuit.path;
        var switchPoint = new Vector3(circuit.SwitchStartPoint, 0f);
        int segment = 1;
        float best = float.MaxValue;
        for (int i = 1; i < path.NumPoints; i++)
        {
            float d = Vector3.Distance(VertexPath.ClosestPointOnLineSegment(switchPoint, path.GetWorldPoint(i - 1), path.GetWorldPoint(i)), switchPoint);
            if (d < best) (best, segment) = (d, i);
        }
        // The stretch from the switch point to the end, walked a share of its length.
        var points = new List<Vector3> { VertexPath.ClosestPointOnLineSegment(switchPoint, path.GetWorldPoint(segment - 1), path.GetWorldPoint(segment)) };
        for (int i = segment; i < path.NumPoints; i++) points.Add(path.GetWorldPoint(i));
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        point = default;
        if (total < 1f) return false;
        float left = total * share;
        for (int i = 1; i < points.Count; i++)
        {
            float length = Vector3.Distance(points[i - 1], points[i]);
            if (left <= length)
            {
                var p = Vector3.Lerp(points[i - 1], points[i], length == 0f ? 0f : left / length);
                point = new Vector2(p.X, p.Y);
                return true;
            }
            left -= length;
        }
        return false;
    }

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
