using System.Numerics;
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Game.Track.PathFinding;
using static Lanelight.Game.Track.LevelPartFormat;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// Runs the route finder on an opened level part and lists where the route it stored in the circuits differs
/// from the route stored in the file. Values are compared by meaning (a missing flag is false, a missing link
/// is none, a missing point is 0,0, points to thousandths), so a file already baked shows no change.
/// </summary>
internal sealed class RouteBake
{
    private RouteBake(OpenedLevelPart part, CircuitRoute route, List<RouteChange> changes)
    {
        Part = part;
        Route = route;
        Changes = changes;
    }

    public OpenedLevelPart Part { get; }
    public CircuitRoute Route { get; }
    public IReadOnlyList<RouteChange> Changes { get; }

    public static RouteBake Run(OpenedLevelPart part)
    {
        part.World.MakeCurrent();
        var route = CircuitsPathFinder.findStartToEndPath();
        var changes = new List<RouteChange>();
        foreach (var (circuit, obj) in part.Circuits) Compare(part, circuit, obj, changes);
        return new RouteBake(part, route, changes);
    }

    /// <summary>Writes every change into the document (not yet to disk).</summary>
    public void Apply()
    {
        foreach (var change in Changes) change.Apply();
    }

    /// <summary>"C1 -> C4 -> C7 (3 circuits)".</summary>
    public string DescribeRoute()
    {
        var names = new List<string>();
        foreach (var circuit in Route.Circuits) names.Add(NameOf(circuit));
        return string.Join(" -> ", names) + $" ({names.Count} circuit{(names.Count == 1 ? "" : "s")})";
    }

    public string NameOf(Circuit circuit)
    {
        string name = circuit.GameObject.Name;
        return name.Length > 0 ? name : "object " + Part.ObjectIdOf(circuit);
    }

    private static void Compare(OpenedLevelPart part, Circuit circuit, TiledObject obj, List<RouteChange> changes)
    {
        var map = part.Map;

        bool storedMain = obj.GetBool(IsMainPath);
        if (storedMain != circuit.isMainPath)
        {
            string stored = obj.Properties.Contains(IsMainPath) ? PropertyText.Bool(storedMain) : "not set";
            changes.Add(new RouteChange(obj, IsMainPath, stored, PropertyText.Bool(circuit.isMainPath), "bool", JsonValue.Create(circuit.isMainPath)));
        }

        CompareLink(map, obj, NextCircuit, part.ObjectIdOf(circuit.nextCircuit), changes);
        CompareLink(map, obj, PrevCircuit, part.ObjectIdOf(circuit.prevCircuit), changes);
        ComparePoint(obj, SwitchStartPoint, circuit.switchStartPoint, changes);
        ComparePoint(obj, SwitchEndPoint, circuit.switchEndPoint, changes);
    }

    private static void CompareLink(TiledMap map, TiledObject obj, string property, int bakedId, List<RouteChange> changes)
    {
        int storedId = obj.GetObjectId(property);
        if (storedId == bakedId) return;
        // No link is written as no property at all, as the map editor leaves it.
        changes.Add(new RouteChange(obj, property, PropertyText.Object(map, storedId), PropertyText.Object(map, bakedId),
            "object", bakedId == 0 ? null : JsonValue.Create(bakedId)));
    }

    private static void ComparePoint(TiledObject obj, string property, Vector2 baked, List<RouteChange> changes)
    {
        var stored = obj.GetPoint(property);
        if (PropertyText.Round(stored ?? Vector2.Zero) == PropertyText.Round(baked)) return;
        string storedText = stored == null ? "not set" : PropertyText.Point(stored.Value);
        string bakedText = PropertyText.Point(baked);
        changes.Add(new RouteChange(obj, property, storedText, bakedText, "string", JsonValue.Create(bakedText)));
    }
}
