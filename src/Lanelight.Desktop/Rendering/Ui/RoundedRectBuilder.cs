using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Triangles of rounded rectangles and their borders in window pixels, with a one-pixel fringe that fades to
/// transparent across every edge: curved edges look smooth without multisampling, and straight edges on whole
/// pixels stay sharp (the fringe is centred on the edge, so the pixels inside get full colour and those outside
/// none). Buffers are kept between calls.
/// </summary>
public sealed class RoundedRectBuilder
{
    /// <summary>Half the width of the fading fringe, in pixels.</summary>
    private const float Feather = 0.5f;
    private const int MaxCornerSteps = 16;

    private StrokeVertex[] _vertices = new StrokeVertex[512];
    private readonly Vector2[][] _contours = [new Vector2[4 * (MaxCornerSteps + 1)], new Vector2[4 * (MaxCornerSteps + 1)],
        new Vector2[4 * (MaxCornerSteps + 1)], new Vector2[4 * (MaxCornerSteps + 1)]];

    public int VertexCount { get; private set; }

    /// <summary>The triangles built so far, three vertices each.</summary>
    public ReadOnlySpan<StrokeVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels (at most half the short side).</summary>
    public void AddFilled(in RectF rect, float radius, Color color)
    {
        if (!(rect.Width > 0f && rect.Height > 0f)) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        int steps = CornerSteps(radius);
        float inset = MathF.Min(Feather, MathF.Min(rect.Width, rect.Height) * 0.5f);
        int n = Contour(rect, radius, -inset, steps, _contours[0]);
        Contour(rect, radius, Feather, steps, _contours[1]);

        var clear = color with { A = 0f };
        Vector2 center = rect.Center;
        var inner = _contours[0];
        for (int i = 0; i < n; i++) AddTriangle(center, color, inner[i], color, inner[(i + 1) % n], color);
        AddStrip(_contours[0], color, _contours[1], clear, n);
    }

    /// <summary>
    /// The border of a rounded rectangle, <paramref name="width"/> pixels wide inside its edge; a border that leaves
    /// no hole is the filled shape.
    /// </summary>
    public void AddOutline(in RectF rect, float radius, float width, Color color)
    {
        if (!(rect.Width > 0f && rect.Height > 0f) || !(width > 0f)) return;
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        radius = Math.Clamp(radius, 0f, half);
        if (width + Feather >= half)
        {
            AddFilled(rect, radius, color);
            return;
        }
        int steps = CornerSteps(radius);
        float feather = MathF.Min(Feather, width * 0.5f);
        int n = Contour(rect, radius, Feather, steps, _contours[0]);
        Contour(rect, radius, -feather, steps, _contours[1]);
        Contour(rect, radius, feather - width, steps, _contours[2]);
        Contour(rect, radius, -Feather - width, steps, _contours[3]);

        var clear = color with { A = 0f };
        AddStrip(_contours[0], clear, _contours[1], color, n);
        AddStrip(_contours[1], color, _contours[2], color, n);
        AddStrip(_contours[2], color, _contours[3], clear, n);
    }

    /// <summary>Enough chords per quarter circle that none strays more than a quarter pixel from the arc.</summary>
    internal static int CornerSteps(float radius) =>
        radius < 1f ? 1 : Math.Min(MaxCornerSteps, StrokeBuilder.ArcSteps(radius, MathF.PI * 0.5f));

    /// <summary>
    /// The edge of the rounded rectangle grown by <paramref name="offset"/> pixels (shrunk when negative): the same
    /// corner centres with the radius grown alike, and square corners once shrinking has used the radius up.
    /// Clockwise on screen from the left end of the top-left corner, <paramref name="steps"/> chords per corner;
    /// returns the point count.
    /// </summary>
    private static int Contour(in RectF rect, float radius, float offset, int steps, Vector2[] points)
    {
        float r = MathF.Max(0f, radius + offset);
        float s = MathF.Min(0f, radius + offset);
        float x0 = rect.X + radius - s, x1 = rect.XMax - radius + s;
        float y0 = rect.Y + radius - s, y1 = rect.YMax - radius + s;
        int n = 0;
        n = Corner(points, n, new Vector2(x0, y0), r, MathF.PI, steps);
        n = Corner(points, n, new Vector2(x1, y0), r, MathF.PI * 1.5f, steps);
        n = Corner(points, n, new Vector2(x1, y1), r, 0f, steps);
        n = Corner(points, n, new Vector2(x0, y1), r, MathF.PI * 0.5f, steps);
        return n;
    }

    private static int Corner(Vector2[] points, int n, Vector2 center, float r, float from, int steps)
    {
        for (int k = 0; k <= steps; k++)
        {
            float a = from + MathF.PI * 0.5f * k / steps;
            points[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return n;
    }

    private void AddStrip(Vector2[] a, Color colorA, Vector2[] b, Color colorB, int n)
    {
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddTriangle(a[i], colorA, b[i], colorB, b[j], colorB);
            AddTriangle(a[i], colorA, b[j], colorB, a[j], colorA);
        }
    }

    private void AddTriangle(Vector2 p0, Color c0, Vector2 p1, Color c1, Vector2 p2, Color c2)
    {
        if (VertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new StrokeVertex(p0, c0);
        _vertices[VertexCount++] = new StrokeVertex(p1, c1);
        _vertices[VertexCount++] = new StrokeVertex(p2, c2);
    }
}
