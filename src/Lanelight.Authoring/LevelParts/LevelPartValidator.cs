using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// Checks a level-part file without changing it: readable, one "Level" object layer, a start and an end
/// circuit, circuits of known kinds with well-formed properties, ends that join the neighbouring parts, and a
/// stored route that a bake now would leave as it is. (A polyline with fewer than two points is refused by the
/// map reader itself, so it shows as an unreadable file naming the object.)
/// </summary>
internal static class LevelPartValidator
{
    private static readonly string[] CircuitFlags = ["isLevelPartStart", "isLevelPartEnd", "isReverseDirection", RouteBake.IsMainPath];
    private static readonly string[] CircuitPoints = [RouteBake.SwitchStartPoint, RouteBake.SwitchEndPoint];
    private static readonly string[] CircuitLinks = [RouteBake.NextCircuit, RouteBake.PrevCircuit];
    private static readonly string[] HintFlags = ["isTutorialFinished", "isDoubleTap", "isLeft"];
    private static readonly string KnownKinds = string.Join(", ", CircuitTags.Circuit, CircuitTags.InversionCircuit,
        CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit);

    public static List<LevelPartProblem> Check(string file)
    {
        var problems = new List<LevelPartProblem>();
        void Add(object? subject, string message) => problems.Add(new LevelPartProblem(file, subject?.ToString(), message));

        TiledMap map;
        try
        {
            map = TiledMapReader.Read(file);
        }
        catch (TiledMapException e)
        {
            Add(null, e.Problem);
            return problems;
        }

        PartDifficulty.Of(map, out string? difficultyProblem);
        if (difficultyProblem != null) Add(null, difficultyProblem);

        var levels = new List<TiledLayer>();
        CollectLevelLayers(map.Layers, levels);
        if (levels.Count == 0)
        {
            Add(null, $"no \"{LevelContainers.LEVEL_NAME}\" layer");
            return problems;
        }
        if (levels.Count > 1) Add(null, $"{levels.Count} layers are named \"{LevelContainers.LEVEL_NAME}\"; a level part has one");
        var level = levels[0];
        if (!level.IsObjectLayer)
        {
            Add(level, $"is a {level.Type} layer, not an object layer");
            return problems;
        }

        var starts = new List<TiledObject>();
        var ends = new List<TiledObject>();
        foreach (var obj in level.Objects)
        {
            if (obj.Shape == TiledShape.Polyline) CheckCircuit(obj, level, starts, ends, Add);
            else if (obj.Type == LevelPartBuilder.TutorialHintType) CheckHint(obj, Add);
        }

        CheckOnlyOne(starts, "isLevelPartStart", "start", Add);
        CheckOnlyOne(ends, "isLevelPartEnd", "end", Add);
        if (starts.Count > 0 && JoinGeometry.StraightUpFromStart(JoinGeometry.OrientedPoints(starts[0])) <= 0f)
            Add(starts[0], "the start circuit must begin with a straight stretch running up the screen (+y), beside the end of the part before");
        if (ends.Count > 0)
        {
            float stretch = JoinGeometry.StraightUpIntoEnd(JoinGeometry.OrientedPoints(ends[0]));
            if (stretch < JoinGeometry.EndStretchLength - JoinGeometry.Tolerance)
                Add(ends[0], $"the end circuit must end with at least {JoinGeometry.EndStretchLength:0} units of straight track running up the screen (+y), " +
                             $"where the next part joins; it has {stretch:0.###}");
        }

        // The route can only be checked on a part the game would open.
        if (LevelPartCheck.FindProblem(map) == null) CheckRoute(file, Add);
        return problems;
    }

    private static void CheckCircuit(TiledObject obj, TiledLayer level, List<TiledObject> starts, List<TiledObject> ends, Action<object?, string> add)
    {
        if (!CircuitTags.IsCircuitTag(obj.Type))
            add(obj, obj.Type.Length == 0
                ? $"the circuit has no type; give it one of {KnownKinds}"
                : $"type '{obj.Type}' is not a circuit type; the types are {KnownKinds}");

        foreach (var flag in CircuitFlags)
        {
            if (!Try(obj, add, () => obj.GetBool(flag), out bool value) || !value) continue;
            if (flag == "isLevelPartStart") starts.Add(obj);
            else if (flag == "isLevelPartEnd") ends.Add(obj);
        }
        foreach (var point in CircuitPoints) Try(obj, add, () => obj.GetPoint(point), out _);
        if (Try(obj, add, () => obj.GetFloat("lineWidth", 1f), out float width) && !(width > 0f))
            add(obj, $"lineWidth is {width}; it must be more than 0");
        foreach (var link in CircuitLinks)
        {
            if (!Try(obj, add, () => obj.GetObjectId(link), out int id) || id == 0) continue;
            var target = obj.Map.FindObject(id);
            if (target == null) add(obj, $"{link} points at object {id}, which does not exist");
            else if (target.Layer != level || target.Shape != TiledShape.Polyline)
                add(obj, $"{link} points at {target}, which is not a circuit of the \"{LevelContainers.LEVEL_NAME}\" layer");
        }
    }

    private static void CheckHint(TiledObject obj, Action<object?, string> add)
    {
        if (obj.Shape != TiledShape.Rectangle) add(obj, $"a {LevelPartBuilder.TutorialHintType} must be a rectangle; its shape is {obj.Shape.ToString().ToLowerInvariant()}");
        foreach (var flag in HintFlags) Try(obj, add, () => obj.GetBool(flag), out _);
    }

    private static void CheckOnlyOne(List<TiledObject> flagged, string flag, string what, Action<object?, string> add)
    {
        if (flagged.Count == 0) add(null, $"no circuit has {flag} set; a level part needs one {what} circuit");
        for (int i = 1; i < flagged.Count; i++)
            add(flagged[i], $"{flag} is set here too; a level part has one {what} circuit and {flagged[0]} comes first");
    }

    private static void CheckRoute(string file, Action<object?, string> add)
    {
        var part = OpenedLevelPart.Open(file);
        if (part == null)
        {
            add(null, "the part could not be built; --verbose shows why");
            return;
        }
        var bake = RouteBake.Run(part);
        if (!bake.Route.IsEndFound)
        {
            var start = part.Circuits.FirstOrDefault(c => c.Circuit == bake.Route.Start).Object;
            add(start, "no end circuit can be reached from the start circuit, so the part has no autopilot route");
            return;
        }
        foreach (var change in bake.Changes)
            add(change.Object, $"{change.Property} is {change.StoredText}, the route finder gives {change.BakedText}; bake the part");
    }

    private static bool Try<T>(TiledObject obj, Action<object?, string> add, Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (TiledMapException e)
        {
            add(obj, e.Problem);
            value = default!;
            return false;
        }
    }

    private static void CollectLevelLayers(List<TiledLayer> layers, List<TiledLayer> found)
    {
        foreach (var layer in layers)
        {
            if (layer.Name == LevelContainers.LEVEL_NAME) found.Add(layer);
            CollectLevelLayers(layer.Layers, found);
        }
    }
}
