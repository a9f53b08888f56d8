using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>What a scene of the build is, from its name.</summary>
public enum LevelPartKind
{
    Tutorial,
    GamePart,
    DemoPart,
    /// <summary>Not a level part (the start-up scene, say).</summary>
    Other,
}

/// <summary>
/// One thing wrong with a level-part file. <see cref="Refused"/>: the game leaves the part out (it cannot be played);
/// otherwise the game plays it the way its builder logs (the first of two start circuits, say) and only the
/// authoring tool insists. <see cref="Subject"/> names the layer or object, when there is one.
/// </summary>
public sealed record LevelPartFinding(string? Subject, string Message, bool Refused)
{
    public override string ToString() => Subject == null ? Message : $"{Subject}: {Message}";
}

/// <summary>
/// The level-part file format, in one place for the game, its scene loading and the authoring tool: the scene-name
/// prefixes that sort the build's scenes into kinds, the layer and property names of a part, and the one
/// structural check. A part is a Tiled map whose object layer "Level" holds the circuits (polylines, typed by circuit
/// kind) and the tutorial hint zones (rectangles of type "TutorialHint").
/// </summary>
public static class LevelPartFormat
{
    // ---- scene names -------------------------------------------------------------------------------------

    public const string TutorialPrefix = "tutorialpart";
    public const string GamePartPrefix = "part";
    public const string DemoPartPrefix = "demopart";

    public static readonly LevelPartKind[] Kinds = [LevelPartKind.Tutorial, LevelPartKind.GamePart, LevelPartKind.DemoPart, LevelPartKind.Other];

    // ---- layer and property names ------------------------------------------------------------------------

    public const string LevelLayer = LevelContainers.LEVEL_NAME;

    public const string IsLevelPartStart = "isLevelPartStart";
    public const string IsLevelPartEnd = "isLevelPartEnd";
    public const string IsReverseDirection = "isReverseDirection";
    public const string IsMainPath = "isMainPath";
    public const string LineWidth = "lineWidth";
    public const string SwitchStartPoint = "switchStartPoint";
    public const string SwitchEndPoint = "switchEndPoint";
    public const string NextCircuit = "nextCircuit";
    public const string PrevCircuit = "prevCircuit";

    public const string TutorialHintType = "TutorialHint";
    public const string IsTutorialFinished = "isTutorialFinished";
    public const string IsDoubleTap = "isDoubleTap";
    public const string IsLeft = "isLeft";

    private static readonly string[] CircuitFlags = [IsLevelPartStart, IsLevelPartEnd, IsReverseDirection, IsMainPath];
    private static readonly string[] CircuitPoints = [SwitchStartPoint, SwitchEndPoint];
    private static readonly string[] CircuitLinks = [NextCircuit, PrevCircuit];
    private static readonly string[] HintFlags = [IsTutorialFinished, IsDoubleTap, IsLeft];
    private static readonly string KnownCircuitKinds = string.Join(", ", CircuitTags.Circuit, CircuitTags.InversionCircuit,
        CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit);

    // ---- kinds -------------------------------------------------------------------------------------------

    /// <summary>The kind by the scene's name: its prefix compared in lower case, the tutorial's first.</summary>
    public static LevelPartKind KindOf(string sceneName)
    {
        string name = sceneName.ToLowerInvariant();
        if (name.StartsWith(TutorialPrefix, StringComparison.Ordinal)) return LevelPartKind.Tutorial;
        if (name.StartsWith(GamePartPrefix, StringComparison.Ordinal)) return LevelPartKind.GamePart;
        if (name.StartsWith(DemoPartPrefix, StringComparison.Ordinal)) return LevelPartKind.DemoPart;
        return LevelPartKind.Other;
    }

    public static bool IsLevelPart(string sceneName) => KindOf(sceneName) != LevelPartKind.Other;

    public static string Describe(LevelPartKind kind) => kind switch
    {
        LevelPartKind.Tutorial => "tutorial",
        LevelPartKind.GamePart => "game part",
        LevelPartKind.DemoPart => "demo part",
        _ => "other",
    };

    // ---- the structural check ----------------------------------------------------------------------------

    /// <summary>Why the game cannot play the map as a level part (the first such finding), or null when it can.</summary>
    public static string? FindRefusal(TiledMap map)
    {
        foreach (var finding in Check(map))
            if (finding.Refused) return finding.ToString();
        return null;
    }

