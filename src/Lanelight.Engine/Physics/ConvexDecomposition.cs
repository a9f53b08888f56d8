using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Splits a closed outline into convex pieces the physics engine can hold, for any list of points: straight runs
/// of many points (grid-snapped drawings), repeated points, spikes, outlines that cross themselves. Every step is
/// a loop that removes at least one point per turn, so it always ends, in time about the square of the outline.
/// </summary>
internal static class ConvexDecomposition
{
    /// <summary>
    /// A corner whose sides turn by less than this (the sine of the angle) is a straight run; at 1e-4 a side 100
    /// units long strays a hundredth of a unit at most.
    /// </summary>
    public const float StraightSine = 1e-4f;

    /// <summary>
    /// The outline without repeated points, straight-run corners and spikes (a point that goes out and comes back
    /// along the same line), counter-clockwise when it encloses area. Fewer than three points means no area.
    /// </summary>
    public static List<Vector2> Simplify(IEnumerable<Vector2> points, float minSegmentLength)
    {
        float minSq = minSegmentLength * minSegmentLength;
        var kept = new List<Vector2>();
        foreach (var p in points)
        {
            if (kept.Count > 0 && Vector2.DistanceSquared(kept[^1], p) < minSq) continue;
            while (kept.Count >= 2 && IsStraight(kept[^2], kept[^1], p)) kept.RemoveAt(kept.Count - 1);
            if (kept.Count > 0 && Vector2.DistanceSquared(kept[^1], p) < minSq) continue;
            kept.Add(p);
        }
        // The same at the seam, where the last point meets the first.
        bool changed = true;
        while (changed && kept.Count >= 3)
        {
            changed = false;
            if (Vector2.DistanceSquared(kept[^1], kept[0]) < minSq || IsStraight(kept[^2], kept[^1], kept[0]))
            {
                kept.RemoveAt(kept.Count - 1);
                changed = true;
            }
            else if (IsStraight(kept[^1], kept[0], kept[1]))
            {
                kept.RemoveAt(0);
                changed = true;
            }
        }
        if (kept.Count >= 3 && SignedArea(kept) < 0f) kept.Reverse();
        return kept;
    }

    /// <summary>
    /// Convex pieces of at most <paramref name="maxVertices"/> corners covering a simplified, counter-clockwise
    /// outline: its ears are cut off one by one, then neighbouring triangles are joined while they stay convex.
    /// </summary>
    public static List<Vector2[]> Split(IReadOnlyList<Vector2> outline, int maxVertices)
    {
        var pieces = new List<Vector2[]>();
        if (outline.Count < 3) return pieces;
        if (outline.Count <= maxVertices && IsConvex(outline))
        {
            pieces.Add([.. outline]);
            return pieces;
        }
        var current = new List<Vector2>();
        foreach (var triangle in Triangles(outline))
        {
            if (current.Count == 0 || !TryJoin(current, triangle, maxVertices))
            {
                if (current.Count >= 3) pieces.Add([.. current]);
                current.Clear();
                current.AddRange(triangle);
            }
        }
        if (current.Count >= 3) pieces.Add([.. current]);
        return pieces;
    }

    /// <summary>
    /// Ear clipping. Where no true ear is left (an outline crossing itself), convex corners are cut without the
    /// emptiness test, and at last any corner: each turn removes a corner, so the loop ends.
    /// </summary>
    private static IEnumerable<Vector2[]> Triangles(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        var next = new int[n];
        var prev = new int[n];
        for (int i = 0; i < n; i++)
        {
            next[i] = (i + 1) % n;
            prev[i] = (i + n - 1) % n;
        }
        int remaining = n, at = 0, misses = 0;
        bool strict = true;
        while (remaining > 3)
        {
            int a = prev[at], b = at, c = next[at];
            bool convex = Cross(outline[a], outline[b], outline[c]) > 0f;
            bool cut = misses >= 2 * remaining // nothing at all can be cut properly: cut whatever is here
                || (convex && (!strict || IsEmpty(outline, next, a, b, c)));
            if (!cut)
            {
                at = c;
                if (++misses >= remaining && strict)
                {
                    strict = false;
                    misses = 0;
                }
                continue;
            }
            if (convex) yield return [outline[a], outline[b], outline[c]];
            next[a] = c;
            prev[c] = a;
            remaining--;
            misses = 0;
            at = a;
        }
        int last = at;
        if (Cross(outline[prev[last]], outline[last], outline[next[last]]) > 0f)
            yield return [outline[prev[last]], outline[last], outline[next[last]]];
    }

    /// <summary>No other corner of the outline lies in the triangle (corners on the same spot as its own aside).</summary>
    private static bool IsEmpty(IReadOnlyList<Vector2> outline, int[] next, int a, int b, int c)
    {
        var pa = outline[a];
        var pb = outline[b];
        var pc = outline[c];
        for (int i = next[c]; i != a; i = next[i])
        {
            var q = outline[i];
            if (q == pa || q == pb || q == pc) continue;
            if (Cross(pa, pb, q) >= 0f && Cross(pb, pc, q) >= 0f && Cross(pc, pa, q) >= 0f) return false;
        }
        return true;
    }

    /// <summary>Adds a triangle sharing a side with the piece when the piece stays convex and small enough.</summary>
    private static bool TryJoin(List<Vector2> piece, Vector2[] triangle, int maxVertices)
    {
        if (piece.Count + 1 > maxVertices) return false;
        for (int i = 0; i < piece.Count; i++)
        {
            var u = piece[i];
            var v = piece[(i + 1) % piece.Count];
            for (int k = 0; k < 3; k++)
            {
                // The piece runs u -> v, the triangle v -> u along the same side, both counter-clockwise.
                if (triangle[k] != v || triangle[(k + 1) % 3] != u) continue;
                var apex = triangle[(k + 2) % 3];
                piece.Insert(i + 1, apex);
                if (IsConvex(piece)) return true;
                piece.RemoveAt(i + 1);
                return false;
            }
        }
        return false;
    }

    private static bool IsConvex(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[(i + n - 1) % n];
            var b = polygon[i];
            var c = polygon[(i + 1) % n];
            if (Cross(a, b, c) <= StraightSine * (b - a).Length() * (c - b).Length()) return false;
        }
        return true;
    }

    private static bool IsStraight(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Abs(Cross(a, b, c)) <= StraightSine * (b - a).Length() * (c - b).Length();

    /// <summary>Twice the signed area of the triangle: positive when a, b, c turn left.</summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)(sum * 0.5);
    }
}
