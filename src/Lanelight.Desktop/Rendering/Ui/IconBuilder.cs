/*
 * Builds flat triangle lists, three vertices per triangle, for the layers of an icon. The piece
 * methods return the builder so calls can be chained; every piece ends in Polygon or Ring, which
 * append to one shared list through Triangle. Layer then copies that list with a shade. Pieces may
 * overlap, since a layer is a single opaque colour, and their triangles may wind either way, so
 * the painter must not cull back faces.
 */
using System.Numerics;

namespace Lanelight.Desktop.Rendering;

/// <summary>Collects the triangles of one icon layer from simple pieces (polygons, discs, rings, capsules, boxes).</summary>
internal sealed class IconBuilder
{
    /// <summary>
    /// Chords for a full turn; Ring takes a proportional share, so a half ring gets 24.
    /// </summary>
    private const int CircleSegments = 48;
    private readonly List<Vector2> _triangles = [];

    /// <summary>
    /// Copies the list but does not empty it: pieces added afterwards would join those already
    /// there, so each layer starts from a new builder.
    /// </summary>
    public IconLayer Layer(float shade, bool erases = false) => new([.. _triangles], shade, erases);

    public IconBuilder Box(Vector2 min, Vector2 max) =>
        Polygon(min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y));

    /// <summary>
    /// Two crossing boxes leave only the corner squares open, and a disc fills each; the radius
    /// must not exceed half the short side.
    /// </summary>
    public IconBuilder RoundedBox(Vector2 min, Vector2 max, float radius)
    {
        Box(new Vector2(min.X + radius, min.Y), new Vector2(max.X - radius, max.Y));
        Box(new Vector2(min.X, min.Y + radius), new Vector2(max.X, max.Y - radius));
        Disc(new Vector2(min.X + radius, min.Y + radius), radius);
        Disc(new Vector2(max.X - radius, min.Y + radius), radius);
        Disc(new Vector2(max.X - radius, max.Y - radius), radius);
        return Disc(new Vector2(min.X + radius, max.Y - radius), radius);
    }

    public IconBuilder Disc(Vector2 center, float radius) => Ring(center, 0f, radius, 0f, MathF.Tau);

    /// <summary>The band between two radii from angle <paramref name="from"/> to <paramref name="to"/> (radians, counter-clockwise from +x).</summary>
    public IconBuilder Ring(Vector2 center, float inner, float outer, float from, float to)
    {
        int segments = Math.Max(2, (int)MathF.Ceiling(CircleSegments * MathF.Abs(to - from) / MathF.Tau));
        for (int i = 0; i < segments; i++)
        {
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0)), d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            Triangle(center + d0 * inner, center + d0 * outer, center + d1 * outer);
            // With no inner radius this second triangle would have no area, so a disc is a plain
            // fan.
            if (inner > 0f) Triangle(center + d0 * inner, center + d1 * outer, center + d1 * inner);
        }
        return this;
    }

    /// <summary>A segment with round ends.</summary>
    public IconBuilder Capsule(Vector2 a, Vector2 b, float radius)
    {
        Vector2 along = b - a;
        // Equal ends have no direction to normalize, so only the discs are drawn.
        if (along.LengthSquared() > 0f)
        {
            Vector2 side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * radius;
            Polygon(a + side, a - side, b - side, b + side);
        }
        Disc(a, radius);
        return Disc(b, radius);
    }

    /// <summary>A polygon whose corners are rounded with <paramref name="radius"/>: the corners given are the rounding circles' centres.</summary>
    public IconBuilder RoundedPolygon(float radius, params Vector2[] centers)
    {
        Polygon(centers);
        // Each capsule widens one edge by the radius and rounds its corners; the modulo closes the
        // outline.
        for (int i = 0; i < centers.Length; i++) Capsule(centers[i], centers[(i + 1) % centers.Length], radius);
        return this;
    }

    /// <summary>A simple polygon (not crossing itself, either winding), cut into triangles by clipping ears.</summary>
    public IconBuilder Polygon(params Vector2[] points)
    {
        var remaining = new List<Vector2>(points);
        // The sign is 1 for counter-clockwise and -1 for clockwise, which lets one convexity test
        // serve both; outlines without area add nothing.
        float winding = MathF.Sign(SignedArea(points));
        if (winding == 0f) return this;
        // A pass that finds no ear removes nothing, so this bound is what ends the loop then.
        int guard = remaining.Count * remaining.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            for (int i = 0; i < remaining.Count; i++)
            {
                Vector2 prev = remaining[(i - 1 + remaining.Count) % remaining.Count], cur = remaining[i],
                    next = remaining[(i + 1) % remaining.Count];
                if (Cross(cur - prev, next - cur) * winding <= 0f) continue;
                if (AnyInside(remaining, prev, cur, next)) continue;
                Triangle(prev, cur, next);
                remaining.RemoveAt(i);
                // Removal shifts the indices and changes the neighbours, so the search restarts. A
                // square loses one corner here and its last three points form the second triangle.
                break;
            }
        }
        if (remaining.Count == 3) Triangle(remaining[0], remaining[1], remaining[2]);
        return this;
    }

    /// <summary>Appends a quadratic curve from <paramref name="from"/> (not included) to <paramref name="to"/>.</summary>
    public static void AddQuadratic(List<Vector2> points, Vector2 from, Vector2 control, Vector2 to, int segments)
    {
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments, u = 1f - t;
            points.Add(u * u * from + 2f * u * t * control + t * t * to);
        }
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    private static bool AnyInside(List<Vector2> polygon, Vector2 a, Vector2 b, Vector2 c)
    {
        foreach (var p in polygon)
        {
            if (p == a || p == b || p == c) continue;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            // Mixed signs mean outside. A point on an edge gives a zero and counts as inside,
            // which blocks the ear.
            if (!(negative && positive)) return true;
        }
        return false;
    }

    private static float SignedArea(Vector2[] points)
    {
        float area = 0f;
        for (int i = 0; i < points.Length; i++) area += Cross(points[i], points[(i + 1) % points.Length]);
        return area * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
