/*
 * Answers point and bounds queries by carrying each fixture's shape from body space to world space
 * through its body's current transform. Nothing here brings stale shapes up to date, so Collider2D
 * calls Sync before asking. The collider-wide ClosestPoint takes the best answer among the
 * per-fixture ones, which rest on ClosestOnSegment for edges and polygon sides.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// Point queries on a collider's built shapes, in world space: containment, nearest point, bounds. These run
/// for every circle overlap, so they allocate nothing.
/// </summary>
internal static class ColliderGeometry
{
    public const float Density = 1f;

    /// <summary>Shorter segments are dropped; the physics engine's own tolerance.</summary>
    public const float MinSegmentLength = 0.005f;

    /// <summary>
    /// Smallest area, in body space, that a box needs to get a shape: 0.0005 by 0.001 is 5e-7 and
    /// gets none.
    /// </summary>
    public const float MinArea = 1e-6f;

    public static bool ContainsPoint(Collider2D collider, Vector2 point)
    {
        var p = point.ToAether();
        foreach (var f in collider.Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The nearest point on the collider, or <paramref name="point"/> itself when inside or shapeless.</summary>
    public static Vector2 ClosestPoint(Collider2D collider, Vector2 point, out float distance)
    {
        var fixtures = collider.Fixtures;
        // Distance 0 here is the same answer as for a point inside, so a caller that must tell
        // them apart has to check the fixtures itself.
        if (fixtures.Count == 0)
        {
            distance = 0f;
            return point;
        }
        Vector2 best = point;
        float bestSq = float.PositiveInfinity;
        // Stops at the first fixture that gives distance 0, since no other can be nearer.
        for (int i = 0; i < fixtures.Count && bestSq > 0f; i++)
        {
            var candidate = ClosestPoint(fixtures[i], point);
            float dSq = Vector2.DistanceSquared(candidate, point);
            if (dSq < bestSq)
            {
                bestSq = dSq;
                best = candidate;
            }
        }
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    /// <summary>
    /// Returns the given point unchanged when it lies inside the shape, which the caller sees as
    /// distance 0.
    /// </summary>
    private static Vector2 ClosestPoint(Fixture fixture, Vector2 point)
    {
        fixture.Body.GetTransform(out ATransform xf);
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                var centre = ATransform.Multiply(circle.Position, ref xf).ToNumerics();
                var d = point - centre;
                float len = d.Length();
                // A point at the centre has length 0 and takes the first branch, so the division
                // is not reached with zero. Outside, the offset is shortened to the radius: 4 away
                // from a circle of radius 1 scales it by 0.25.
                return len <= circle.Radius ? point : centre + d * (circle.Radius / len);
            }
            case EdgeShape edge:
                return ClosestOnSegment(point, ATransform.Multiply(edge.Vertex1, ref xf).ToNumerics(),
                    ATransform.Multiply(edge.Vertex2, ref xf).ToNumerics());
            case PolygonShape polygon:
            {
                var p = point.ToAether();
                // Must come before the walk along the sides, which would pull an inside point out
                // to the boundary.
                if (fixture.TestPoint(ref p)) return point;
                var vertices = polygon.Vertices;
                Vector2 best = point;
                float bestSq = float.PositiveInfinity;
                // Starting from the last vertex brings in the side that closes the polygon.
                var prev = ATransform.Multiply(vertices[^1], ref xf).ToNumerics();
                for (int i = 0; i < vertices.Count; i++)
                {
                    var cur = ATransform.Multiply(vertices[i], ref xf).ToNumerics();
                    var c = ClosestOnSegment(point, prev, cur);
                    float dSq = Vector2.DistanceSquared(c, point);
                    if (dSq < bestSq)
                    {
                        bestSq = dSq;
                        best = c;
                    }
                    prev = cur;
                }
                return best;
            }
            // Any other kind of shape counts as touching the point: distance 0, which also ends
            // the caller's loop.
            default:
                return point;
        }
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        // Both ends coincide, so either is the answer, and dividing by lenSq would give NaN.
        if (lenSq <= 0f) return a;
        // The clamp keeps the result between the ends: for p (3, 4), a (0, 0), b (2, 0), 6 / 4 is
        // cut to 1 and gives b.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f);
        return a + ab * t;
    }

    public static Bounds2D Bounds(Collider2D collider)
    {
        var fixtures = collider.Fixtures;
        if (fixtures.Count == 0)
        {
            var at = collider.Transform.Position.XY();
            return new Bounds2D(at, at);
        }
        // Starts inside out so that the first shape sets both corners, whatever its position.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var f in fixtures)
        {
            f.Body.GetTransform(out ATransform xf);
            switch (f.Shape)
            {
                case CircleShape circle:
                {
                    var c = ATransform.Multiply(circle.Position, ref xf).ToNumerics();
                    // A circle's extent does not depend on rotation, so only its centre needs
                    // transforming.
                    min = Vector2.Min(min, c - new Vector2(circle.Radius));
                    max = Vector2.Max(max, c + new Vector2(circle.Radius));
                    break;
                }
                case EdgeShape edge:
                    Include(ATransform.Multiply(edge.Vertex1, ref xf), ref min, ref max);
                    Include(ATransform.Multiply(edge.Vertex2, ref xf), ref min, ref max);
                    break;
                case PolygonShape polygon:
                    // Corners are transformed one by one, so the box fits the rotated polygon
                    // rather than enclosing a rotated box.
                    foreach (var v in polygon.Vertices) Include(ATransform.Multiply(v, ref xf), ref min, ref max);
                    break;
            }
        }
        return new Bounds2D(min, max);
    }

    /// <summary>
    /// Widens the running box to hold one world-space corner.
    /// </summary>
    private static void Include(AVector2 v, ref Vector2 min, ref Vector2 max)
    {
        var p = v.ToNumerics();
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }
}
