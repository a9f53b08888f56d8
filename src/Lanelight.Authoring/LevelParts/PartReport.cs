using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// What a designer wants to know about a level part at a glance: how hard it says it is, how long the autopilot's
/// route runs, its circuits by kind, the moves the route needs and how close together they come, and how many
/// coins and power-ups it can carry. Computed from the route a bake gives now.
/// </summary>
internal sealed record PartReport(
    string Name,
    int? Difficulty,
    float RouteLength,
    IReadOnlyDictionary<string, int> CircuitsByKind,
    int Moves,
    float? ShortestGap,
    float? ShortestGapSeconds,
    int Coins,
    int PowerUpSlots,
    bool HasRoute)
{
    /// <summary>The autopilot leaves a part's last circuit this far before its end, where the next part lies beside it.</summary>
    public const float JoinStretch = 5f;

    public static readonly string[] Kinds =
        [CircuitTags.Circuit, CircuitTags.InversionCircuit, CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit];

    /// <summary>
    /// Reports an opened part, its route baked into its circuits by <paramref name="bake"/>. The gap between two
    /// moves is the track run between them along the route, counting the move onto the part at the start circuit's
    /// first point and the move off it <see cref="JoinStretch"/> units before the end; its time is at
    /// <paramref name="topSpeed"/>.
    /// </summary>
    public static PartReport Of(string name, OpenedLevelPart part, RouteBake bake, float topSpeed)
    {
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kind in Kinds) kinds[kind] = 0;
        foreach (var (circuit, _) in part.Circuits)
            kinds[circuit.GameObject.Tag] = kinds.GetValueOrDefault(circuit.GameObject.Tag) + 1;

        var route = bake.Route.Circuits;
        float length = 0f;
        float? shortest = null;
        for (int i = 0; i < route.Count; i++)
        {
            var circuit = route[i];
            var points = CircuitPolyline.WorldPoints(circuit);
            float entry = i == 0 ? 0f : CircuitPolyline.DistanceAlong(points, new Vector3(route[i - 1].SwitchEndPoint, 0f));
            bool last = i == route.Count - 1;
            float exit = last ? CircuitPolyline.Length(points) : CircuitPolyline.DistanceAlong(points, new Vector3(circuit.SwitchStartPoint, 0f));
            length += MathF.Max(0f, exit - entry);
            float nextMove = last ? MathF.Max(entry, exit - JoinStretch) : exit;
            float gap = MathF.Max(0f, nextMove - entry);
            if (shortest == null || gap < shortest) shortest = gap;
        }

        var (coins, slots) = CollectableRoom(part);
        return new PartReport(name, PartDifficulty.Of(part.Map, out _), length, kinds, Math.Max(0, route.Count - 1),
            shortest, shortest / topSpeed, coins, slots, bake.Route.IsEndFound);
    }

    /// <summary>The most coins the part can be given, and the circuits that can carry a power-up.</summary>
    private static (int Coins, int Slots) CollectableRoom(OpenedLevelPart part)
    {
        part.World.MakeCurrent();
        CollectableFactory factory;
        using (part.World.BeginConstruction())
            factory = new GameObject("CollectableRoom", part.World).AddComponent<CollectableFactory>();

        int coins = 0, slots = 0;
        foreach (var (circuit, _) in part.Circuits)
        {
            if (!circuit.canHaveCollectable()) continue;
            var rows = new List<int>();
            var points = CircuitPolyline.WorldPoints(circuit);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                int row = factory.getCoinsPerSegment(points[i], points[i + 1]);
                if (row > 0) rows.Add(row);
            }
            if (rows.Count == 0) continue;
            slots++;
            rows.Sort((a, b) => b.CompareTo(a));
            for (int i = 0; i < rows.Count && i < factory.maxSegmentsWithCollectables; i++) coins += rows[i];
        }
        return (coins, slots);
    }
}
