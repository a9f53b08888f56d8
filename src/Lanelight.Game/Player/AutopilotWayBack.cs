using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Game.Player;

/// <summary>
/// Where the autopilot can go when the stored route does not take it on from where the avatar is: a boost pressed
/// after the route's switch point, on a circuit the route never visits (a weak one, say), or at the end of a line.
/// Every answer lies level with the avatar or ahead of it, never behind, so a boost never throws the avatar back.
/// Main thread only; one instance per follower, reused (no allocation per call).
/// </summary>
public sealed class AutopilotWayBack
{
    /// <summary>How far around the end of a line the autopilot looks for a circuit of the route to carry on along.</summary>
    public const float CarryOnRadius = 4f;

    /// <summary>Line a circuit found by the search must still have ahead of the landing: its very end leads nowhere.</summary>
    public const float MinLineAhead = 1f;

    private const float MinDirectionLength = 0.00001f;

    private readonly CircuitHit hit = new();
    private Collider2D[] overlaps = new Collider2D[32];

    /// <summary>
    /// A circuit the autopilot can follow on from: on the route, or off it with a way back to the route. A circuit
    /// without links (a weak circuit, one the route finder never reached) would only lead to another dead end.
    /// </summary>
    public static bool LeadsOn(Circuit c) =>
        c.IsActiveAndEnabled && (c.isMainPath || c.nextCircuit != null) &&
        c.Tag is CircuitTags.Circuit or CircuitTags.InversionCircuit or CircuitTags.WeakCircuit;

    /// <summary>
    /// A sideways move from <paramref name="from"/>, to the left or the right of <paramref name="heading"/>, as the
    /// hit test allows it (in reach, through weak circuits, no glass or deadly line in between), onto
    /// <paramref name="wanted"/>, or onto any circuit that leads on when <paramref name="wanted"/> is null.
    /// </summary>
    public bool TryFindSideways(Vector3 from, Vector2 heading, Circuit current, Circuit? wanted, out Circuit target, out Vector2 landing)
    {
        var left = new Vector2(-heading.Y, heading.X) * CircuitHitHandler.getSwitchRadius();
        return TrySide(from, left, current, wanted, out target, out landing) ||
               TrySide(from, -left, current, wanted, out target, out landing);
    }

    private bool TrySide(Vector3 from, Vector2 side, Circuit current, Circuit? wanted, out Circuit target, out Vector2 landing)
    {
        target = null!;
        landing = default;
        CircuitHitHandler.tryHittingCircuit(from, side, 0, current.GameObject.InstanceId, hit, false);
        if (!hit.isActiveCircuitHit || hit.DeadlyCircuitHit) return false;
        var found = hit.hit.Collider?.GameObject.GetComponent<Circuit>();
        if (found == null || found == current) return false;
        if (wanted != null ? found != wanted : !LeadsOn(found) || LineAhead(found, hit.hit.Point) < MinLineAhead) return false;
        target = found;
        landing = hit.hit.Point;
        return true;
    }

    /// <summary>
    /// The circuit that leads on nearest to <paramref name="from"/> within <see cref="CarryOnRadius"/>, other than
    /// <paramref name="current"/>, and its nearest point that is not behind the avatar.
    /// </summary>
    public bool TryFindNearestRouteCircuit(Vector3 from, Vector2 heading, Circuit? current, out Circuit target, out Vector2 landing)
    {
        target = null!;
        landing = default;
        var world = World.Current;
        if (world == null) return false;
        var centre = new Vector2(from.X, from.Y);
        int count = world.Physics.OverlapCircleNonAlloc(centre, CarryOnRadius, overlaps, CircuitLayers.Mask);
        while (count == overlaps.Length)
        {
            // A full buffer may have left circuits out: grow it (once, for good) and ask again.
            overlaps = new Collider2D[overlaps.Length * 2];
            count = world.Physics.OverlapCircleNonAlloc(centre, CarryOnRadius, overlaps, CircuitLayers.Mask);
        }

        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var circuit = overlaps[i].GameObject.GetComponent<Circuit>();
            overlaps[i] = null!;
            if (circuit == null || circuit == current || !LeadsOn(circuit)) continue;
            if (!TryNearestPointAhead(circuit, from, heading, out var point) || LineAhead(circuit, point) < MinLineAhead) continue;
            float distance = Vector2.DistanceSquared(point, centre);
            if (distance >= best) continue;
            best = distance;
            target = circuit;
            landing = point;
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// The point of the circuit's path nearest to <paramref name="from"/> among those level with it or ahead of it
    /// along <paramref name="heading"/>; false when the whole circuit lies behind.
    /// </summary>
    public static bool TryNearestPointAhead(Circuit c, Vector3 from, Vector2 heading, out Vector2 point)
    {
        point = default;
        var path = c.path;
        var here = new Vector2(from.X, from.Y);
        float length = heading.Length();
        var h = length > MinDirectionLength ? heading / length : Vector2.Zero;
        float best = float.MaxValue;
        for (int i = 0; i < path.NumPoints - 1; i++)
        {
            var a3 = path.GetWorldPoint(i);
            var b3 = path.GetWorldPoint(i + 1);
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            if (!TryAheadPart(a, b, here, h, out float lo, out float hi)) continue;
            var ab = b - a;
            float lengthSq = ab.LengthSquared();
            float t = lengthSq == 0f ? lo : Math.Clamp(Vector2.Dot(here - a, ab) / lengthSq, lo, hi);
            var candidate = a + ab * t;
            float distance = Vector2.DistanceSquared(candidate, here);
            if (distance >= best) continue;
            best = distance;
            point = candidate;
        }
        return best < float.MaxValue;
    }

    /// <summary>How much of the circuit's line lies beyond the point on it, to its last point.</summary>
    public static float LineAhead(Circuit c, Vector2 point)
    {
        var path = c.path;
        // The segment the point lies on is the nearest one; the rest of the line follows it.
        int segment = -1;
        float best = float.MaxValue;
        for (int i = 0; i < path.NumPoints - 1; i++)
        {
            var a = path.GetWorldPoint(i);
            var b = path.GetWorldPoint(i + 1);
            var p = new Vector3(point, a.Z);
            float distance = Vector3.DistanceSquared(VertexPath.ClosestPointOnLineSegment(p, a, b), p);
            if (distance < best)
            {
                best = distance;
                segment = i;
            }
        }
        if (segment < 0) return 0f;
        var end = path.GetWorldPoint(segment + 1);
        float ahead = Vector2.Distance(point, new Vector2(end.X, end.Y));
        for (int i = segment + 1; i < path.NumPoints - 1; i++)
            ahead += Vector3.Distance(path.GetWorldPoint(i), path.GetWorldPoint(i + 1));
        return ahead;
    }

    /// <summary>The part [lo, hi] of the segment a–b that is not behind <paramref name="here"/> along the unit heading.</summary>
    private static bool TryAheadPart(Vector2 a, Vector2 b, Vector2 here, Vector2 heading, out float lo, out float hi)
    {
        lo = 0f;
        hi = 1f;
        if (heading == Vector2.Zero) return true;
        // How far ahead each end lies; a small tolerance keeps a point exactly level with the avatar.
        const float level = -1e-3f;
        float fa = Vector2.Dot(a - here, heading);
        float fb = Vector2.Dot(b - here, heading);
        if (fa < level && fb < level) return false;
        if (fa >= level && fb >= level) return true;
        float crossing = Math.Clamp((level - fa) / (fb - fa), 0f, 1f);
        if (fa < level) lo = crossing;
        else hi = crossing;
        return true;
    }
}
