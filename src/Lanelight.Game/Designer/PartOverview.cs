using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Game.Designer;

/// <summary>
/// A designer's look at one whole level part: once the part opened for play is on the track, the game stops, the
/// camera frames the part's bounds from straight above, and on top of its circuits (in their kinds' looks) the baked
/// route is drawn as a thin white line with a dot at every move, and each row of coins the part can be given as small
/// gold dots. Everything else (the next part, the avatar, the menus and the display) is hidden, so a screenshot is a
/// picture of the part alone.
/// </summary>
public sealed class PartOverview : Component
{
    public const string ObjectName = "PartOverview";

    /// <summary>Room left around the part, as a share of its size.</summary>
    public const float Margin = 0.06f;

    public const float RouteWidth = 0.07f;
    public const float MoveDotSize = 0.45f;
    public const float CoinDotSize = 0.3f;

    private static readonly Color RouteColor = new(1f, 1f, 1f, 0.7f);
    private static readonly Color CoinColor = new(1f, 0.82f, 0.25f, 0.9f);

    /// <summary>The scene of the part to show.</summary>
    public string sceneName = "";

    private bool shown;
    private GameObject? overlay;
    private GameObject? shownContainer;

    public bool IsShown => shown;

    /// <summary>The bounds of the part's circuits framed, in world units.</summary>
    public Vector2 BoundsMin { get; private set; }
    public Vector2 BoundsMax { get; private set; }

    public static PartOverview Install(World world, string sceneName)
    {
        var go = new GameObject(ObjectName, world);
        go.DontDestroyOnLoad();
        var overview = go.AddComponent<PartOverview>();
        overview.sceneName = sceneName;
        return overview;
    }

    protected override void LateUpdate()
    {
        var container = FindContainer();
        if (container == null) return;
        if (container != shownContainer)
        {
            // A new version of the part (saved again): shown afresh.
            if (overlay != null) GameObject.Destroy(overlay);
            overlay = null;
            shown = false;
            shownContainer = container;
        }
        // The game keeps arranging the track for a few frames: the frame is held from the moment the part is there.
        World.Time.TimeScale = 0f;
        HideEverythingBut(container);
        FrameCamera(container);
        if (shown) return;
        shown = true;
        Log.Info($"Overview of level part {sceneName}");
        DrawOverlay(container);
    }

