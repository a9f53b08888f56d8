/*
 * Checks the shapes the interface draws from code: which sprite names map to which kind, the
 * triangles of the icons, pixel snapping, and rounded rectangles with their borders. Most tests
 * measure geometry instead of comparing vertices, so a shape may be cut into triangles differently
 * as long as it covers the same area. Icons are sampled on a grid by PaintedArea and Covers, since
 * their layers can erase one another. Rounded shapes are summed by Coverage, which weighs area by
 * alpha, and compared with the formula in RoundedArea. Cross underlies all of these area and side
 * tests.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class UiShapesTests
{
    private static readonly string[] IconNames =
    [
        "coin", "gem", "shield", "boost", "pause", "play", "magnet", "close", "arrow", "arrow-left", "arrow-up",
        "arrow-down", "hand", "check",
    ];

    private static readonly string[] ShapeNames = ["circle", "ring", "diamond", "triangle", "star", "square"];

    /// <summary>
    /// Names match as a whole and without regard to case, so "Coin" is an icon but "coins" is not.
    /// A name that matches nothing is taken as a picture, and a missing one as a plain fill.
    /// </summary>
    [Theory]
    [InlineData(null, UiSpriteKind.Plain)]
    [InlineData("", UiSpriteKind.Plain)]
    [InlineData("rounded", UiSpriteKind.Rounded)]
    [InlineData("Pill", UiSpriteKind.Pill)]
    [InlineData("ROUNDED-OUTLINE", UiSpriteKind.RoundedOutline)]
    [InlineData("pill-outline", UiSpriteKind.PillOutline)]
    [InlineData("Coin", UiSpriteKind.Icon)]
    [InlineData("star", UiSpriteKind.Icon)]
    [InlineData("menu_background", UiSpriteKind.Picture)]
    [InlineData("coins", UiSpriteKind.Picture)]
    public void Sprite_names_decide_how_an_image_is_drawn(string? sprite, UiSpriteKind expected) =>
        Assert.Equal(expected, UiSprites.Classify(sprite));

    [Fact]
    public void Every_shape_and_icon_the_menus_need_is_drawn_in_code()
    {
        foreach (string name in IconNames.Concat(ShapeNames))
        {
            Assert.True(IconLibrary.TryGet(name, out var layers), name);
            Assert.Equal(UiSpriteKind.Icon, UiSprites.Classify(name));
            Assert.NotEmpty(layers);
        }
        // The 14 icons and 6 shapes must be all the library has, so a new icon must be added to
        // the lists above as well.
        Assert.Equal(IconNames.Length + ShapeNames.Length, IconLibrary.Names.Count());
    }

    /// <summary>The area painted by an icon's layers, sampled on a grid: erasing layers cut, later layers paint over.</summary>
    private static float PaintedArea(IconLayer[] layers, out Vector2 min, out Vector2 max)
    {
        const int grid = 100;
        int painted = 0;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int gy = 0; gy < grid; gy++)
        for (int gx = 0; gx < grid; gx++)
        {
            // Samples the centre of each cell of a box running from -0.5 to 0.5, so the samples
            // lie between -0.495 and 0.495 and each stands for 0.0001 of the box.
            var p = new Vector2((gx + 0.5f) / grid - 0.5f, (gy + 0.5f) / grid - 0.5f);
            bool on = false;
            // The last layer that covers the point decides: a point painted, erased and painted
            // again ends up painted, so the order of the layers matters.
            foreach (var layer in layers)
                if (Covers(layer.Triangles, p)) on = !layer.Erases;
            if (!on) continue;
            painted++;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return painted / (float)(grid * grid);
    }

    /// <summary>
    /// A point is inside when it does not lie on different sides of the three edges. For (0,0),
    /// (1,0), (0,1) and the point (0.25, 0.25) the products are 0.25, 0.5 and 0.25, so it is
    /// covered. Reversing the winding makes all three negative, which counts as well, and a zero
    /// puts a point on an edge inside.
    /// </summary>
    private static bool Covers(Vector2[] triangles, Vector2 p)
    {
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector2 a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(negative && positive)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle the two vectors span, which is why the area sums
    /// multiply by 0.5. Swapping the vectors flips the sign.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Icons_fill_their_box_without_leaving_it()
    {
        foreach (string name in IconNames)
        {
            IconLibrary.TryGet(name, out var layers);
            float area = PaintedArea(layers, out var min, out var max);

            // Looks at the corners of all triangles, erasing ones included, not at the samples.
            // The box is convex, so a triangle whose corners are inside lies inside entirely.
            Assert.True(layers.SelectMany(l => l.Triangles).All(p => MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f), $"{name} leaves its box");
            // Big enough to read at a glance: a real silhouette, spanning most of the box one way or the other.
            Assert.True(area >= 0.15f, $"{name} covers only {area:P0} of its box");
            Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) >= 0.75f, $"{name} spans only {max - min}");
        }
    }

    [Theory]
    [InlineData("arrow", 1f, 0f)]
    [InlineData("arrow-left", -1f, 0f)]
    [InlineData("arrow-up", 0f, 1f)]
    [InlineData("arrow-down", 0f, -1f)]
    public void Arrows_point_where_their_names_say(string name, float x, float y)
    {
        IconLibrary.TryGet(name, out var layers);
        var points = layers.SelectMany(l => l.Triangles).ToArray();
        // Icon coordinates have y pointing up, so "arrow-up" expects (0, 1).
        var direction = new Vector2(x, y);

        // The head, the wide part, lies ahead of the middle; behind it only the narrow shaft.
        var across = new Vector2(-y, x);
        // Projects the points on the arrow's direction to pick those ahead, then takes their
        // greatest distance from its axis. Points between -0.1 and 0.05 are left out of both
        // widths, so corners near the middle do not blur the comparison.
        float headWidth = points.Where(p => Vector2.Dot(p, direction) > 0.05f).Max(p => MathF.Abs(Vector2.Dot(p, across)));
        float shaftWidth = points.Where(p => Vector2.Dot(p, direction) < -0.1f).Max(p => MathF.Abs(Vector2.Dot(p, across)));
        Assert.True(headWidth > 2f * shaftWidth, $"{name}: {headWidth} wide ahead, {shaftWidth} behind");
        Assert.True(points.Max(p => Vector2.Dot(p, direction)) > 0.4f, $"{name} stops short of its box's edge");
    }

    [Fact]
    public void Polygons_that_bend_inwards_are_cut_into_triangles_that_cover_them_exactly()
    {
        // An L shape and a bolt, in both windings: ear clipping must not spill over the notch.
        Vector2[] ell = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 3f), new(0f, 3f)];
        Vector2[] bolt = [new(0.16f, 0.5f), new(-0.32f, -0.04f), new(-0.03f, -0.04f), new(-0.16f, -0.5f), new(0.32f, 0.1f), new(0.03f, 0.1f)];
        foreach (var polygon in new[] { ell, bolt, ell.Reverse().ToArray(), bolt.Reverse().ToArray() })
        {
            var triangles = new IconBuilder().Polygon(polygon).Layer(1f).Triangles;

            // A simple polygon of n corners splits into n - 2 triangles: six corners give four
            // triangles, so 12 points.
            Assert.Equal((polygon.Length - 2) * 3, triangles.Length);
            float area = 0f;
            for (int i = 0; i < triangles.Length; i += 3) area += MathF.Abs(Cross(triangles[i + 1] - triangles[i], triangles[i + 2] - triangles[i])) * 0.5f;
            float expected = 0f;
            // The shoelace sum gives the true area, 4 for the L, and -4 when its corners are
            // reversed, hence the absolute value below. The triangles are summed without sign, so
            // any spill or overlap would make their total too large.
            for (int i = 0; i < polygon.Length; i++) expected += Cross(polygon[i], polygon[(i + 1) % polygon.Length]) * 0.5f;
            Assert.Equal(MathF.Abs(expected), area, 4);
        }
    }

    [Fact]
    public void Snapped_rectangles_move_each_edge_at_most_half_a_pixel_and_neighbours_keep_sharing_their_edge()
    {
        var left = new RectF(10.3f, 20.5f, 100.45f, 40.2f);
        var right = new RectF(left.XMax, 20.5f, 33.3f, 40.2f);

        var a = UiPixels.Snap(left);
        var b = UiPixels.Snap(right);

        // Edges are rounded, not widths. The shared edge at 110.75 becomes 111 for both, so the
        // left rectangle runs from 10 to 111 and is 101 wide, although its raw width of 100.45
        // would round to 100.
        Assert.Equal(a.XMax, b.X);
        foreach (var (snapped, raw) in new[] { (a, left), (b, right) })
        {
            Assert.InRange(snapped.X - raw.X, -0.5f, 0.5f);
            Assert.InRange(snapped.XMax - raw.XMax, -0.5f, 0.5f);
            Assert.InRange(snapped.Y - raw.Y, -0.5f, 0.5f);
            Assert.InRange(snapped.YMax - raw.YMax, -0.5f, 0.5f);
            Assert.Equal(MathF.Round(snapped.X), snapped.X);
            Assert.Equal(MathF.Round(snapped.YMax), snapped.YMax);
        }
    }

    /// <summary>
    /// A rounded corner is 20 at scale 1 and 40 at scale 2, but a width of 30 caps it at 15. The
    /// pill cases expect exactly half the short side, whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(UiSpriteKind.Rounded, 400f, 100f, 1f, 20f)]
    [InlineData(UiSpriteKind.Rounded, 400f, 100f, 2f, 40f)]
    [InlineData(UiSpriteKind.Rounded, 30f, 100f, 2f, 15f)]
    [InlineData(UiSpriteKind.Pill, 400f, 100f, 1f, 50f)]
    [InlineData(UiSpriteKind.PillOutline, 60f, 200f, 0.5f, 30f)]
    public void Corner_radii_scale_with_the_canvas_and_never_pass_half_the_short_side(UiSpriteKind kind, float width, float height,
        float scale, float expected) =>
        Assert.Equal(expected, UiSprites.CornerRadiusPixels(kind, new RectF(0f, 0f, width, height), scale), 4);

    /// <summary>Area weighted by alpha: what the triangles cover once blended (alpha varies linearly across each).</summary>
    private static float Coverage(ReadOnlySpan<StrokeVertex> v)
    {
        float covered = 0f;
        for (int i = 0; i < v.Length; i += 3)
        {
            float area = MathF.Abs(Cross(v[i + 1].Position - v[i].Position, v[i + 2].Position - v[i].Position)) * 0.5f;
            // The mean of the corner alphas times the area is exact for a linear fade: a triangle
            // with alphas 1, 1 and 0 counts for two thirds of its area.
            covered += area * (v[i].Color.A + v[i + 1].Color.A + v[i + 2].Color.A) / 3f;
        }
        return covered;
    }

    /// <summary>
    /// Each corner loses a square of side r less a quarter disc, together (4 - π)r². For 300 by 80
    /// with a radius of 20 that is 24000 - 343.4 = 23656.6.
    /// </summary>
    private static float RoundedArea(float width, float height, float radius) => width * height - (4f - MathF.PI) * radius * radius;

    /// <summary>
    /// Besides an ordinary case, these take a radius of half the height, sharp corners, a full
    /// circle and a strip only three pixels wide.
    /// </summary>
    [Theory]
    [InlineData(300f, 80f, 20f)]
    [InlineData(300f, 80f, 40f)]
    [InlineData(300f, 80f, 0f)]
    [InlineData(48f, 48f, 24f)]
    [InlineData(3f, 200f, 1.5f)]
    public void A_rounded_rectangle_covers_its_true_area_and_stays_within_half_a_pixel_of_its_edge(float width, float height, float radius)
    {
        var rect = new RectF(100f, 50f, width, height);
        var builder = new RoundedRectBuilder();

        builder.AddFilled(rect, radius, Color.White);

        // Chords stray at most a quarter pixel inside the true corners.
        float expected = RoundedArea(width, height, radius);
        // The four corners make one full circle, so a quarter pixel lost along it is 31.4 at a
        // radius of 20, plus half a pixel of slack. The room above the true area is only that half
        // pixel.
        float tolerance = 0.25f * MathF.Tau * radius + 0.5f;
        Assert.InRange(Coverage(builder.Vertices), expected - tolerance, expected + 0.5f);
        foreach (var v in builder.Vertices)
        {
            // Vertices may stand half a pixel outside the rectangle; the extra 0.001 absorbs float
            // rounding.
            Assert.InRange(v.Position.X, rect.X - 0.5f - 1e-3f, rect.XMax + 0.5f + 1e-3f);
            Assert.InRange(v.Position.Y, rect.Y - 0.5f - 1e-3f, rect.YMax + 0.5f + 1e-3f);
        }
    }

    [Theory]
    [InlineData(300f, 80f, 20f, 4f)]
    [InlineData(300f, 80f, 40f, 2f)]
    [InlineData(200f, 60f, 3f, 6f)]
    public void A_border_covers_the_rounded_rectangle_less_the_one_inside_it(float width, float height, float radius, float border)
    {
        var builder = new RoundedRectBuilder();

        builder.AddOutline(new RectF(0f, 0f, width, height), radius, border, Color.White);

        // The hole's corners shrink with the border and stop at sharp: a radius of 3 with a border
        // of 6 gives 0. In that case the hole is 188 by 48, and the border covers about 2968.
        float inner = RoundedArea(width - 2f * border, height - 2f * border, MathF.Max(0f, radius - border));
        float expected = RoundedArea(width, height, radius) - inner;
        Assert.InRange(Coverage(builder.Vertices), expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void Nothing_is_built_for_an_empty_rectangle_and_a_border_with_no_hole_is_the_filled_shape()
    {
        var builder = new RoundedRectBuilder();
        builder.AddFilled(new RectF(0f, 0f, 0f, 50f), 10f, Color.White);
        builder.AddOutline(new RectF(0f, 0f, 50f, -1f), 10f, 2f, Color.White);
        // Checked before the next call because the builder keeps accumulating; the coverage
        // measured below therefore comes from the last outline alone.
        Assert.Equal(0, builder.VertexCount);

        // Two borders of 6 need 12 pixels but the width is 10, so no hole remains and the whole
        // shape must be covered, without the overlap being counted twice.
        builder.AddOutline(new RectF(0f, 0f, 10f, 100f), 5f, 6f, Color.White);
        Assert.InRange(Coverage(builder.Vertices), RoundedArea(10f, 100f, 5f) * 0.99f, RoundedArea(10f, 100f, 5f) * 1.01f);
    }
}
