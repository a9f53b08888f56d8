using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>One corner of a triangle to draw, in window pixels.</summary>
public readonly record struct StrokeVertex(Vector2 Position, Color Color);

/// <summary>
/// Turns a polyline with a half width and a colour at every point into triangles: a quad per segment, a round
/// wedge on the outer side of every bend and a round cap at each open end. Wedges sit only where the quads leave
/// a gap, so a see-through line does not get darker blots at its corners. Buffers are kept between calls, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class StrokeBuilder
{
    /// <summary>How far (in pixels) an arc's chords may stray from the true circle.</summary>
    private const float ArcTolerance = 0.25f;
    private const int MaxArcSegments = 32;
    private const float MinSegmentLength = 0.01f;

    private StrokeVertex[] _vertices = new StrokeVertex[1024];
    private Vector2[] _points = new Vector2[64];
    private float[] _radii = new float[64];
    private Color[] _colors = new Color[64];
    private int _pointCount;

    public int VertexCount { get; private set; }

    /// <summary>The triangles built so far, three vertices each.</summary>
    public ReadOnlySpan<StrokeVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    /// <summary>
    /// Adds the triangles of one polyline. <paramref name="halfWidths"/> and <paramref name="colors"/> hold one value
    /// per point. Points closer together than a hundredth of a pixel count as one.
    /// </summary>
    public void AddPolyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors, bool loop)
    {
        CollapseDuplicates(points, halfWidths, colors);
        if (loop && _pointCount > 2 && Vector2.Distance(_points[0], _points[_pointCount - 1]) < MinSegmentLength) _pointCount--;
        int n = _pointCount;
        if (n < 2) return;
        if (n == 2) loop = false;

        int segments = loop ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            Vector2 normal = Perpendicular(Vector2.Normalize(_points[b] - _points[a]));
            Vector2 a0 = _points[a] + normal * _radii[a], a1 = _points[a] - normal * _radii[a];
            Vector2 b0 = _points[b] + normal * _radii[b], b1 = _points[b] - normal * _radii[b];
            AddTriangle(a0, _colors[a], b0, _colors[b], b1, _colors[b]);
            AddTriangle(a0, _colors[a], b1, _colors[b], a1, _colors[a]);
        }

        int firstJoin = loop ? 0 : 1, lastJoin = loop ? n - 1 : n - 2;
        for (int i = firstJoin; i <= lastJoin; i++)
        {
            int prev = (i - 1 + n) % n, next = (i + 1) % n;
            Vector2 dIn = Vector2.Normalize(_points[i] - _points[prev]);
            Vector2 dOut = Vector2.Normalize(_points[next] - _points[i]);
            float turn = Cross(dIn, dOut);
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(dIn, dOut), -1f, 1f));
            if (angle < 1e-3f) continue;
            // The gap opens on the side away from the turn.
            float side = turn > 0f ? -1f : 1f;
            AddArc(_points[i], _radii[i], _colors[i], Perpendicular(dIn) * side, -side * angle);
        }

        if (!loop)
        {
            Vector2 dStart = Vector2.Normalize(_points[1] - _points[0]);
            AddArc(_points[0], _radii[0], _colors[0], Perpendicular(dStart), MathF.PI);
            Vector2 dEnd = Vector2.Normalize(_points[n - 1] - _points[n - 2]);
            AddArc(_points[n - 1], _radii[n - 1], _colors[n - 1], -Perpendicular(dEnd), MathF.PI);
        }
    }

    /// <summary>
    /// A fan of triangles around <paramref name="center"/> from the unit direction <paramref name="from"/> through
    /// <paramref name="sweep"/> radians (positive turns from +x towards +y).
    /// </summary>
    private void AddArc(Vector2 center, float radius, Color color, Vector2 from, float sweep)
    {
        if (radius <= 0f) return;
        int steps = ArcSteps(radius, MathF.Abs(sweep));
        float step = sweep / steps;
        float cos = MathF.Cos(step), sin = MathF.Sin(step);
        Vector2 dir = from;
        for (int k = 0; k < steps; k++)
        {
            var nextDir = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
            AddTriangle(center, color, center + dir * radius, color, center + nextDir * radius, color);
            dir = nextDir;
        }
    }

    /// <summary>Enough chords that none strays more than the tolerance from the arc.</summary>
    internal static int ArcSteps(float radius, float sweep)
    {
        float maxStep = radius <= ArcTolerance ? MathF.PI : 2f * MathF.Acos(1f - ArcTolerance / radius);
        int steps = (int)MathF.Ceiling(sweep / MathF.Max(maxStep, 1e-3f));
        return Math.Clamp(steps, 1, MaxArcSegments);
    }

    private void CollapseDuplicates(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        if (_points.Length < points.Length)
        {
            int size = Math.Max(points.Length, _points.Length * 2);
            _points = new Vector2[size];
            _radii = new float[size];
            _colors = new Color[size];
        }
        _pointCount = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (_pointCount > 0 && Vector2.Distance(points[i], _points[_pointCount - 1]) < MinSegmentLength) continue;
            _points[_pointCount] = points[i];
            _radii[_pointCount] = MathF.Max(0f, halfWidths[i]);
            _colors[_pointCount] = colors[i];
            _pointCount++;
        }
    }

    private void AddTriangle(Vector2 p0, Color c0, Vector2 p1, Color c1, Vector2 p2, Color c2)
    {
        if (VertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new StrokeVertex(p0, c0);
        _vertices[VertexCount++] = new StrokeVertex(p1, c1);
        _vertices[VertexCount++] = new StrokeVertex(p2, c2);
    }

    private static Vector2 Perpendicular(Vector2 d) => new(-d.Y, d.X);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