    private GameObject? FindContainer()
    {
        var scene = World.SceneManager.GetSceneByName(sceneName);
        if (scene == null) return null;
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<Circuit>() != null) return root;
        return null;
    }

    private void HideEverythingBut(GameObject container)
    {
        foreach (var scene in World.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root == container || root == GameObject || root == overlay) continue;
                bool isTrack = root.GetComponentInChildren<Circuit>(includeInactive: true) != null;
                if (isTrack && root.ActiveSelf) root.SetActive(false);
            }
        }
        // Disabling a canvas takes it off the list: walked from the end.
        var canvases = World.Ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (i < canvases.Count && canvases[i].Enabled && canvases[i].GameObject.Name != LevelFileWatcher.MessageName)
                canvases[i].Enabled = false;
        World.Find("Player")?.SetActive(false);
    }

    private void FrameCamera(GameObject container)
    {
        var camera = Camera.Main(World);
        if (camera == null) return;
        var follow = camera.GetComponentInParent<FollowCamera>();
        if (follow != null) follow.Enabled = false;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var circuit in container.GetComponentsInChildren<Circuit>())
        {
            var path = circuit.path;
            for (int i = 0; i < path.NumPoints; i++)
            {
                var p = path.GetWorldPoint(i);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        if (min.X > max.X) return;
        BoundsMin = min;
        BoundsMax = max;

        var screen = World.Input.ScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 16f / 9f;
        var size = max - min;
        // A part runs up the screen and is far longer than wide: on a wide window it is laid on its side, running
        // from left to right, so it fills the picture.
        IsTurned = size.Y > size.X && aspect > 1f;
        var across = IsTurned ? new Vector2(size.Y, size.X) : size;
        float halfHeight = MathF.Max(across.Y / 2f, across.X / 2f / aspect) * (1f + 2f * Margin) + 0.5f;
        var centre = (min + max) / 2f;
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        camera.Transform.Rotation = IsTurned ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f) : Quaternion.Identity;
        camera.Transform.Position = new Vector3(centre, -10f);
        Scale = Math.Clamp(halfHeight / ViewHalfHeightOfPlay, 1f, MaxScale);
    }

    /// <summary>About how much of the track a run shows above and below the avatar; lines and dots grow past it.</summary>
    public const float ViewHalfHeightOfPlay = 8f;

    /// <summary>Lines and dots grow at most this much: past it a long part's lanes would run into one another.</summary>
    public const float MaxScale = 4f;

    /// <summary>The part is shown on its side, its start on the left.</summary>
    public bool IsTurned { get; private set; }

    /// <summary>How much wider lines and dots are drawn than in play, so a whole part still reads.</summary>
    public float Scale { get; private set; } = 1f;

    private void DrawOverlay(GameObject container)
    {
        overlay = new GameObject("PartOverviewOverlay", World);
        var circuits = container.GetComponentsInChildren<Circuit>();
        // Glass is drawn as the band it is, already wide enough.
        foreach (var circuit in circuits)
        {
            if (circuit.GameObject.Tag == CircuitTags.GlassCircuit) continue;
            foreach (var line in circuit.GameObject.GetComponentsInChildren<LineRenderer>())
                line.WidthMultiplier *= Scale;
        }
        var start = LevelContainers.findFirstCircuit(container);

        // The route: along each circuit from where it is entered to where it is left, with a dot at each move.
        var route = new List<Vector3>();
        var visited = new HashSet<Circuit>();
        Vector3? entry = null;
        for (var circuit = start; circuit != null && visited.Add(circuit) && circuit.Transform.IsChildOf(container.Transform); circuit = circuit.nextCircuit)
        {
            var points = CircuitPolyline.WorldPoints(circuit);
            float from = entry is { } e ? CircuitPolyline.DistanceAlong(points, e) : 0f;
            bool last = circuit.nextCircuit == null || !circuit.nextCircuit.Transform.IsChildOf(container.Transform);
            var leave = new Vector3(circuit.SwitchStartPoint, 0f);
            float to = last ? float.MaxValue : CircuitPolyline.DistanceAlong(points, leave);
            AppendStretch(points, from, to, route);
            if (last) break;
            Dot(leave, MoveDotSize, RouteColor);
            entry = new Vector3(circuit.SwitchEndPoint, 0f);
            route.Add(entry.Value);
        }
        if (route.Count >= 2)
        {
            var line = overlay.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.StartWidth = line.EndWidth = RouteWidth * Scale;
            line.StartColor = line.EndColor = RouteColor;
            line.SortingOrder = 40;
            line.SetPositions(route.ToArray());
        }

        // The coin rows the part can be given, at their full length.
        var factory = World.Find("GameManager")?.GetComponent<CollectableFactory>();
        if (factory == null) return;
        foreach (var circuit in circuits)
        {
            if (!circuit.canHaveCollectable()) continue;
            var points = CircuitPolyline.WorldPoints(circuit);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                int coins = factory.getCoinsPerSegment(points[i], points[i + 1]);
                if (coins <= 0) continue;
                foreach (var position in factory.getCollectablesPositions(new CollectableSegment(points[i], points[i + 1], coins, Lanelight.Game.Level.Tag.COIN)))
                    Dot(position, CoinDotSize, CoinColor);
            }
        }
    }

    private void Dot(Vector3 at, float size, Color color)
    {
        var dot = new GameObject("Dot", World);
        dot.Transform.SetParent(overlay!.Transform, false);
        dot.Transform.Position = new Vector3(at.X, at.Y, -0.02f);
        var sprite = dot.AddComponent<SpriteRenderer>();
        sprite.Sprite = "circle";
        sprite.Size = new Vector2(size * Scale);
        sprite.Color = color;
        sprite.SortingOrder = 41;
    }

    /// <summary>Appends the stretch of the line between two distances along it.</summary>
    private static void AppendStretch(Vector3[] points, float from, float to, List<Vector3> into)
    {
        float walked = 0f;
        into.Add(PointAt(points, from));
        for (int i = 1; i < points.Length; i++)
        {
            walked += Vector3.Distance(points[i - 1], points[i]);
            if (walked > from && walked < to) into.Add(points[i]);
        }
        if (to < float.MaxValue) into.Add(PointAt(points, to));
    }

    private static Vector3 PointAt(Vector3[] points, float distance)
    {
        float walked = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            float segment = Vector3.Distance(points[i - 1], points[i]);
            if (walked + segment >= distance && segment > 0f)
                return Vector3.Lerp(points[i - 1], points[i], (distance - walked) / segment);
            walked += segment;
        }
        return points[^1];
    }
}
