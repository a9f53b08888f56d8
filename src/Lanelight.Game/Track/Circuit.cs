using System.Numerics;
using System.Runtime.InteropServices;
using Lanelight.Engine;

using Lanelight.Game.Player;

namespace Lanelight.Game.Track;

/// <summary>
/// One line of the track: a polyline drawn by its line renderer, hit through its collider, linked to the next
/// circuit of the autopilot's route. Its kind is its object's tag (see <see cref="CircuitTags"/>). Child 0 is the
/// start joint and child 1 the end joint, round dots at the two ends.
/// </summary>
public class Circuit : Component
{
    private const float MinDirectionLength = 0.00001f;
    private const float JointDepth = -0.002f;

    public LineRenderer? lRenderer;
    public EdgeCollider2D? edgeCollider2D;
    public PolygonCollider2D? polygonCollider2D;

    /// <summary>A glass circuit's band, kept so redrawing the circuit makes no garbage.</summary>
    private List<Vector3>? _band;

    /// <summary>On the route: the circuit to switch to next. Off the route: the route circuit to return to.</summary>
    public Circuit? nextCircuit;

    /// <summary>On the route: the circuit the route came from. Off the route: none.</summary>
    public Circuit? prevCircuit;

    /// <summary>Where the autopilot leaves for <see cref="nextCircuit"/>, relative to this circuit's world position.</summary>
    public Vector2 switchStartPoint;

    /// <summary>Where the autopilot lands on <see cref="nextCircuit"/>, relative to this circuit's world position.</summary>
    public Vector2 switchEndPoint;

    public bool isMainPath;

    /// <summary>Raised when the path changed; the circuit redraws itself on it.</summary>
    public event Action? pathUpdated;

    public CircuitData? editorData;

    private bool initialized;
    private bool _initializingEditorData;
    private readonly Action _triggerPathUpdate;
    private readonly Action _onPathChanged;

    public Circuit()
    {
        _triggerPathUpdate = TriggerPathUpdate;
        _onPathChanged = OnPathChanged;
    }

    /// <summary>The path, with its transform set to this circuit's.</summary>
    public CircuitVertexPath path
    {
        get
        {
            if (!initialized) InitializeEditorData(true);
            return editorData!.GetVertexPath(Transform);
        }
    }

    /// <summary>The stored path; reading leaves its transform alone.</summary>
    public CircuitVertexPath? circuitPath
    {
        get
        {
            if (!initialized) InitializeEditorData(true);
            return editorData!.circuitPath;
        }
        set
        {
            if (!initialized) InitializeEditorData(true);
            editorData!.circuitPath = value;
        }
    }

    public Vector2 SwitchStartPoint
    {
        get => switchStartPoint + WorldXY;
        set => switchStartPoint = value - WorldXY;
    }

    public Vector2 SwitchEndPoint
    {
        get => switchEndPoint + WorldXY;
        set => switchEndPoint = value - WorldXY;
    }

    private Vector2 WorldXY
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Left and right are swapped while the avatar is on this circuit.</summary>
    public bool isInversionCircuit => Tag == CircuitTags.InversionCircuit;

    public CircuitData? EditorData => editorData;

    public bool canHaveCollectable() =>
        Tag != CircuitTags.InactiveCircuit && Tag != CircuitTags.GlassCircuit && Tag != CircuitTags.WeakCircuit;

    protected override void Start() => Init();

    /// <summary>
    /// Lets go of the circuits around it: the last circuit of a part points at the first of the next, so an unloaded
    /// part still held by anything (a remembered hit, say) would keep every part loaded after it alive.
    /// </summary>
    protected override void OnDestroy()
    {
        nextCircuit = null;
        prevCircuit = null;
    }

    /// <summary>
    /// Back to what a circuit just added to its object is, for a circuit of an unloaded part used again: no links, no
    /// switch points, not on the main path, not set up. Its data and path are kept, emptied, to be filled again.
    /// </summary>
    internal void ResetToNew()
    {
        Enabled = true;
        lRenderer = null;
        edgeCollider2D = null;
        // A glass one finds its band collider again when its collider is made; its band's list is filled anew.
        polygonCollider2D = null;
        nextCircuit = null;
        prevCircuit = null;
        switchStartPoint = Vector2.Zero;
        switchEndPoint = Vector2.Zero;
        isMainPath = false;
        pathUpdated = null;
        initialized = false;
        _initializingEditorData = false;
        editorData?.ResetToNew();
    }

