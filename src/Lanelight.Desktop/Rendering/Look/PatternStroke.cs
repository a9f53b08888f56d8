using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Draws a line as the marks of its <see cref="LinePattern"/> into a <see cref="StrokeBuilder"/>: a zigzag, a hatched
/// band, chevrons or dots, spaced in world units along the line (the distances given per point) and sized from the
/// line's width in pixels, with a floor so the marks still read on a small window. Buffers are kept between calls.
/// </summary>
public sealed class PatternStroke
{
    /// <summary>The smallest half width of a mark's stroke, in pixels.</summary>
    private const float MinMarkHalfWidth = 0.9f;

    /// <summary>The smallest size of a mark across the line, in pixels: a chevron's half span, a zigzag's swing.</summary>
    private const float MinMarkSize = 3.5f;

    private Vector2[] _points;
    private float[] _halfWidths;
    private Color[] _colors;
    private readonly Vector2[] _mark = new Vector2[3];
    private readonly float[] _markHalfWidths = new float[3];
    private readonly Color[] _markColors = new Color[3];

    /// <param name="pointCapacity">Room for this many points of a line before the buffers first grow.</param>
    public PatternStroke(int pointCapacity = 128)
    {
        _points = new Vector2[pointCapacity];
        _halfWidths = new float[pointCapacity];
        _colors = new Color[pointCapacity];
    }

    /// <summary>Adds the line's marks; a look without a pattern adds nothing.</summary>
    public void Add(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        if (!look.IsPatterned || points.Length < 2) return;
        switch (look.Pattern)
        {
            case LinePattern.Jagged: AddJagged(stroke, look, points, distances, halfWidths, colors); break;
            case LinePattern.Hatched: AddHatched(stroke, look, points, distances, halfWidths, colors); break;
            case LinePattern.Chevrons: AddChevrons(stroke, look, points, distances, halfWidths, colors); break;
            case LinePattern.Dots: AddDots(stroke, look, points, distances, halfWidths, colors); break;
        }
    }

