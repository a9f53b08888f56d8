using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Game.UI.Teaching;

/// <summary>
/// The first time in a player's life that an inverted, weak, dead or glass circuit comes into view during a run, a
/// short label beside it says what it does, for a few seconds; the kinds shown are kept in
/// <see cref="TaughtKindsFile"/>. Each new part is looked through once for kinds not yet taught; the frames in
/// between only test those few circuits against the view, and once every kind is taught they do nothing.
/// </summary>
public sealed class FirstSightLabels : Component
{
    public const string LabelName = "KindLesson";

    /// <summary>How long a label stays, in seconds of game time.</summary>
    public const float LabelSeconds = 5f;

    public const float LabelFontSize = 0.7f;

    /// <summary>Where the label sits from the circuit's point nearest the view: clear of the track beside it, a little ahead.</summary>
    public static readonly Vector2 LabelOffset = new(2.2f, 2f);

    /// <summary>Where the progress file is; the data folder's by default.</summary>
    public string? progressFilePath;

    private TaughtKindsFile progress = null!;
    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();
    private readonly List<RememberedCircuit> watched = [];
    private readonly List<Circuit> scratch = [];
    private readonly List<(GameObject Label, float Until)> shown = new(KindLessons.TaughtKinds.Length);
    // Labels made ahead and given back when they go: a kind is first seen mid-run.
    private readonly Stack<GameObject> spareLabels = new(KindLessons.TaughtKinds.Length);
    private bool inRun;

    public TaughtKindsFile Progress => progress;

    protected override void Awake()
    {
        progress = TaughtKindsFile.Load(progressFilePath);
        // One for each kind still to teach: kinds first seen together are labelled together.
        for (int i = progress.Count; i < KindLessons.TaughtKinds.Length; i++) spareLabels.Push(MakeLabel());
        eventManager = ServiceLocator.Current?.IsRegistered<EventManager>() == true ? ServiceLocator.Current.Get<EventManager>() : null;
        subscriptions
            .On(GameEvent.NEXT_LEVEL_PART_READY, OnPartReady)
            .On(GameEvent.LEVEL_POST_INIT_READY, OnTrackReady);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    /// <summary>The main-menu demo teaches nothing; a run does.</summary>
    private void OnTrackReady(EventArg isDemo)
    {
        inRun = !isDemo.Bool;
        if (!inRun) watched.Clear();
        else WatchPart(LevelPartStreamer.GetCurrentLevelContainer());
        WatchPart(LevelPartStreamer.GetNextLevelContainer());
    }

    private void OnPartReady() => WatchPart(LevelPartStreamer.GetNextLevelContainer());

    /// <summary>Adds the part's circuits of kinds not yet taught to those watched.</summary>
    public void WatchPart(GameObject? container)
    {
        if (!inRun || container == null || progress.Count >= KindLessons.TaughtKinds.Length) return;
        scratch.Clear();
        LevelPartCircuits.Collect(container, scratch);
        foreach (var circuit in scratch)
        {
            string kind = circuit.GameObject.Tag;
            if (KindLessons.For(kind) == null || progress.HasSeen(kind)) continue;
            // The label becomes one more child of the circuit, beside its dots and coins: room for it is made now,
            // while the part arrives, not in the frame the kind comes into view.
            circuit.Transform.EnsureChildCapacity(circuit.Transform.ChildCount + 1);
            if (!IsWatched(circuit)) watched.Add(new RememberedCircuit(circuit));
        }
        scratch.Clear();
    }

    private bool IsWatched(Circuit circuit)
    {
        for (int i = 0; i < watched.Count; i++)
            if (watched[i].Circuit == circuit) return true;
        return false;
    }

    protected override void Update()
    {
        ExpireLabels();
        if (watched.Count == 0) return;
        var camera = Camera.Main(World);
        if (camera == null) return;
        var centre = camera.Transform.Position;
        float halfHeight = camera.VisibleHalfHeight;
        var screen = World.Input.ScreenSize;
        float halfWidth = screen.Y > 0f ? halfHeight * screen.X / screen.Y : halfHeight;
        var view = new Vector2(centre.X, centre.Y);

        for (int i = watched.Count - 1; i >= 0; i--)
        {
            // One of an unloaded part is gone, destroyed or used again on a later part.
            var circuit = watched[i].Circuit;
            string kind = circuit is not { IsDestroyed: false } ? "" : circuit.GameObject.Tag;
            if (circuit is not { IsDestroyed: false } || progress.HasSeen(kind))
            {
                watched.RemoveAt(i);
                continue;
            }
            if (!circuit.GameObject.ActiveInHierarchy || !InView(circuit, view, halfWidth, halfHeight, out var at)) continue;
            ShowLabel(circuit, kind, at);
            progress.MarkSeen(kind);
            watched.RemoveAt(i);
        }
    }

    /// <summary>Whether some point of the circuit lies in the view; <paramref name="at"/> is the one nearest the view's centre.</summary>
    private static bool InView(Circuit circuit, Vector2 centre, float halfWidth, float halfHeight, out Vector2 at)
    {
        var path = circuit.path;
        at = default;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.NumPoints; i++)
        {
            var p = VertexPath.ClosestPointOnLineSegment(new Vector3(centre, 0f), path.GetWorldPoint(i), path.GetWorldPoint(i + 1));
            var point = new Vector2(p.X, p.Y);
            float distance = Vector2.DistanceSquared(point, centre);
            if (distance < best)
            {
                best = distance;
                at = point;
            }
        }
        return best < float.MaxValue && MathF.Abs(at.X - centre.X) <= halfWidth && MathF.Abs(at.Y - centre.Y) <= halfHeight;
    }

