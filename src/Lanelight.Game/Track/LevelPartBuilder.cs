using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// Builds a level part from its Tiled file: the object layer "Level" becomes the root object "Level" whose
/// children, in file order, are its circuits (polylines), its tutorial hint zones and its other objects. Route
/// links are resolved once every circuit exists. Bad circuit data is logged with the file and the object, and
/// the rest of the part is still built.
/// </summary>
public sealed class LevelPartBuilder : DefaultSceneContentBuilder
{
    /// <summary>The follower reads at most this many points of a line.</summary>
    public const int MaxFollowedPoints = 500;

    private Vector3[] _pointsScratch = new Vector3[16];

    /// <summary>Makes this the builder of every scene the world loads.</summary>
    public static void Install(World world)
    {
        CircuitLayers.Define();
        world.SceneManager.SetContentBuilder(new LevelPartBuilder());
    }

    /// <summary>A level part (by its name, or any file opened on its own) must pass the format's structural check.</summary>
    public override string? FindProblem(string sceneName, TiledMap map, bool openedAlone) =>
        openedAlone || LevelPartFormat.IsLevelPart(sceneName) ? LevelPartFormat.FindRefusal(map) : null;

    /// <summary>The whole part at once, every object active: a part opened on its own is played as it stands.</summary>
    public override void Build(World world, Scene scene, TiledMap map) =>
        SceneBuildSteps.RunToEnd(Steps(world, map, childrenWaitForActivation: false));

    /// <summary>
    /// One object of the file a step (a circuit counts with its two joint dots). The container's children are made
    /// inactive: they neither draw nor collide while the part is still being built where its file put it, and the
    /// streamer activates them one a frame once it has joined the part to the track.
    /// </summary>
    public override IEnumerable<int> BuildInSteps(World world, Scene scene, TiledMap map) =>
        Steps(world, map, childrenWaitForActivation: true);

    private IEnumerable<int> Steps(World world, TiledMap map, bool childrenWaitForActivation)
    {
        CircuitLayers.Define();
        var layers = new List<TiledLayer>();
        map.GetObjectLayers(layers);
        bool hasLevel = false;
        foreach (var layer in layers)
        {
            var container = CreateLayerObject(world, layer);
            // One child an object: its list is made to size once instead of growing a step at a time.
            container.Transform.EnsureChildCapacity(layer.Objects.Count);
            yield return 1;
            if (layer.Name == LevelContainers.LEVEL_NAME && !hasLevel)
            {
                hasLevel = true;
                foreach (int made in LevelSteps(world, layer, container, childrenWaitForActivation)) yield return made;
            }
            else
            {
                foreach (var obj in layer.Objects)
                {
                    CreateObject(world, obj, container.Transform);
                    yield return 1;
                }
            }
            if (!layer.VisibleInHierarchy) container.SetActive(false);
        }
        if (!hasLevel) Log.Warning($"{map.FileName}: no \"{LevelContainers.LEVEL_NAME}\" object layer; the part has no circuits");
    }

    /// <summary>The circuits of the part being built, kept from part to part; null while a build has them.</summary>
    private PartCircuits? _spareCircuits = new();

    /// <summary>The circuits made so far, by file object and by id, to resolve the route links once all exist.</summary>
    private sealed class PartCircuits
    {
        public readonly List<(TiledObject Source, Circuit Circuit)> Made = [];
        public readonly Dictionary<int, Circuit> ById = [];

        public void Clear()
        {
            Made.Clear();
            ById.Clear();
        }
    }

    private IEnumerable<int> LevelSteps(World world, TiledLayer layer, GameObject container, bool childrenWaitForActivation)
    {
        // A part built in one go while another is built in steps (a part opened on its own) takes lists of its own.
        var circuits = _spareCircuits ?? new PartCircuits();
        _spareCircuits = null;
        var made = circuits.Made;
        var byId = circuits.ById;
        foreach (var obj in layer.Objects)
        {
            GameObject child;
            int objects = 1;
            if (obj.Shape == TiledShape.Polyline)
            {
                var circuit = CreateCircuit(world, obj, container.Transform, reuseKept: childrenWaitForActivation);
                made.Add((obj, circuit));
                byId[obj.Id] = circuit;
                child = circuit.GameObject;
                objects += child.Transform.ChildCount;
            }
            else
            {
                child = CreateObject(world, obj, container.Transform);
            }
            if (childrenWaitForActivation) child.SetActive(false);
            yield return objects;
        }
        foreach (var (obj, circuit) in made)
        {
            circuit.nextCircuit = ResolveLink(obj, LevelPartFormat.NextCircuit, byId);
            circuit.prevCircuit = ResolveLink(obj, LevelPartFormat.PrevCircuit, byId);
        }
        // Emptied: a kept list must not hold an unloaded part's circuits.
        circuits.Clear();
        _spareCircuits = circuits;
        yield return 0;
    }

    protected override GameObject CreateObject(World world, TiledObject obj, Transform parent)
    {
        var go = base.CreateObject(world, obj, parent);
        if (obj.Type == LevelPartFormat.TutorialHintType && obj.Shape == TiledShape.Rectangle) AddHintZone(go, obj);
        return go;
    }

