using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Desktop;

/// <summary>How each kind of circuit is drawn: the material the theme picks for it and the look the host makes of it.</summary>
public sealed class LineStyleTests
{
    private static readonly Color Theme = new(0.1f, 0.9f, 1f);

    private sealed record Style(LineLook Look, Color Tint, float Glow);

    private static Style StyleOf(string tag, float time = 0f)
    {
        _ = new TestHost(); // the objects below need a world
        var modifier = new GameObject("MainCamera").AddComponent<PostProcessingModifier>();
        LineMaterials.AssignTo(modifier);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        bool glassy = tag == CircuitTags.GlassCircuit;
        modifier.changeColor(line, Theme, isInactive: glassy || tag == CircuitTags.InactiveCircuit, isGlassy: glassy, isReversed: false,
            isInversion: tag == CircuitTags.InversionCircuit, isWeak: tag == CircuitTags.WeakCircuit);
        var material = line.Material!;
        return new Style(LineLook.From(material, time), material.Color, material.GetFloat(LineMaterials.Glow));
    }

    [Fact]
    public void An_ordinary_circuit_is_a_solid_full_glowing_line()
    {
        var style = StyleOf(CircuitTags.Circuit);

        Assert.False(style.Look.IsDashed);
        Assert.Equal((1f, 0f, 1f), (style.Look.WidthScale, style.Look.Whiten, style.Look.Brightness));
        Assert.Equal(Color.White, style.Tint);
        Assert.Equal(1f, style.Glow);
    }

    [Fact]
    public void An_inversion_circuit_is_full_width_dashes_that_crawl_along_and_pulse()
    {
        var now = StyleOf(CircuitTags.InversionCircuit, time: 0f);
        var later = StyleOf(CircuitTags.InversionCircuit, time: 0.125f);

        Assert.True(now.Look.IsDashed);
        Assert.Equal(1f, now.Look.WidthScale);
        Assert.NotEqual(now.Look.DashOffset, later.Look.DashOffset);
        Assert.NotEqual(now.Look.Brightness, later.Look.Brightness);
        Assert.True(now.Look.DashLength > now.Look.GapLength, "dashes, not dots");
    }

    [Fact]
    public void A_weak_circuit_is_a_thin_broken_line_that_stays_put()
    {
        var style = StyleOf(CircuitTags.WeakCircuit);
        var later = StyleOf(CircuitTags.WeakCircuit, time: 3f);
        var inversion = StyleOf(CircuitTags.InversionCircuit);

        Assert.True(style.Look.IsDashed);
        Assert.True(style.Look.WidthScale < 1f);
        Assert.Equal(style.Look.DashOffset, later.Look.DashOffset);
        Assert.True(style.Look.Period < inversion.Look.Period / 2f, "much finer breaks than an inversion line");
    }

    [Fact]
    public void An_inactive_circuit_is_a_dim_solid_line_with_little_glow_and_glass_a_pale_translucent_band()
    {
        var inactive = StyleOf(CircuitTags.InactiveCircuit);
        var glass = StyleOf(CircuitTags.GlassCircuit);

        Assert.False(inactive.Look.IsDashed);
        Assert.True(inactive.Tint.R < 0.8f && inactive.Tint.A < 1f && inactive.Glow < 0.5f, $"{inactive.Tint}, glow {inactive.Glow}");
        Assert.False(glass.Look.IsDashed);
        Assert.True(glass.Look.WidthScale >= 1.5f && glass.Look.Whiten > 0.3f && glass.Tint.A <= 0.5f, $"{glass.Look}, {glass.Tint}");
    }

    [Fact]
    public void No_two_kinds_of_circuit_look_alike()
    {
        string[] kinds = [CircuitTags.Circuit, CircuitTags.InversionCircuit, CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit];
        var styles = kinds.Select(k => StyleOf(k)).ToArray();

        Assert.Equal(kinds.Length, styles.Distinct().Count());
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(1f, 2.25f, 0.25f)]     // flowed a full period and a quarter: the same as a quarter
    [InlineData(-1f, 0.25f, 1.75f)]    // towards the start: the offset stays within one period
    [InlineData(0f, 5f, 0f)]
    public void The_dash_offset_is_the_flow_so_far_within_one_period(float flow, float time, float offset)
    {
        var material = new Material("Dashed");
        material.SetFloat(LineMaterials.DashLength, 1f);
        material.SetFloat(LineMaterials.GapLength, 1f);
        material.SetFloat(LineMaterials.FlowSpeed, flow);

        Assert.Equal(offset, LineLook.From(material, time).DashOffset, 4);
    }

    /// <summary>A straight line along x, 10 pixels a unit, 10 units long, with the given half width in pixels.</summary>
    private static StrokeVertex[] DashesOf(LineLook look, float halfWidth)
    {
        Vector2[] points = [new(0f, 0f), new(40f, 0f), new(100f, 0f)];
        float[] distances = [0f, 4f, 10f];
        float[] widths = [halfWidth, halfWidth, halfWidth];
        Color[] colors = [Color.White, Color.White, Color.White];
        var stroke = new StrokeBuilder();
        new DashedStroke().Add(stroke, look, points, distances, widths, colors, loop: false);
        return stroke.Vertices.ToArray();
    }

    private static bool Covers(StrokeVertex[] triangles, Vector2 p)
    {
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector2 a = triangles[i].Position, b = triangles[i + 1].Position, c = triangles[i + 2].Position;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            if (!(negative && positive)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    [Theory]
    [InlineData(1f)]   // thin: the round ends stay inside their dash
    [InlineData(7f)]   // wider than a dash is long: each dash is a dot on its middle
    public void Dashes_cover_their_stretches_and_leave_the_gaps_empty_however_wide_the_line(float halfWidth)
    {
        // Dashes at 0.5..1.5, 2.5..3.5, ... 8.5..9.5 units; gaps between.
        var look = new LineLook(1f, 0f, 1f, DashLength: 1f, GapLength: 1f, DashOffset: 0.5f);

        var triangles = DashesOf(look, halfWidth);

        for (int k = 0; k < 5; k++)
        {
            Assert.True(Covers(triangles, new Vector2(10f + 20f * k, 0f)), $"dash {k} drawn");
            Assert.False(Covers(triangles, new Vector2(20f * k, 0f)), $"gap before dash {k} empty");
        }
        Assert.False(Covers(triangles, new Vector2(100f, 0f)), "the last gap empty");
        if (halfWidth < 2f) Assert.All(triangles, v => Assert.InRange(v.Position.X % 20f, 5f - 1e-3f, 15f + 1e-3f));
    }

    [Fact]
    public void A_look_without_dashes_draws_the_whole_line()
    {
        var solid = DashesOf(LineLook.Plain, 1f);

        Assert.True(Covers(solid, new Vector2(0.5f, 0f)) && Covers(solid, new Vector2(50f, 0f)) && Covers(solid, new Vector2(99.5f, 0f)));
        Assert.InRange(solid.Min(v => v.Position.X), -1f, -0.5f);
        Assert.InRange(solid.Max(v => v.Position.X), 100.5f, 101f);
    }
}
