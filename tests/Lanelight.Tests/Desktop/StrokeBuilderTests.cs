/*
 * Checks the triangles that StrokeBuilder makes from a polyline by comparing their area with an
 * area worked out by geometry. Build gives all points the same radius and white colour, Area sums
 * the triangles, and ExpectedOpenArea supplies the figure for open lines, while the closed square
 * has its own sum. Because Area counts an overlap twice, a gap shows as too little and a double
 * cover as too much. The remaining tests cover repeated points, a line with no length and the
 * colours along a stroke.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class StrokeBuilderTests
{
    private const float Radius = 10f;

    /// <summary>
    /// Takes three vertices per triangle, so the span's length must be a multiple of three. The
    /// absolute value makes winding irrelevant and keeps overlapping triangles from cancelling out.
    /// </summary>
    private static float Area(ReadOnlySpan<StrokeVertex> v)
    {
        float area = 0f;
        for (int i = 0; i < v.Length; i += 3)
        {
            Vector2 a = v[i].Position, b = v[i + 1].Position, c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    private static StrokeBuilder Build(Vector2[] points, bool loop)
    {
        var builder = new StrokeBuilder();
        var radii = Enumerable.Repeat(Radius, points.Length).ToArray();
        var colors = Enumerable.Repeat(Color.White, points.Length).ToArray();
        builder.AddPolyline(points, radii, colors, loop);
        return builder;
    }

    /// <summary>
    /// The area a round-jointed stroke covers: a band along its length, two half discs at its ends, and per bend of
    /// angle t a wedge of t/2 r² outside minus the r² tan(t/2) the two bands share inside.
    /// </summary>
    private static float ExpectedOpenArea(Vector2[] points)
    {
        float length = 0f, bends = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
        for (int i = 1; i < points.Length - 1; i++)
        {
            Vector2 dIn = Vector2.Normalize(points[i] - points[i - 1]), dOut = Vector2.Normalize(points[i + 1] - points[i]);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            float t = MathF.Acos(Math.Clamp(Vector2.Dot(dIn, dOut), -1f, 1f));
            bends += (t / 2f - MathF.Tan(t / 2f)) * Radius * Radius;
        }
        // For the right angle of two 100-long legs: 4000 for the bands, 314.2 for the ends and
        // (0.785 - 1) * 100 = -21.5 for the bend, 4292.7 in all.
        return 2f * Radius * length + MathF.PI * Radius * Radius + bends;
    }

    public static TheoryData<Vector2[]> OpenPolylines => new()
    {
        new[] { new Vector2(0, 0), new Vector2(200, 0) },
        new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100) },
        new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, -100) },
        new[] { new Vector2(0, 0), new Vector2(100, 50), new Vector2(200, 0), new Vector2(300, 50) },
        new[] { new Vector2(0, 0), new Vector2(120, 10), new Vector2(150, 80), new Vector2(60, 140) },
    };

    [Theory]
    [MemberData(nameof(OpenPolylines))]
    public void An_open_stroke_covers_its_shape_once_with_no_gaps_or_double_cover(Vector2[] points)
    {
        var builder = Build(points, loop: false);

        float expected = ExpectedOpenArea(points);
        // The arcs are chords within a quarter pixel; a double-covered bend would add about r² (2 % here).
        Assert.InRange(Area(builder.Vertices), expected * 0.995f, expected * 1.001f);
    }

    [Fact]
    public void A_closed_square_is_a_frame_with_rounded_outer_corners()
    {
        var builder = Build([new(0, 0), new(100, 0), new(100, 100), new(0, 100)], loop: true);

        // The stroke reaches 10 to either side of the 100-wide square. Outside, that is 14400 less
        // 85.8 for the rounded corners; the hole is a sharp 80 by 80, leaving about 7914.
        float outer = 120f * 120f - (4f - MathF.PI) * Radius * Radius;
        float inner = 80f * 80f;
        Assert.InRange(Area(builder.Vertices), (outer - inner) * 0.995f, (outer - inner) * 1.001f);
    }

    [Fact]
    public void Repeated_points_are_merged_instead_of_producing_broken_corners()
    {
        Vector2[] clean = [new(0, 0), new(100, 0), new(100, 100)];
        // Two pairs are exact repeats and one point lies only 0.001 from its neighbour, so near
        // repeats have to merge too.
        var builder = Build([new(0, 0), new(0, 0), new(100, 0), new(100, 0.001f), new(100, 100), new(100, 100)], loop: false);

        foreach (var v in builder.Vertices)
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
        Assert.Equal(Area(Build(clean, loop: false).Vertices), Area(builder.Vertices), 1);
    }

    [Fact]
    public void A_line_of_one_distinct_point_draws_nothing()
    {
        var builder = Build([new(5, 5), new(5, 5)], loop: false);

        Assert.Equal(0, builder.VertexCount);
    }

    [Fact]
    public void Colours_run_from_each_point_to_the_next()
    {
        var builder = new StrokeBuilder();
        builder.AddPolyline([new(0, 0), new(100, 0)], [Radius, Radius], [Color.Red, Color.Blue], loop: false);

        // Vertices strictly between the two points are not checked; those at or beyond either end,
        // round caps included, must have that end's pure colour.
        foreach (var v in builder.Vertices)
        {
            if (v.Position.X <= 0f) Assert.Equal(Color.Red, v.Color);
            else if (v.Position.X >= 100f) Assert.Equal(Color.Blue, v.Color);
        }
    }
}