    private void ShowLabel(Circuit circuit, string kind, Vector2 at)
    {
        var label = spareLabels.Count > 0 ? spareLabels.Pop() : MakeLabel();
        // A child of the circuit: it moves with a mirrored part and goes when the part is unloaded.
        label.Transform.SetParent(circuit.Transform, true);
        label.Transform.Position = new Vector3(at.X + LabelOffset.X, at.Y + LabelOffset.Y, -0.05f);
        var text = label.GetComponent<TextRenderer>()!;
        text.Text = KindLessons.For(kind)!;
        text.Color = LabelColor(circuit, kind);
        label.SetActive(true);
        shown.Add((label, World.Time.Time + LabelSeconds));
    }

    /// <summary>A label waiting, switched off, under this object.</summary>
    private GameObject MakeLabel()
    {
        var label = new GameObject(LabelName, World);
        label.Transform.SetParent(Transform, false);
        label.SetActive(false);
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = LabelFontSize;
        // On a dark plate, as the menus' hints are: the label may lie across a bright line.
        text.Plate = MenuStyle.HintPlate;
        text.SortingOrder = 30;
        return label;
    }

    /// <summary>
    /// The colour the circuit is drawn in (a deadly one takes the theme's warning colour), lifted so it reads on the
    /// dark plate: the label names the line it stands by. The kind's own colour for a circuit not drawn as a line.
    /// </summary>
    public static Color LabelColor(Circuit circuit, string kind)
    {
        var line = circuit.lRenderer ?? circuit.GetComponent<LineRenderer>();
        if (line == null) return KindLessons.ColorOf(kind);
        Color.RGBToHSV(line.StartColor, out float h, out float s, out float v);
        return Color.HSVToRGB(h, s * 0.6f, MathF.Max(v, 0.95f)) with { A = 1f };
    }

    private void ExpireLabels()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var (label, until) = shown[i];
            if (label.IsDestroyed || World.Time.Time >= until)
            {
                shown.RemoveAt(i);
                if (label.IsDestroyed) continue;
                label.SetActive(false);
                label.Transform.SetParent(Transform, false);
                spareLabels.Push(label);
            }
        }
    }
}