    private static void AddHintZone(GameObject go, TiledObject obj)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = obj.WorldSize;
        box.Offset = obj.LocalCenter;
        var zone = go.AddComponent<TutorialHintZone>();
        zone.isTutorialFinished = ReadBool(obj, LevelPartFormat.IsTutorialFinished);
        zone.isDoubleTap = ReadBool(obj, LevelPartFormat.IsDoubleTap);
        zone.isLeft = ReadBool(obj, LevelPartFormat.IsLeft);
    }

    /// <summary>
    /// A circuit's object; with <paramref name="reuseKept"/>, one of an unloaded part when the pool keeps one (it comes
    /// switched off, as the stepwise build leaves its objects anyway), else a new one.
    /// </summary>
    private Circuit CreateCircuit(World world, TiledObject obj, Transform parent, bool reuseKept)
    {
        // The line and the path copy the points, so one buffer serves every circuit of the part.
        int count = obj.PixelPoints.Count;
        if (_pointsScratch.Length < count) _pointsScratch = new Vector3[Math.Max(count, 2 * _pointsScratch.Length)];
        for (int i = 0; i < count; i++)
            _pointsScratch[i] = new Vector3(obj.Map.ToWorldOffset(obj.PixelPoints[i].X, obj.PixelPoints[i].Y), 0f);
        ReadOnlySpan<Vector3> points = _pointsScratch.AsSpan(0, count);

        var go = (reuseKept ? TakeKept(world, obj, count, parent) : null) ?? base.CreateObject(world, obj, parent);
        if (points.Length < 2)
            Log.Warning($"{obj.Map.FileName}: circuit {obj} has {points.Length} point(s); it gets no collider and cannot be followed");
        else if (points.Length > MaxFollowedPoints)
            Log.Warning($"{obj.Map.FileName}: circuit {obj} has {points.Length} points; only the first {MaxFollowedPoints} are followed");

        float width = ReadFloat(obj, LevelPartFormat.LineWidth, CircuitLook.DefaultLineWidth);
        if (!(width > 0f) || float.IsInfinity(width))
        {
            Log.Warning($"{obj.Map.FileName}: circuit {obj} has lineWidth {width}; using {CircuitLook.DefaultLineWidth}");
            width = CircuitLook.DefaultLineWidth;
        }

        var circuit = CircuitFactory.Attach(go, points, width);
        var data = circuit.editorData!;
        data.isLevelPartStart = ReadBool(obj, LevelPartFormat.IsLevelPartStart);
        data.isLevelPartEnd = ReadBool(obj, LevelPartFormat.IsLevelPartEnd);
        data.isReverseDirection = ReadBool(obj, LevelPartFormat.IsReverseDirection);
        circuit.isMainPath = ReadBool(obj, LevelPartFormat.IsMainPath);
        circuit.switchStartPoint = ReadPoint(obj, LevelPartFormat.SwitchStartPoint);
        circuit.switchEndPoint = ReadPoint(obj, LevelPartFormat.SwitchEndPoint);
        return circuit;
    }

    /// <summary>A kept circuit's object put where <see cref="DefaultSceneContentBuilder.CreateObject"/> puts a new one; null when none is kept.</summary>
    private static GameObject? TakeKept(World world, TiledObject obj, int points, Transform parent)
    {
        var go = CircuitPool.Of(world).Take(obj.Name, obj.Type.Length > 0 ? obj.Type : GameObject.UntaggedTag, points, parent);
        if (go == null) return null;
        Place(go.Transform, obj);
        var source = go.GetComponent<TiledSource>()!;
        source.Map = obj.Map;
        source.Layer = obj.Layer;
        source.Object = obj;
        return go;
    }

    private static Circuit? ResolveLink(TiledObject obj, string property, Dictionary<int, Circuit> circuits)
    {
        int id;
        try
        {
            id = obj.GetObjectId(property);
        }
        catch (TiledMapException e)
        {
            Log.Warning($"{obj.Map.FileName}: circuit {obj}: {e.Problem}; the link is left empty");
            return null;
        }
        if (id == 0) return null;
        if (circuits.TryGetValue(id, out var target)) return target;
        Log.Warning($"{obj.Map.FileName}: property '{property}' of circuit {obj} points at object {id}, " +
                    $"which is not a circuit of the \"{LevelContainers.LEVEL_NAME}\" layer; the link is left empty");
        return null;
    }

    private static bool ReadBool(TiledObject obj, string name)
    {
        try
        {
            return obj.GetBool(name);
        }
        catch (TiledMapException e)
        {
            Log.Warning($"{obj.Map.FileName}: {obj}: {e.Problem}; taken as false");
            return false;
        }
    }

    private static float ReadFloat(TiledObject obj, string name, float fallback)
    {
        try
        {
            return obj.GetFloat(name, fallback);
        }
        catch (TiledMapException e)
        {
            Log.Warning($"{obj.Map.FileName}: {obj}: {e.Problem}; taken as {fallback}");
            return fallback;
        }
    }

    private static Vector2 ReadPoint(TiledObject obj, string name)
    {
        try
        {
            return obj.GetPoint(name) ?? Vector2.Zero;
        }
        catch (TiledMapException e)
        {
            Log.Warning($"{obj.Map.FileName}: {obj}: {e.Problem}; taken as 0,0");
            return Vector2.Zero;
        }
    }
}