    /// <summary>A zigzag swinging across the line's path, a corner every spacing, its stroke a little thinner than the line.</summary>
    private void AddJagged(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        float first = distances[0], last = distances[^1];
        int count = (int)((last - first) / look.PatternSpacing) + 2;
        Ensure(count + 1);
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            float d = MathF.Min(last, first + k * look.PatternSpacing);
            At(d, points, distances, halfWidths, colors, out var p, out var along, out float half, out var color, out float ppu);
            var across = new Vector2(-along.Y, along.X);
            // The ends sit on the line itself, so a deadly line still starts and ends where it is drawn.
            float swing = k == 0 || d >= last ? 0f : (k % 2 == 0 ? 1f : -1f) * MarkSize(half * 2.2f, MinMarkSize, 0.2f, ppu);
            _points[n] = p + across * swing;
            _halfWidths[n] = MarkSize(half * 0.8f, MinMarkHalfWidth, 0.07f, ppu);
            _colors[n] = color;
            n++;
            if (d >= last) break;
        }
        stroke.AddPolyline(_points.AsSpan(0, n), _halfWidths.AsSpan(0, n), _colors.AsSpan(0, n), false);
    }

    /// <summary>A faint band of the line's width, a hard edge on each side and diagonal strokes across it every spacing.</summary>
    private void AddHatched(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        int n = points.Length;
        Ensure(n);
        for (int i = 0; i < n; i++)
        {
            _points[i] = points[i];
            _halfWidths[i] = halfWidths[i];
            _colors[i] = colors[i] with { A = colors[i].A * 0.22f };
        }
        stroke.AddPolyline(_points.AsSpan(0, n), _halfWidths.AsSpan(0, n), _colors.AsSpan(0, n), false);

        for (int edgeSide = 0; edgeSide < 2; edgeSide++)
        {
            float side = edgeSide == 0 ? 1f : -1f;
            for (int i = 0; i < n; i++)
            {
                var normal = NormalAt(i, points);
                float edge = MathF.Max(MinMarkHalfWidth, halfWidths[i] * 0.16f);
                _points[i] = points[i] + normal * side * MathF.Max(0f, halfWidths[i] - edge);
                _halfWidths[i] = edge;
                _colors[i] = colors[i];
            }
            stroke.AddPolyline(_points.AsSpan(0, n), _halfWidths.AsSpan(0, n), _colors.AsSpan(0, n), false);
        }

        // Hatches only where a whole one fits inside the band: none on a band's round end, none on a dot of it.
        float first = distances[0] + look.PatternSpacing * 0.5f, last = distances[^1] - look.PatternSpacing * 0.5f;
        for (float d = first + look.PatternOffset; d <= last; d += look.PatternSpacing)
        {
            At(d, points, distances, halfWidths, colors, out var p, out var along, out float half, out var color);
            var across = new Vector2(-along.Y, along.X);
            float reach = MathF.Max(0f, half - MathF.Max(MinMarkHalfWidth, half * 0.16f));
            _mark[0] = p + across * reach - along * reach * 0.7f;
            _mark[1] = p - across * reach + along * reach * 0.7f;
            AddMark(stroke, 2, MathF.Max(MinMarkHalfWidth, half * 0.13f), color);
        }
    }

    /// <summary>A thin core with a chevron every spacing, its point ahead in the way of travel.</summary>
    private void AddChevrons(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        AddCore(stroke, points, halfWidths, colors, width: 0.45f, alpha: 0.7f);
        float first = distances[0], last = distances[^1];
        for (float d = first + look.PatternOffset; d <= last; d += look.PatternSpacing)
        {
            At(d, points, distances, halfWidths, colors, out var p, out var along, out float half, out var color, out float ppu);
            var across = new Vector2(-along.Y, along.X);
            float span = MarkSize(half * 2.4f, MinMarkSize, 0.2f, ppu);
            _mark[0] = p - along * span * 0.8f + across * span;
            _mark[1] = p;
            _mark[2] = p - along * span * 0.8f - across * span;
            AddMark(stroke, 3, MarkSize(half * 0.55f, MinMarkHalfWidth, 0.045f, ppu), color);
        }
    }

    /// <summary>A faint thin core with a round dot every spacing, a little wider than the line.</summary>
    private void AddDots(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        AddCore(stroke, points, halfWidths, colors, width: 0.3f, alpha: 0.45f);
        float first = distances[0], last = distances[^1];
        for (float d = first + look.PatternOffset; d <= last; d += look.PatternSpacing)
        {
            At(d, points, distances, halfWidths, colors, out var p, out var along, out float half, out var color, out float ppu);
            // A short stroke with round caps is a dot.
            _mark[0] = p - along * 0.25f;
            _mark[1] = p + along * 0.25f;
            AddMark(stroke, 2, MarkSize(half * 1.3f, MinMarkHalfWidth * 1.5f, 0.09f, ppu), color);
        }
    }

    private void AddCore(StrokeBuilder stroke, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors,
        float width, float alpha)
    {
        int n = points.Length;
        Ensure(n);
        for (int i = 0; i < n; i++)
        {
            _points[i] = points[i];
            _halfWidths[i] = MathF.Max(MinMarkHalfWidth * 0.6f, halfWidths[i] * width);
            _colors[i] = colors[i] with { A = colors[i].A * alpha };
        }
        stroke.AddPolyline(_points.AsSpan(0, n), _halfWidths.AsSpan(0, n), _colors.AsSpan(0, n), false);
    }

    private void AddMark(StrokeBuilder stroke, int count, float halfWidth, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            _markHalfWidths[i] = halfWidth;
            _markColors[i] = color;
        }
        stroke.AddPolyline(_mark.AsSpan(0, count), _markHalfWidths.AsSpan(0, count), _markColors.AsSpan(0, count), false);
    }

    /// <summary>The line at <paramref name="distance"/> along it: the point, the unit direction on screen, the half width and the colour.</summary>
    private static void At(float distance, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances, ReadOnlySpan<float> halfWidths,
        ReadOnlySpan<Color> colors, out Vector2 point, out Vector2 along, out float halfWidth, out Color color) =>
        At(distance, points, distances, halfWidths, colors, out point, out along, out halfWidth, out color, out _);

    /// <summary>As above, with the pixels one world unit covers there.</summary>
    private static void At(float distance, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances, ReadOnlySpan<float> halfWidths,
        ReadOnlySpan<Color> colors, out Vector2 point, out Vector2 along, out float halfWidth, out Color color, out float pixelsPerUnit)
    {
        int a = 0;
        while (a < points.Length - 2 && distances[a + 1] <= distance) a++;
        float span = distances[a + 1] - distances[a];
        float t = span > 0f ? Math.Clamp((distance - distances[a]) / span, 0f, 1f) : 0f;
        point = Vector2.Lerp(points[a], points[a + 1], t);
        var d = points[a + 1] - points[a];
        float length = d.Length();
        along = length > 1e-4f ? d / length : Vector2.UnitX;
        halfWidth = halfWidths[a] + (halfWidths[a + 1] - halfWidths[a]) * t;
        color = Color.LerpUnclamped(colors[a], colors[a + 1], t);
        pixelsPerUnit = span > 0f ? length / span : float.MaxValue;
    }

    /// <summary>A mark's size from the line's width, at least the floor, at most a share of a world unit (a widened, followed line keeps its marks).</summary>
    private static float MarkSize(float fromWidth, float floor, float maxUnits, float pixelsPerUnit) =>
        MathF.Max(floor, MathF.Min(fromWidth, maxUnits * pixelsPerUnit));

    /// <summary>The unit normal at a point of the polyline: the mean of its two segments' normals.</summary>
    private static Vector2 NormalAt(int i, ReadOnlySpan<Vector2> points)
    {
        var before = i > 0 ? points[i] - points[i - 1] : Vector2.Zero;
        var after = i < points.Length - 1 ? points[i + 1] - points[i] : Vector2.Zero;
        var sum = Unit(before) + Unit(after);
        var tangent = sum.LengthSquared() > 1e-8f ? Vector2.Normalize(sum) : Unit(after + before);
        return new Vector2(-tangent.Y, tangent.X);
    }

    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-4f ? v / length : Vector2.Zero;
    }

    private void Ensure(int n)
    {
        if (_points.Length >= n) return;
        int size = Math.Max(n, _points.Length * 2);
        _points = new Vector2[size];
        _halfWidths = new float[size];
        _colors = new Color[size];
    }
}
