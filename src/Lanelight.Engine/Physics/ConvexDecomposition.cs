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
        var kept = new List<Vector2>();
        Simplify([.. points], minSegmentLength, kept);
        return kept;
    }

    /// <summary>As <see cref="Simplify(IEnumerable{Vector2}, float)"/>, into <paramref name="kept"/>.</summary>
    public static void Simplify(ReadOnlySpan<Vector2> points, float minSegmentLength, List<Vector2> kept)
    {
        float minSq = minSegmentLength * minSegmentLength;
        kept.Clear();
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
    }

    /// <summary>
    /// Convex pieces of at most <paramref name="maxVertices"/> corners covering a simplified, counter-clockwise
    /// outline: its ears are cut off one by one, then neighbouring triangles are joined while they stay convex.
    /// </summary>
    public static List<Vector2[]> Split(IReadOnlyList<Vector2> outline, int maxVertices)
    {
        var split = new PolygonSplit();
        Split(outline, maxVertices, split);
        var pieces = new List<Vector2[]>(split.Count);
        for (int i = 0; i < split.Count; i++) pieces.Add(split[i].ToArray());
        return pieces;
    }

    /// <summary>As <see cref="Split(IReadOnlyList{Vector2}, int)"/>, into the pieces of <paramref name="split"/>.</summary>
    public static void Split(IReadOnlyList<Vector2> outline, int maxVertices, PolygonSplit split)
    {
        split.ClearPieces();
        if (outline.Count < 3) return;
        var current = split.Current;
        current.Clear();
        if (outline.Count <= maxVertices && IsConvex(outline))
        {
            for (int i = 0; i < outline.Count; i++) current.Add(outline[i]);
            split.AddPiece(current);
            return;
        }
        CutEars(outline, maxVertices, split);
        if (current.Count >= 3) split.AddPiece(current);
    }

    /// <summary>
    /// Ear clipping, each triangle cut joined to the piece being grown or starting the next. Where no true ear is left
    /// (an outline crossing itself), convex corners are cut without the emptiness test, and at last any corner: each
    /// turn removes a corner, so the loop ends.
    /// </summary>
    private static void CutEars(IReadOnlyList<Vector2> outline, int maxVertices, PolygonSplit split)
    {
        int n = outline.Count;
        split.EnsureLinks(n);
        var next = split.Next;
        var prev = split.Previous;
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
            if (convex) Take(outline[a], outline[b], outline[c], maxVertices, split);
            next[a] = c;
            prev[c] = a;
            remaining--;
            misses = 0;
            at = a;
        }
        int last = at;
        if (Cross(outline[prev[last]], outline[last], outline[next[last]]) > 0f)
            Take(outline[prev[last]], outline[last], outline[next[last]], maxVertices, split);
    }

    /// <summary>Joins a triangle cut off to the piece being grown, or sets the piece down and starts the next with it.</summary>
    private static void Take(Vector2 a, Vector2 b, Vector2 c, int maxVertices, PolygonSplit split)
    {
        var current = split.Current;
        var triangle = split.Triangle;
        triangle[0] = a;
        triangle[1] = b;
        triangle[2] = c;
        if (current.Count > 0 && TryJoin(current, triangle, maxVertices)) return;
        if (current.Count >= 3) split.AddPiece(current);
        current.Clear();
        current.Add(a);
        current.Add(b);
        current.Add(c);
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
