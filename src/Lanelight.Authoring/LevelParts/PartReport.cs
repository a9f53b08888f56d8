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
            var points = WorldPoints(circuit);
            float entry = i == 0 ? 0f : DistanceAlong(points, route[i - 1].SwitchEndPoint);
            bool last = i == route.Count - 1;
            float exit = last ? TotalLength(points) : DistanceAlong(points, circuit.SwitchStartPoint);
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
            var points = WorldPoints(circuit);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                int row = factory.getCoinsPerSegment(new Vector3(points[i], 0f), new Vector3(points[i + 1], 0f));
                if (row > 0) rows.Add(row);
            }
            if (rows.Count == 0) continue;
            slots++;
            rows.Sort((a, b) => b.CompareTo(a));
            for (int i = 0; i < rows.Count && i < factory.maxSegmentsWithCollectables; i++) coins += rows[i];
        }
        return (coins, slots);
    }

    private static Vector2[] WorldPoints(Circuit circuit)
    {
        var path = circuit.path;
        var points = new Vector2[path.NumPoints];
        for (int i = 0; i < points.Length; i++)
        {
            var p = path.GetWorldPoint(i);
            points[i] = new Vector2(p.X, p.Y);
        }
        return points;
    }

    private static float TotalLength(Vector2[] points)
    {
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>How far along the line the point nearest to <paramref name="point"/> lies.</summary>
    public static float DistanceAlong(Vector2[] points, Vector2 point)
    {
        float best = float.MaxValue, along = 0f, walked = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var d = points[i] - a;
            float segment = d.Length();
            float t = segment > 0f ? Math.Clamp(Vector2.Dot(point - a, d) / (segment * segment), 0f, 1f) : 0f;
            float distance = Vector2.Distance(point, a + d * t);
            if (distance < best)
            {
                best = distance;
                along = walked + segment * t;
            }
            walked += segment;
        }
        return along;
    }
}
