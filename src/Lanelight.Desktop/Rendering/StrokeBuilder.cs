using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>One corner of a triangle to draw, in window pixels.</summary>
public readonly record struct StrokeVertex(Vector2 Position, Color Color);

/// <summary>
/// Turns a polyline with a half width and a colour at every point into triangles: a quad per segment, a round
/// wedge on the outer side of every bend and a round cap at each open end. Wedges fill only the gap the quads
/// leave, and at a bend the inner edges of the two quads end where they cross, so a see-through line shows no
/// brighter blots at its corners (only very sharp bends on short segments overlap). Buffers are kept between
/// calls, so a steady frame allocates nothing.
/// </summary>
public sealed class StrokeBuilder
{
    /// <summary>How far (in pixels) an arc's chords may stray from the true circle.</summary>
    private const float ArcTolerance = 0.25f;
    private const int MaxArcSegments = 32;
    private const float MinSegmentLength = 0.01f;

    private StrokeVertex[] _vertices;
    private Vector2[] _points;
    private float[] _radii;
    private Color[] _colors;
    private int _pointCount;

    // Per segment: its normal, its length and the four corners of its quad (the + and - sides of each end).
    private Vector2[] _normals;
    private float[] _segmentLengths;
    private Vector2[] _startPlus;
    private Vector2[] _startMinus;
    private Vector2[] _endPlus;
    private Vector2[] _endMinus;

    /// <param name="vertexCapacity">Room for this many vertices before the builder first grows.</param>
    /// <param name="pointCapacity">Room for a polyline of this many points before the builder first grows.</param>
    public StrokeBuilder(int vertexCapacity = 1024, int pointCapacity = 64)
    {
        _vertices = new StrokeVertex[vertexCapacity];
        MakePointBuffers(pointCapacity);
        MakeSegmentBuffers(pointCapacity);
    }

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
        EnsureSegmentBuffers(segments);
        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            Vector2 delta = _points[b] - _points[a];
            _segmentLengths[s] = delta.Length();
            Vector2 normal = Perpendicular(delta / _segmentLengths[s]);
            _normals[s] = normal;
            _startPlus[s] = _points[a] + normal * _radii[a];
            _startMinus[s] = _points[a] - normal * _radii[a];
            _endPlus[s] = _points[b] + normal * _radii[b];
            _endMinus[s] = _points[b] - normal * _radii[b];
        }

        int firstJoin = loop ? 0 : 1, lastJoin = loop ? n - 1 : n - 2;
        for (int i = firstJoin; i <= lastJoin; i++) AddJoin(i, (i - 1 + segments) % segments, i % segments);

        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            AddTriangle(_startPlus[s], _colors[a], _endPlus[s], _colors[b], _endMinus[s], _colors[b]);
            AddTriangle(_startPlus[s], _colors[a], _endMinus[s], _colors[b], _startMinus[s], _colors[a]);
        }

        if (!loop)
        {
            AddArc(_points[0], _radii[0], _colors[0], _normals[0], MathF.PI);
            AddArc(_points[n - 1], _radii[n - 1], _colors[n - 1], -_normals[segments - 1], MathF.PI);
        }
    }

    /// <summary>
    /// Fills the bend at point <paramref name="i"/> between the segments <paramref name="incoming"/> and
    /// <paramref name="outgoing"/>: a round wedge on the outer side and, where the segments are long enough, inner
    /// edges that meet at one point so the two segments do not overlap.
    /// </summary>
    private void AddJoin(int i, int incoming, int outgoing)
    {
        Vector2 nIn = _normals[incoming], nOut = _normals[outgoing];
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(nIn, nOut), -1f, 1f));
        if (angle < 1e-3f) return;
        Vector2 p = _points[i];
        float r = _radii[i];
        // A bend towards +normal opens its gap on the -normal side.
        bool turnsToPlus = Cross(nIn, nOut) > 0f;
        float outer = turnsToPlus ? -1f : 1f;
        AddArc(p, r, _colors[i], nIn * outer, -outer * angle);

        // The inner edges meet where they cross, as far back along each segment as tan(angle / 2) * r.
        float reach = r * MathF.Tan(angle * 0.5f);
        if (!(reach <= 0.5f * MathF.Min(_segmentLengths[incoming], _segmentLengths[outgoing]))) return;
        Vector2 sum = nIn + nOut;
        Vector2 meet = p - outer * sum * (2f * r / sum.LengthSquared());
        Vector2 outerIn = p + nIn * (outer * r), outerOut = p + nOut * (outer * r);
        if (turnsToPlus)
        {
            _endPlus[incoming] = meet;
            _startPlus[outgoing] = meet;
        }
        else
        {
            _endMinus[incoming] = meet;
            _startMinus[outgoing] = meet;
        }
        AddTriangle(outerIn, _colors[i], meet, _colors[i], p, _colors[i]);
        AddTriangle(p, _colors[i], meet, _colors[i], outerOut, _colors[i]);
    }

    private void EnsureSegmentBuffers(int segments)
    {
        if (_normals.Length >= segments) return;
        MakeSegmentBuffers(Math.Max(segments, _normals.Length * 2));
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_normals), nameof(_segmentLengths), nameof(_startPlus), nameof(_startMinus), nameof(_endPlus), nameof(_endMinus))]
    private void MakeSegmentBuffers(int size)
    {
        _normals = new Vector2[size];
        _segmentLengths = new float[size];
        _startPlus = new Vector2[size];
        _startMinus = new Vector2[size];
        _endPlus = new Vector2[size];
        _endMinus = new Vector2[size];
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

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_points), nameof(_radii), nameof(_colors))]
    private void MakePointBuffers(int size)
    {
        _points = new Vector2[size];
        _radii = new float[size];
        _colors = new Color[size];
    }

    private void CollapseDuplicates(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        if (_points.Length < points.Length)
        {
            MakePointBuffers(Math.Max(points.Length, _points.Length * 2));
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