    /// <summary>At the first frame: the line renderer's positions become the circuit's points.</summary>
    public void Init()
    {
        pathUpdated -= _onPathChanged;
        pathUpdated += _onPathChanged;

        edgeCollider2D = GetComponent<EdgeCollider2D>();
        lRenderer = GetComponent<LineRenderer>();
        if (lRenderer == null)
        {
            lRenderer = GameObject.AddComponent<LineRenderer>();
            lRenderer.UseWorldSpace = false;
            lRenderer.NumCornerVertices = 3;
            lRenderer.NumCapVertices = 3;
            lRenderer.StartWidth = 0.3f;
            lRenderer.EndWidth = 0.3f;
        }
        edgeCollider2D ??= GameObject.AddComponent<EdgeCollider2D>();

        updatePointsFromLineRenderer();
    }

    public void InitializeEditorData(bool in2DMode)
    {
        _initializingEditorData = true;
        try
        {
            if (editorData == null)
            {
                Log.Info("Circuit editor data is null. Creating");
                editorData = new CircuitData();
            }
            editorData.circuitPathModified -= _triggerPathUpdate;
            editorData.circuitPathModified += _triggerPathUpdate;
            editorData.Initialize(in2DMode);
            initialized = true;
        }
        finally
        {
            _initializingEditorData = false;
        }
    }

    public void TriggerPathUpdate()
    {
        // A path made while the data is being set up holds placeholder points: nothing to draw yet.
        if (_initializingEditorData) return;
        if (pathUpdated == null) setPathUpdatedAction();
        if (pathUpdated == null)
        {
            Log.Warning("Path updated action is null - " + GameObject.Name);
            return;
        }
        pathUpdated();
    }

    public void setPathUpdatedAction()
    {
        pathUpdated -= _onPathChanged;
        pathUpdated += _onPathChanged;
    }

    public void OnPathChanged() => UpdateLineRenderer();

    /// <summary>Draws the path's points and rebuilds the collider from them.</summary>
    public void UpdateLineRenderer()
    {
        ReadOnlySpan<Vector3> points = CollectionsMarshal.AsSpan(path.localPoints);
        lRenderer ??= GetComponent<LineRenderer>();
        if (lRenderer != null) lRenderer.SetPositions(points);
        updateCollider(points);
    }

    /// <summary>Takes the line renderer's positions as the path's points and rebuilds the collider.</summary>
    public void updatePointsFromLineRenderer()
    {
        lRenderer ??= GetComponent<LineRenderer>();
        var points = lRenderer == null ? [] : lRenderer.Positions;
        var p = path;
        p.localPoints.Clear();
        p.localPoints.AddRange(points);
        // The helpers belong to the points the route finder will read, not to the ones replaced.
        p.recalculateSwitchHelpers();
        updateCollider(points);
    }

    /// <summary>
    /// An edge along the points, or for an object named "GlassCircuit…" a filled band of half the line's width:
    /// glass has to be hit from inside too.
    /// </summary>
    public void updateCollider(ReadOnlySpan<Vector3> points)
    {
        if (!GameObject.Name.StartsWith(CircuitTags.GlassCircuit, StringComparison.Ordinal))
        {
            edgeCollider2D ??= GetComponent<EdgeCollider2D>() ?? GameObject.AddComponent<EdgeCollider2D>();
            edgeCollider2D.SetPoints(points);
            return;
        }
        if (points.Length <= 1) return;
        polygonCollider2D ??= GetComponent<PolygonCollider2D>() ?? GameObject.AddComponent<PolygonCollider2D>();
        lRenderer ??= GetComponent<LineRenderer>();
        float width = lRenderer == null ? 0f : lRenderer.StartWidth;
        // The avatar follows no line past its first points, so neither does the band: a band of thousands of
        // points (a damaged file) would take the physics seconds to split into pieces.
        if (points.Length > LineFollower.MaxLinePoints) points = points[..LineFollower.MaxLinePoints];
        _band ??= new List<Vector3>(2 * points.Length);
        extrudeAlongPath(points, width * 0.5f, _band);
        polygonCollider2D.SetPoints(CollectionsMarshal.AsSpan(_band));
    }