    /// <summary>
    /// Everything wrong with the map's structure, in file order: the "Level" layer, each circuit's kind, flags,
    /// points, width and links, each tutorial hint's shape and flags, and the one start and one end circuit.
    /// </summary>
    public static List<LevelPartFinding> Check(TiledMap map)
    {
        var findings = new List<LevelPartFinding>();
        void Refuse(object? subject, string message) => findings.Add(new LevelPartFinding(subject?.ToString(), message, true));
        void Tolerate(object? subject, string message) => findings.Add(new LevelPartFinding(subject?.ToString(), message, false));

        var levels = new List<TiledLayer>();
        CollectLevelLayers(map.Layers, levels);
        if (levels.Count == 0)
        {
            Refuse(null, $"no \"{LevelLayer}\" layer");
            return findings;
        }
        // The game builds the first one.
        if (levels.Count > 1) Tolerate(null, $"{levels.Count} layers are named \"{LevelLayer}\"; a level part has one");
        var level = levels[0];
        if (!level.IsObjectLayer)
        {
            Refuse(null, $"the \"{LevelLayer}\" layer is a {level.Type} layer, not an object layer");
            return findings;
        }

        var starts = new List<TiledObject>();
        var ends = new List<TiledObject>();
        foreach (var obj in level.Objects)
        {
            if (obj.Shape == TiledShape.Polyline) CheckCircuit(obj, level, starts, ends, Refuse, Tolerate);
            else if (obj.Type == TutorialHintType) CheckHint(obj, Refuse, Tolerate);
        }
        CheckOnlyOne(starts, IsLevelPartStart, "start", Refuse, Tolerate);
        CheckOnlyOne(ends, IsLevelPartEnd, "end", Refuse, Tolerate);
        return findings;
    }

    private static void CheckCircuit(TiledObject obj, TiledLayer level, List<TiledObject> starts, List<TiledObject> ends,
        Action<object?, string> refuse, Action<object?, string> tolerate)
    {
        // An unknown kind is drawn and followed as an ordinary circuit.
        if (!CircuitTags.IsCircuitTag(obj.Type))
            tolerate(obj, obj.Type.Length == 0
                ? $"the circuit has no type; give it one of {KnownCircuitKinds}"
                : $"type '{obj.Type}' is not a circuit type; the types are {KnownCircuitKinds}");

        foreach (var flag in CircuitFlags)
        {
            if (!Try(obj, refuse, () => obj.GetBool(flag), out bool value) || !value) continue;
            if (flag == IsLevelPartStart) starts.Add(obj);
            else if (flag == IsLevelPartEnd) ends.Add(obj);
        }
        foreach (var point in CircuitPoints) Try(obj, refuse, () => obj.GetPoint(point), out _);
        // The builder draws a width that is no width at the default one.
        if (Try(obj, refuse, () => obj.GetFloat(LineWidth, 1f), out float width) && !(width > 0f))
            tolerate(obj, $"{LineWidth} is {width}; it must be more than 0");
        foreach (var link in CircuitLinks)
        {
            if (!Try(obj, refuse, () => obj.GetObjectId(link), out int id) || id == 0) continue;
            var target = obj.Map.FindObject(id);
            if (target == null) refuse(obj, $"{link} points at object {id}, which does not exist");
            // The builder leaves such a link empty.
            else if (target.Layer != level || target.Shape != TiledShape.Polyline)
                tolerate(obj, $"{link} points at {target}, which is not a circuit of the \"{LevelLayer}\" layer");
        }
    }

    private static void CheckHint(TiledObject obj, Action<object?, string> refuse, Action<object?, string> tolerate)
    {
        // Only a rectangle becomes a hint zone.
        if (obj.Shape != TiledShape.Rectangle)
            tolerate(obj, $"a {TutorialHintType} must be a rectangle; its shape is {obj.Shape.ToString().ToLowerInvariant()}");
        foreach (var flag in HintFlags) Try(obj, refuse, () => obj.GetBool(flag), out _);
    }

    private static void CheckOnlyOne(List<TiledObject> flagged, string flag, string what, Action<object?, string> refuse, Action<object?, string> tolerate)
    {
        if (flagged.Count == 0) refuse(null, $"no circuit has {flag} set; a level part needs one {what} circuit");
        // The game takes the first in file order.
        for (int i = 1; i < flagged.Count; i++)
            tolerate(flagged[i], $"{flag} is set here too; a level part has one {what} circuit and {flagged[0]} comes first");
    }

    /// <summary>The "Level" layer the game builds (the first one, groups entered depth first), or null.</summary>
    public static TiledLayer? FindLevelLayer(TiledMap map) => map.FindLayer(LevelLayer);

    /// <summary>The first circuit of the layer with the flag set, in file order (a flag that cannot be read counts as unset).</summary>
    public static TiledObject? FirstCircuitFlagged(TiledLayer level, string flag)
    {
        foreach (var obj in level.Objects)
        {
            if (obj.Shape != TiledShape.Polyline) continue;
            try
            {
                if (obj.GetBool(flag)) return obj;
            }
            catch (TiledMapException)
            {
            }
        }
        return null;
    }

    private static bool Try<T>(TiledObject obj, Action<object?, string> refuse, Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (TiledMapException e)
        {
            refuse(obj, e.Problem);
            value = default!;
            return false;
        }
    }

    private static void CollectLevelLayers(List<TiledLayer> layers, List<TiledLayer> found)
    {
        foreach (var layer in layers)
        {
            if (layer.Name == LevelLayer) found.Add(layer);
            CollectLevelLayers(layer.Layers, found);
        }
    }
}
