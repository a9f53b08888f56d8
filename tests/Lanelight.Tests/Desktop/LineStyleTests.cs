/*
 * Checks how circuit lines are styled and then turned into triangles. StyleOf and LineOf send a
 * circuit tag through the modifier's changeColor and read back the material it leaves on the line,
 * while the theory on dash offsets sets a material by hand. DashesOf and PatternOf skip materials:
 * they feed a LineLook and a straight line to the stroke builders and return the triangles. Covers
 * and CoversOpaque then probe single points in pixel space, so the tests pin where something is
 * drawn and not how it is cut into triangles.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Desktop;

/// <summary>How each kind of circuit is drawn: the material the theme picks for it and the look the host makes of it.</summary>
public sealed class LineStyleTests
{
    /// <summary>
    /// Deliberately not white, so a material tinted with the theme cannot pass the checks that
    /// expect a white tint.
    /// </summary>
    private static readonly Color Theme = new(0.1f, 0.9f, 1f);

    /// <summary>
    /// A record, so two styles are equal when their look, tint and glow all are; the test that
    /// compares the kinds counts on this through Distinct.
    /// </summary>
    private sealed record Style(LineLook Look, Color Tint, float Glow);

    private static Style StyleOf(string tag, float time = 0f)
    {
        _ = new TestHost(); // the objects below need a world
        var modifier = new GameObject("MainCamera").AddComponent<PostProcessingModifier>();
        // The materials go in before changeColor runs, because the line's material is read
        // straight after that call.
        LineMaterials.AssignTo(modifier);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // Glass is passed as inactive and glassy at once; the plain inactive kind sets only the
        // first flag, and an ordinary circuit leaves every flag false.
        bool glassy = tag == CircuitTags.GlassCircuit;
        modifier.changeColor(line, Theme, isInactive: glassy || tag == CircuitTags.InactiveCircuit, isGlassy: glassy, isReversed: false,
            isInversion: tag == CircuitTags.InversionCircuit, isWeak: tag == CircuitTags.WeakCircuit);
        var material = line.Material!;
        // Only the look depends on time. Tint and glow are read from the material as they stand,
        // so two calls with different times can differ in the look alone.
        return new Style(LineLook.From(material, time), material.Color, material.GetFloat(LineMaterials.Glow));
    }

    [Fact]
    public void An_ordinary_circuit_is_a_solid_full_glowing_line()
    {
        var style = StyleOf(CircuitTags.Circuit);

        Assert.False(style.Look.IsDashed);
        // Width scale 1, no whitening and full brightness: the values that leave a line's own
        // width and colour as they are.
        Assert.Equal((1f, 0f, 1f), (style.Look.WidthScale, style.Look.Whiten, style.Look.Brightness));
        Assert.Equal(Color.White, style.Tint);
        Assert.Equal(1f, style.Glow);
    }

    [Fact]
    public void An_inversion_circuit_carries_chevrons_that_crawl_along_and_pulse_in_a_paler_theme_colour()
    {
        var now = StyleOf(CircuitTags.InversionCircuit, time: 0f);
        // Each call builds a fresh world and line, so time is the only difference between the two
        // styles. A pulse has equal brightness wherever its sine is equal, so a new pulse speed
        // could make these two moments match while the line still pulses.
        var later = StyleOf(CircuitTags.InversionCircuit, time: 0.125f);

        Assert.Equal(LinePattern.Chevrons, now.Look.Pattern);
        Assert.True(now.Look.IsPatterned && !now.Look.IsDashed);
        Assert.NotEqual(now.Look.PatternOffset, later.Look.PatternOffset);
        Assert.NotEqual(now.Look.Brightness, later.Look.Brightness);
        // The range keeps the paler colour between two limits: below 0.1 it would hardly differ
        // from the theme, above 0.5 it would be more white than theme.
        Assert.InRange(now.Look.Whiten, 0.1f, 0.5f);
        Assert.Equal(Color.White, now.Tint);
    }

    [Fact]
    public void A_weak_circuit_is_a_row_of_dots_that_stays_put()
    {
        var style = StyleOf(CircuitTags.WeakCircuit);
        // Three seconds on, offset and brightness must be exactly equal, so neither a flow nor a
        // pulse may be set for this kind.
        var later = StyleOf(CircuitTags.WeakCircuit, time: 3f);
        var inversion = StyleOf(CircuitTags.InversionCircuit);

        Assert.Equal(LinePattern.Dots, style.Look.Pattern);
        Assert.Equal(style.Look.PatternOffset, later.Look.PatternOffset);
        Assert.Equal(style.Look.Brightness, later.Look.Brightness);
        Assert.True(style.Look.PatternSpacing < inversion.Look.PatternSpacing, "dots closer together than chevrons");
    }

    [Fact]
    public void The_deadly_kinds_are_an_unlit_pulsing_zigzag_and_a_hatched_band_wider_than_a_line()
    {
        var inactive = StyleOf(CircuitTags.InactiveCircuit);
        // A tenth of a second is enough for the brightness to differ, which shows the pulse
        // without pinning its speed or depth.
        var inactiveLater = StyleOf(CircuitTags.InactiveCircuit, time: 0.1f);
        var glass = StyleOf(CircuitTags.GlassCircuit);

        Assert.Equal(LinePattern.Jagged, inactive.Look.Pattern);
        Assert.NotEqual(inactive.Look.Brightness, inactiveLater.Look.Brightness);
        Assert.Equal(LinePattern.Hatched, glass.Look.Pattern);
        Assert.True(glass.Look.WidthScale >= 1.5f, $"{glass.Look}");
        // The warning colour shows at its full strength: neither dimmed by a tint nor by the lights.
        foreach (var deadly in new[] { inactive, glass })
        {
            // White leaves the colour unchanged when multiplied in, so the tint takes nothing from
            // the warning colour.
            Assert.Equal(Color.White, deadly.Tint);
            Assert.True(deadly.Glow >= 0.5f, $"glow {deadly.Glow}");
        }
        Assert.False(SceneLighting.IsLit(LineOf(CircuitTags.InactiveCircuit)));
        Assert.False(SceneLighting.IsLit(LineOf(CircuitTags.GlassCircuit)));
    }

    /// <summary>
    /// Returns the material itself, which IsLit needs and a Style does not carry. It passes
    /// isInactive as true whatever the tag, so it suits only the two deadly kinds: a tag other than
    /// glass gets the inactive line.
    /// </summary>
    private static Material LineOf(string tag)
    {
        _ = new TestHost();
        var modifier = new GameObject("MainCamera").AddComponent<PostProcessingModifier>();
        LineMaterials.AssignTo(modifier);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        modifier.changeColor(line, Theme, isInactive: true, isGlassy: tag == CircuitTags.GlassCircuit, false, false, false);
        return line.Material!;
    }

    [Fact]
    public void No_two_kinds_of_circuit_look_alike()
    {
        string[] kinds = [CircuitTags.Circuit, CircuitTags.InversionCircuit, CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit];
        var styles = kinds.Select(k => StyleOf(k)).ToArray();

        // Distinct compares whole styles at time 0, so a difference in any one value of look, tint
        // or glow keeps two kinds apart. A kind added to the game has to be added to the list
        // above to be covered.
        Assert.Equal(kinds.Length, styles.Distinct().Count());
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(1f, 2.25f, 0.25f)]     // flowed a full period and a quarter: the same as a quarter
    [InlineData(-1f, 0.25f, 1.75f)]    // towards the start: the offset stays within one period
    [InlineData(0f, 5f, 0f)]
    public void The_dash_offset_is_the_flow_so_far_within_one_period(float flow, float time, float offset)
    {
        // Dash 1 and gap 1 make a period of 2. Flow 1 for 2.25 s gives 2.25, which wraps to 0.25.
        // Flow -1 for 0.25 s gives -0.25, which must become 1.75; a bare C# remainder would keep
        // the minus sign.
        var material = new Material("Dashed");
        material.SetFloat(LineMaterials.DashLength, 1f);
        material.SetFloat(LineMaterials.GapLength, 1f);
        material.SetFloat(LineMaterials.FlowSpeed, flow);

        Assert.Equal(offset, LineLook.From(material, time).DashOffset, 4);
    }

    /// <summary>A straight line along x, 10 pixels a unit, 10 units long, with the given half width in pixels.</summary>
    private static StrokeVertex[] DashesOf(LineLook look, float halfWidth)
    {
        // Points are in pixels and distances in units, 10 pixels to one unit. The four arrays run
        // in parallel, one entry per point, so a point added to one needs an entry in all. The
        // middle point splits the line unevenly, so the pattern has to carry on across a joint.
        Vector2[] points = [new(0f, 0f), new(40f, 0f), new(100f, 0f)];
        float[] distances = [0f, 4f, 10f];
        float[] widths = [halfWidth, halfWidth, halfWidth];
        Color[] colors = [Color.White, Color.White, Color.White];
        var stroke = new StrokeBuilder();
        new DashedStroke().Add(stroke, look, points, distances, widths, colors, loop: false);
        return stroke.Vertices.ToArray();
    }

    /// <summary>
    /// Takes a flat list with three vertices to a triangle, so its length must be a multiple of
    /// three. Opacity is ignored: even a faint triangle covers.
    /// </summary>
    private static bool Covers(StrokeVertex[] triangles, Vector2 p)
    {
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector2 a = triangles[i].Position, b = triangles[i + 1].Position, c = triangles[i + 2].Position;
            // Each value tells on which side of one edge the point lies. For the triangle (0,0),
            // (10,0), (0,10), the point (2,2) gives 20, 60 and 20, all one sign, so it is inside;
            // (20,2) gives -120 for the second edge and 20 for the first, so it is outside.
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            // Only mixed signs mean outside, so either winding order works and a point exactly on
            // an edge, which gives zero, counts as covered.
            if (!(negative && positive)) return true;
        }
        return false;
    }

    /// <summary>
    /// The z part of the 3D cross product: its sign changes when v passes from one side of u to the
    /// other, and it is zero when they are parallel.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    [Theory]
    [InlineData(1f)]   // thin: the round ends stay inside their dash
    [InlineData(7f)]   // wider than a dash is long: each dash is a dot on its middle
    public void Dashes_cover_their_stretches_and_leave_the_gaps_empty_however_wide_the_line(float halfWidth)
    {
        // Dashes at 0.5..1.5, 2.5..3.5, ... 8.5..9.5 units; gaps between.
        var look = new LineLook(1f, 0f, 1f, DashLength: 1f, GapLength: 1f, DashOffset: 0.5f);

        var triangles = DashesOf(look, halfWidth);

        // The middle of dash k lies at 1 + 2k units, or 10 + 20k pixels, and the gap before it is
        // probed at 20k pixels. With half width 7 a dot on the dash's middle spans about 3 to 17
        // pixels, so the gap probes at 0 and 20 still stay clear.
        for (int k = 0; k < 5; k++)
        {
            Assert.True(Covers(triangles, new Vector2(10f + 20f * k, 0f)), $"dash {k} drawn");
            Assert.False(Covers(triangles, new Vector2(20f * k, 0f)), $"gap before dash {k} empty");
        }
        Assert.False(Covers(triangles, new Vector2(100f, 0f)), "the last gap empty");
        // Every 20 pixels a dash takes up 5 to 15, and a thin line must keep all its vertices in
        // there, round ends included. The wide line is left out because its dots are longer than
        // the dash.
        if (halfWidth < 2f) Assert.All(triangles, v => Assert.InRange(v.Position.X % 20f, 5f - 1e-3f, 15f + 1e-3f));
    }

    [Fact]
    public void A_look_without_dashes_draws_the_whole_line()
    {
        var solid = DashesOf(LineLook.Plain, 1f);

        Assert.True(Covers(solid, new Vector2(0.5f, 0f)) && Covers(solid, new Vector2(50f, 0f)) && Covers(solid, new Vector2(99.5f, 0f)));
        // The ends may reach past the line by at most the half width of 1 pixel, and must do so by
        // at least half of that.
        Assert.InRange(solid.Min(v => v.Position.X), -1f, -0.5f);
        Assert.InRange(solid.Max(v => v.Position.X), 100.5f, 101f);
    }

    /// <summary>
    /// A straight line along x as a circuit is on screen: 40 pixels a unit, 10 units long, 3 pixels half wide (a
    /// line 0.15 units wide), drawn as a pattern.
    /// </summary>
    private static StrokeVertex[] PatternOf(LinePattern pattern, float spacing, float offset = 0f)
    {
        // The same 10 units as in DashesOf but at 40 pixels each, so the middle point at 160
        // pixels is again 4 units along. The pattern's spacing and offset are given in units.
        Vector2[] points = [new(0f, 0f), new(160f, 0f), new(400f, 0f)];
        float[] distances = [0f, 4f, 10f];
        float[] widths = [3f, 3f, 3f];
        Color[] colors = [Color.White, Color.White, Color.White];
        var look = new LineLook(1f, 0f, 1f, Pattern: pattern, PatternSpacing: spacing, PatternOffset: offset);
        var stroke = new StrokeBuilder();
        new PatternStroke().Add(stroke, look, points, distances, widths, colors);
        return stroke.Vertices.ToArray();
    }

    /// <summary>Whether a triangle at least this opaque covers the point.</summary>
    private static bool CoversOpaque(StrokeVertex[] triangles, Vector2 p, float minAlpha)
    {
        for (int i = 0; i < triangles.Length; i += 3)
        {
            // Opacity is read from the first vertex only, so a triangle is judged as if all three
            // of its vertices shared that alpha.
            if (triangles[i].Color.A < minAlpha) continue;
            if (Covers(triangles.AsSpan(i, 3).ToArray(), p)) return true;
        }
        return false;
    }

    [Fact]
    public void A_zigzag_swings_to_both_sides_of_the_line_and_starts_and_ends_on_it()
    {
        var zigzag = PatternOf(LinePattern.Jagged, spacing: 1f);

        // A corner every unit (40 px), swinging out further than the line is wide, to either side in turn.
        Assert.True(Covers(zigzag, new Vector2(40f, -6f)) ^ Covers(zigzag, new Vector2(40f, 6f)), "one corner swung out at 1 unit");
        // The exclusive or demands exactly one side, without fixing which side the first corner
        // takes. The probe lies 6 pixels out, twice the half width of 3.
        Assert.True(Covers(zigzag, new Vector2(80f, -6f)) ^ Covers(zigzag, new Vector2(80f, 6f)), "and the next");
        // Looks at the same side for both corners: since each swings to just one side, a different
        // answer here means that they alternate.
        Assert.NotEqual(Covers(zigzag, new Vector2(40f, 6f)), Covers(zigzag, new Vector2(80f, 6f)));
        Assert.True(Covers(zigzag, new Vector2(0.5f, 0f)) && Covers(zigzag, new Vector2(399.5f, 0f)), "ends on the line");
        Assert.False(Covers(zigzag, new Vector2(40f, 0f)), "at a corner the line itself is left bare");
    }

    [Fact]
    public void Glass_is_a_faint_band_with_two_hard_edges_and_strokes_across()
    {
        var band = PatternOf(LinePattern.Hatched, spacing: 1f);

        // The probes lie on both sides of the joint at 160 pixels, and 2.2 pixels out is still
        // inside the half width of 3.
        foreach (float x in new[] { 20f, 130f, 290f })
            Assert.True(CoversOpaque(band, new Vector2(x, 2.2f), 0.9f) && CoversOpaque(band, new Vector2(x, -2.2f), 0.9f), $"both edges at {x}");
        // Across the middle of the band: a hatch stroke every unit from half a unit in, only the faint fill between.
        Assert.True(CoversOpaque(band, new Vector2(20f, 0f), 0.9f) && CoversOpaque(band, new Vector2(60f, 0f), 0.9f), "hatches at 0.5 and 1.5 units");
        Assert.False(CoversOpaque(band, new Vector2(40f, 0f), 0.9f), "no hatch half way between");
        // Covers ignores opacity, so together with the check before it this shows that the middle
        // is filled, but only by something fainter than 0.9.
        Assert.True(Covers(band, new Vector2(40f, 0f)), "the fill");
        // No hatch reaches out past the band's ends.
        Assert.False(CoversOpaque(band, new Vector2(-2f, 1.5f), 0.9f) || CoversOpaque(band, new Vector2(402f, -1.5f), 0.9f), "a hatch past an end");
        Assert.True(band.Min(v => v.Color.A) < 0.5f, "the fill is faint");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)] // the flow moves every chevron along by its offset
    public void Chevrons_sit_every_spacing_on_a_thin_core_and_point_the_way_of_travel(float offset)
    {
        var chevrons = PatternOf(LinePattern.Chevrons, spacing: 2f, offset);

        // With spacing 2, offset 0 gives tips at 0, 2, ... 10 units, so a chevron is expected on
        // both very ends of the line. Offset 0.5 gives 0.5, 2.5, ... 8.5. These steps are exact in
        // floating point, so the last tip is not lost to rounding.
        for (float d = offset; d <= 10f; d += 2f)
        {
            float tip = d * 40f;
            // The tip is on the line; the arms reach back and out; ahead of the tip, out to the side, nothing.
            Assert.True(Covers(chevrons, new Vector2(tip, 0f)), $"tip at {tip}");
            // The arms are probed 5.8 pixels out, well beyond the half width of 3. For the tip at
            // 0 the probe lies at -4.6, so the first chevron may not be cut off at the start of
            // the line.
            Assert.True(Covers(chevrons, new Vector2(tip - 4.6f, 5.8f)) && Covers(chevrons, new Vector2(tip - 4.6f, -5.8f)), $"arms behind {tip}");
            Assert.False(Covers(chevrons, new Vector2(tip + 4.6f, 5.8f)), $"nothing ahead of {tip}");
        }
        // One unit after the first tip is half way to the next. Two pixels out would still be on a
        // line of full width, so a bare point there shows a thinner core.
        Assert.False(Covers(chevrons, new Vector2(offset * 40f + 40f, 2f)), "the core between two chevrons is thin");
    }

    [Fact]
    public void Dots_sit_every_spacing_wider_than_the_faint_core_between_them()
    {
        var dots = PatternOf(LinePattern.Dots, spacing: 1f);

        // Eleven dots on 10 units, as both ends carry one.
        for (int k = 0; k <= 10; k++)
        {
            Assert.True(Covers(dots, new Vector2(40f * k, 3.3f)), $"dot {k} is wider than the line");
            // The last dot has no neighbour after it, so the half way point is checked for the
            // first ten only.
            if (k < 10) Assert.False(Covers(dots, new Vector2(40f * k + 20f, 1.5f)), $"between dots {k} and {k + 1} only the thin core");
        }
        Assert.True(Covers(dots, new Vector2(20f, 0f)), "the core joins the dots");
    }
}