    /// <summary>
    /// The closed band of half width <paramref name="width"/> around a polyline: along the left edge from the
    /// first point to the last, then back along the right edge. Null with fewer than two points.
    /// </summary>
    public static List<Vector3>? extrudeAlongPath(ReadOnlySpan<Vector3> points, float width)
    {
        if (points.Length < 2) return null;
        var band = new List<Vector3>(2 * points.Length);
        extrudeAlongPath(points, width, band);
        return band;
    }

    /// <summary>The band of <see cref="extrudeAlongPath(ReadOnlySpan{Vector3}, float)"/> written into a list kept for it.</summary>
    public static void extrudeAlongPath(ReadOnlySpan<Vector3> points, float width, List<Vector3> band)
    {
        band.Clear();
        int n = points.Length;
        if (n < 2) return;
        for (int i = 0; i < 2 * n; i++) band.Add(Vector3.Zero);
        for (int i = 0; i < n; i++)
        {
            var from = i < n - 1 ? points[i] : points[n - 2];
            var to = i < n - 1 ? points[i + 1] : points[n - 1];
            float dx = to.X - from.X, dy = to.Y - from.Y;
            var normal = new Vector3(-dy, dx, points[i].Z).NormalizedOrZero();
            band[i] = points[i] + normal * width;
            band[2 * n - 1 - i] = points[i] - normal * width;
        }
    }

    public static Vector2[] ConvertArray(List<Vector3> list)
    {
        var result = new Vector2[list.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new Vector2(list[i].X, list[i].Y);
        return result;
    }

    public static Vector2[] ConvertArray(Vector3[] array)
    {
        var result = new Vector2[array.Length];
        for (int i = 0; i < result.Length; i++) result[i] = new Vector2(array[i].X, array[i].Y);
        return result;
    }

    /// <summary>Puts the two joint dots at the ends, pulled in so they sit on the line's round ends.</summary>
    public void updateJointsPositions()
    {
        if (GameObject.IsDestroyed || Transform.ChildCount < 2) return;
        var p = path;
        int count = p.NumPoints;
        if (count < 2) return;

        var startJoint = Transform.GetChild(0);
        var endJoint = Transform.GetChild(1);
        if (startJoint.GameObject.IsDestroyed || endJoint.GameObject.IsDestroyed) return;
        var startLine = startJoint.GameObject.GetComponent<LineRenderer>();
        var endLine = endJoint.GameObject.GetComponent<LineRenderer>();
        lRenderer ??= GetComponent<LineRenderer>();

        float jointWidth = startLine?.StartWidth ?? 0f;
        float lineWidth = lRenderer?.StartWidth ?? 0f;
        float inset = jointWidth * 0.5f - lineWidth * 0.5f / 4.5f;

        var first = p.GetWorldPoint(0);
        var start = moveAlongDirection(first, p.GetWorldPoint(1) - first, inset);
        startJoint.Position = new Vector3(start.X, start.Y, JointDepth);
        DrawDot(startLine);

        var last = p.GetWorldPoint(count - 1);
        var end = moveAlongDirection(last, p.GetWorldPoint(count - 2) - last, inset);
        endJoint.Position = new Vector3(end.X, end.Y, JointDepth);
        DrawDot(endLine);
    }

    private static void DrawDot(LineRenderer? line)
    {
        if (line == null) return;
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.Zero);
    }

    /// <summary>The point moved by <paramref name="distance"/> along the direction; unchanged for a zero direction.</summary>
    public static Vector3 moveAlongDirection(Vector3 point, Vector3 direction, float distance)
    {
        float length = direction.Length();
        if (length <= MinDirectionLength) return point;
        return point + direction / length * distance;
    }
}
