using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Cuts a polyline into the dashes of a <see cref="LineLook"/> and adds each to a <see cref="StrokeBuilder"/> as a
/// polyline of its own (round ends, bends kept). Positions along the line are the distances given per point (world
/// units, growing from the line's start); each dash's ends take the width and colour of where they fall, and are
/// pulled in by the half width so the round ends stay inside the dash. Buffers are kept between calls.
/// </summary>
public sealed class DashedStroke
{
    /// <summary>What is left of a dash pulled in to a dot (world units): enough for the stroke to draw it round.</summary>
    private const float MinDashLength = 1e-3f;

    private Vector2[] _points;
    private float[] _halfWidths;
    private Color[] _colors;

    /// <param name="pointCapacity">Room for this many points of a line before the buffers first grow.</param>
    public DashedStroke(int pointCapacity = 64)
    {
        _points = new Vector2[pointCapacity];
        _halfWidths = new float[pointCapacity];
        _colors = new Color[pointCapacity];
    }

    /// <summary>Adds the line's dashes; a look without dashes adds the whole line as it is.</summary>
    public void Add(StrokeBuilder stroke, in LineLook look, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors, bool loop)
    {
        int count = points.Length;
        if (!look.IsDashed || count < 2)
        {
            stroke.AddPolyline(points, halfWidths, colors, loop);
            return;
        }
        Ensure(count + 2);
        float first = distances[0], last = distances[count - 1];
        int segment = 0;
        for (int k = 0; look.TryGetDash(k, last, out float start, out float end); k++)
        {
            start = MathF.Max(start, first);
            if (end <= start) continue;
            while (segment < count - 2 && distances[segment + 1] <= start) segment++;
            // Round ends reach out by the half width: pull them in so a wide line keeps its gaps (a short dash
            // becomes a dot).
            float inset = MathF.Min(halfWidths[segment] / PixelsPerUnit(segment, points, distances), (end - start) * 0.5f - MinDashLength);
            if (inset > 0f)
            {
                start += inset;
                end -= inset;
            }
            int n = 0;
            Put(n++, segment, start, points, distances, halfWidths, colors);
            int j = segment + 1;
            for (; j < count - 1 && distances[j] < end; j++, n++)
            {
                _points[n] = points[j];
                _halfWidths[n] = halfWidths[j];
                _colors[n] = colors[j];
            }
            Put(n++, j - 1, end, points, distances, halfWidths, colors);
            stroke.AddPolyline(_points.AsSpan(0, n), _halfWidths.AsSpan(0, n), _colors.AsSpan(0, n), false);
        }
    }

    private static float PixelsPerUnit(int a, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances)
    {
        float span = distances[a + 1] - distances[a];
        return span > 0f ? MathF.Max(1e-3f, Vector2.Distance(points[a], points[a + 1]) / span) : float.MaxValue;
    }

    /// <summary>The point <paramref name="distance"/> along the line, on the stretch from point <paramref name="a"/> to the next.</summary>
    private void Put(int slot, int a, float distance, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> distances,
        ReadOnlySpan<float> halfWidths, ReadOnlySpan<Color> colors)
    {
        float span = distances[a + 1] - distances[a];
        float t = span > 0f ? Math.Clamp((distance - distances[a]) / span, 0f, 1f) : 0f;
        _points[slot] = Vector2.Lerp(points[a], points[a + 1], t);
        _halfWidths[slot] = halfWidths[a] + (halfWidths[a + 1] - halfWidths[a]) * t;
        _colors[slot] = Color.LerpUnclamped(colors[a], colors[a + 1], t);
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
