/*
 * Checks the numbers behind what is drawn: scene lighting, light glows, the particle dot,
 * post-processing parameters, blur weights, and the look and glow of lines. The tests compare
 * results worked out on the CPU with values worked out by hand, so no window or shader is needed.
 * Those with lights create a TestHost first, because game objects need a world. Lights have to be
 * added and set up before SceneLighting gathers them, and LightAt is read after that. AssertColor
 * is shared and compares red, green and blue only.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Desktop;

public class LookDrawingTests
{
    private static Light2D AddLight(string name, LightKind kind, Vector3 position, Color color, float intensity, float inner = 0f, float outer = 3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var light = go.AddComponent<Light2D>();
        light.Kind = kind;
        light.Color = color;
        light.Intensity = intensity;
        light.InnerRadius = inner;
        light.OuterRadius = outer;
        // Set to zero for a linear fade between the two radii, which the half-strength check in
        // the middle of the fade counts on.
        light.Falloff = 0f;
        return light;
    }

    private static void AssertColor(Color expected, Color actual, float tolerance = 1e-4f)
    {
        // Alpha is not compared, so a test that cares about it has to check A on its own.
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Without_a_global_light_lit_things_show_their_own_colours()
    {
        var host = new TestHost();
        var lighting = new SceneLighting();

        lighting.Gather(host.World);

        // White light leaves a colour unchanged when multiplied in, so a scene without lights is
        // not drawn black.
        AssertColor(Color.White, lighting.LightAt(new Vector3(3f, 4f, 0f)));
    }

    [Fact]
    public void Global_lights_add_up_and_point_lights_add_their_falloff_in_the_track_plane()
    {
        var host = new TestHost();
        AddLight("Sky", LightKind.Global, Vector3.Zero, new Color(0.5f, 0.5f, 1f), 0.8f);
        AddLight("Fill", LightKind.Global, Vector3.Zero, new Color(1f, 0f, 0f), 0.1f);
        AddLight("Lamp", LightKind.Point, new Vector3(2f, 0f, 5f), new Color(0f, 1f, 0f), 2f, inner: 1f, outer: 3f);
        // Switched off before the gathering. It reaches the points probed below and is strong, so
        // counting it would spoil both the number of point lights and the colours.
        AddLight("Off", LightKind.Point, Vector3.Zero, Color.White, 5f).Enabled = false;
        var lighting = new SceneLighting();

        lighting.Gather(host.World);

        // Colour times intensity, summed over both global lights: red is 0.5 × 0.8 + 1 × 0.1 =
        // 0.5, while green and blue come from the first light alone.
        var ambient = new Color(0.5f * 0.8f + 0.1f, 0.4f, 0.8f);
        AssertColor(ambient, lighting.Ambient);
        Assert.Equal(1, lighting.PointLights.Length);
        // Depth does not matter: the lamp lights a disc of the track around its x and y.
        AssertColor(ambient with { G = 0.4f + 2f }, lighting.LightAt(new Vector3(2.5f, 0f, 0f)));
        // Halfway between the inner and the outer radius, with a linear falloff: half its strength.
        AssertColor(ambient with { G = 0.4f + 1f }, lighting.LightAt(new Vector3(2f, 2f, 0f)));
        // Four units from the lamp, past its outer radius of 3, so only the ambient light is left.
        // The probes near the lamp expect a green of 2.4 and 1.4: the gathered light may exceed 1
        // and is clamped only when applied to a colour.
        AssertColor(ambient, lighting.LightAt(new Vector3(-2f, 0f, 0f)));
    }

    [Fact]
    public void Only_lit_materials_take_the_light_and_a_lit_colour_is_clamped_with_its_alpha_kept()
    {
        var lit = new Material("Line");
        lit.SetFloat(LineMaterials.Lit, 1f);
        var unlit = new Material("UnlitLine");
        unlit.SetFloat(LineMaterials.Lit, 0f);

        Assert.True(SceneLighting.IsLit(lit));
        Assert.False(SceneLighting.IsLit(unlit));
        Assert.False(SceneLighting.IsLit(null));
        // Channel by channel: 0.8 × 2 = 1.6 is clamped to 1, 0.5 × 0.5 = 0.25, and 0.2 × 0 = 0.
        // The alpha of 0.5 is the colour's own.
        Assert.Equal(new Color(1f, 0.25f, 0f, 0.5f), SceneLighting.Apply(new Color(0.8f, 0.5f, 0.2f, 0.5f), new Color(2f, 0.5f, 0f)));
    }

    [Fact]
    public void A_light_glow_is_brightest_at_the_light_follows_its_falloff_and_ends_at_its_outer_radius()
    {
        var host = new TestHost();
        var light = AddLight("Lamp", LightKind.Point, Vector3.Zero, new Color(1f, 0.5f, 0.25f), 2f, inner: 0.5f, outer: 2f);
        var builder = new LightGlowBuilder();
        var center = new Vector2(300f, 200f);

        builder.Build(light, center, pixelsPerUnit: 50f);

        // At the centre the glow is the light's colour times its intensity of 2 times the glow
        // strength.
        float k = 2f * LightGlowBuilder.GlowStrength;
        AssertColor(new Color(k, 0.5f * k, 0.25f * k), LightGlowBuilder.Glow(light, 0f));
        AssertColor(new Color(0f, 0f, 0f), LightGlowBuilder.Glow(light, 2f));
        Assert.NotEqual(0, builder.VertexCount);
        foreach (var v in builder.Vertices)
        {
            // Back from pixels to units with the 50 given to Build, so each vertex can be held
            // against the glow formula at its own distance.
            float distance = Vector2.Distance(v.Position, center) / 50f;
            Assert.True(distance <= 2f + 1e-3f, $"a glow vertex {distance} units out");
            AssertColor(LightGlowBuilder.Glow(light, distance), v.Color, 1e-3f);
        }

        light.Kind = LightKind.Global;
        // The same builder is used again, so the count of zero also shows that Build drops the
        // vertices of the light before. A global light has no place to glow from.
        builder.Build(light, center, 50f);
        Assert.Equal(0, builder.VertexCount);
    }

    [Fact]
    public void The_particle_dot_is_full_in_the_middle_fades_outwards_and_is_stored_premultiplied()
    {
        Assert.Equal(1f, SoftDot.Coverage(0f), 4);
        Assert.Equal(0f, SoftDot.Coverage(1f));
        // Each step must be strictly fainter than the last, so a flat stretch within the dot fails
        // as well.
        for (float r = 0.05f; r < 1f; r += 0.05f) Assert.True(SoftDot.Coverage(r) < SoftDot.Coverage(r - 0.05f), $"not fading at {r}");

        var pixels = SoftDot.Pixels();
        // Four bytes to a pixel, row by row; the byte at offset 3 is the alpha.
        int Pixel(int x, int y) => (y * SoftDot.Size + x) * 4;
        Assert.Equal(0, pixels[Pixel(0, 0) + 3]);
        Assert.True(pixels[Pixel(SoftDot.Size / 2, SoftDot.Size / 2) + 3] > 240);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // A white dot stored premultiplied has colour bytes equal to its alpha: at alpha 128
            // they are 128 and not 255.
            Assert.Equal(pixels[i + 3], pixels[i]);
            Assert.Equal(pixels[i + 3], pixels[i + 2]);
        }
    }

    [Fact]
    public void Effects_that_are_off_leave_the_picture_alone_and_the_bloom_passes_are_skipped()
    {
        // Each effect gets a strong setting and is then switched off, so a neutral result can come
        // only from the Enabled flag and not from a zero setting.
        var profile = new PostProcessProfile();
        profile.ColorGrading.Exposure = 2f;
        profile.ColorGrading.Contrast = 0.5f;
        profile.ColorGrading.ColorFilter = new Color(0.5f, 1f, 1f);
        profile.ColorGrading.Enabled = false;
        profile.Bloom.Intensity = 3f;
        profile.Bloom.Enabled = false;
        profile.ChromaticAberration.Intensity = 1f;
        profile.ChromaticAberration.Enabled = false;
        profile.Vignette.Intensity = 1f;
        profile.Vignette.Enabled = false;

        var p = PostProcessParameters.From(profile, 0.75f, new Vector2(1280f, 720f));

        Assert.Equal(ColorTransform.Identity, p.Grading);
        Assert.False(p.BloomOn);
        Assert.Equal(0f, p.BloomIntensity);
        Assert.Equal(0f, p.AberrationScale);
        Assert.Equal(0f, p.VignetteIntensity);
        // The weight is passed through as given, even with every effect off.
        Assert.Equal(0.75f, p.Weight);

        // The other way round: switched on but with no intensity, bloom adds nothing, so its
        // passes are skipped too.
        profile.Bloom.Enabled = true;
        profile.Bloom.Intensity = 0f;
        Assert.False(PostProcessParameters.From(profile, 1f, new Vector2(1280f, 720f)).BloomOn);
    }

    [Fact]
    public void Grading_bloom_reach_and_colour_split_follow_the_profile_and_the_screen()
    {
        var profile = new PostProcessProfile();
        profile.ColorGrading.Exposure = 1f;
        profile.ColorGrading.Contrast = 0.2f;
        profile.ColorGrading.Saturation = -0.5f;
        profile.ColorGrading.ColorFilter = new Color(0.9f, 0.8f, 0.7f);
        profile.Bloom.Intensity = 1.4f;
        profile.Bloom.Radius = 1f;
        profile.ChromaticAberration.Intensity = 0.5f;
        var screen = new Vector2(1920f, 1080f);

        var p = PostProcessParameters.From(profile, 1f, screen);

        // The shaders get the very map the profile's grading applies.
        Assert.Equal(profile.ColorGrading.Transform(), p.Grading);
        Assert.True(p.BloomOn);
        // A radius of 1 spreads over a tenth of the screen height, measured in the quarter-size bloom texture.
        Assert.Equal(1080f * 0.1f / PostProcessParameters.BloomDownscale, p.BloomRadiusTexels, 3);
        // At a corner the channels part by the intensity times 1% of the screen width.
        Vector2 cornerShift = new Vector2(0.5f, 0.5f) * p.AberrationScale * screen;
        // Half intensity on a screen 1920 wide gives 9.6 pixels. The corner lies half a diagonal
        // from the middle, about 1101 pixels, so the scale has to come out near 0.0087; the split
        // then grows from nothing in the middle to this at the corners.
        Assert.Equal(0.5f * 0.01f * 1920f, cornerShift.Length(), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    // The widest theme at 1280x720, and at 1920x1080.
    [InlineData(13.5f)]
    [InlineData(20.25f)]
    [InlineData(200f)]
    public void Blur_weights_sum_to_one_reach_the_radius_and_blur_a_thin_line_into_one_smooth_glow(float radius)
    {
        // Entry 0 is the middle tap. Every other entry stands for two taps, one on either side,
        // which is why the sum below counts those weights twice. With a sum of 1 the blur neither
        // brightens nor darkens the picture.
        var weights = new float[PostProcessParameters.BlurTaps + 1];
        var offsets = new float[PostProcessParameters.BlurTaps + 1];

        PostProcessParameters.BlurWeights(radius, weights, offsets);

        Assert.Equal(1f, weights[0] + 2f * weights[1..].Sum(), 4);
        if (radius == 0f)
        {
            Assert.True(weights[0] > 0.99f, "no radius, no blur");
            // Without a radius there is no reach to measure and no glow to follow, so the checks
            // below do not apply.
            return;
        }
        // A bilinear tap takes in two neighbouring texels, so the reach tops out at two texels per
        // tap, however large the radius.
        float reach = MathF.Min(radius, 2 * PostProcessParameters.BlurTaps);
        Assert.True(offsets[^1] >= reach * 0.95f, $"the taps reach {offsets[^1]} of {reach} texels");

        // A line one texel wide, blurred as the shader does (bilinear taps either side): the glow falls off from the
        // line without a ripple, which would show as bands beside every line.
        int size = (int)MathF.Ceiling(radius) * 2 + 8;
        // The lit texel sits exactly in the middle, with dark ones on both sides to spare. For
        // radius 3 the size is 14, giving 29 texels with number 14 lit.
        var line = new float[2 * size + 1];
        line[size] = 1f;
        // Reads between texels as a bilinear sampler does. At 13.25 with texel 14 lit it gives
        // 0.75 × 0 + 0.25 × 1 = 0.25; texels outside the row count as dark.
        float Sample(float at)
        {
            int left = (int)MathF.Floor(at);
            float t = at - left;
            float Texel(int i) => i >= 0 && i < line.Length ? line[i] : 0f;
            return Texel(left) * (1f - t) + Texel(left + 1) * t;
        }
        float Glow(int x)
        {
            float sum = weights[0] * Sample(x);
            for (int i = 1; i < weights.Length; i++)
                sum += weights[i] * (Sample(x + offsets[i]) + Sample(x - offsets[i]));
            return sum;
        }
        // Walks outwards one texel at a time and allows no rise beyond a rounding error. One side
        // is enough, as the taps are mirrored.
        for (int d = 1; d <= reach; d++)
            Assert.True(Glow(size + d) <= Glow(size + d - 1) + 1e-6f, $"the glow rises again {d} texels from the line");
    }

    [Fact]
    public void Line_materials_widen_whiten_and_pulse_their_lines_and_a_bare_material_leaves_them_alone()
    {
        var material = new Material("InversionLine");
        material.SetFloat(LineMaterials.WidthScale, 0.5f);
        material.SetFloat(LineMaterials.Whiten, 0.5f);
        material.SetFloat(LineMaterials.PulseSpeed, 2f);
        material.SetFloat(LineMaterials.PulseDepth, 0.5f);

        // A quarter of a pulse in (speed 2, time 1/8): the sine is at its top, brightness 1 − 0.5.
        var look = LineLook.From(material, 0.125f);

        Assert.Equal((0.5f, 0.5f), (look.WidthScale, look.Whiten));
        Assert.Equal(0.5f, look.Brightness, 4);
        // Whitening by half moves (0.2, 1, 0.6) half way to white, (0.6, 1, 0.8), and the
        // brightness of 0.5 then halves that. Alpha takes part in neither step.
        AssertColor(new Color(0.3f, 0.5f, 0.4f), look.Apply(new Color(0.2f, 1f, 0.6f, 0.5f)));
        Assert.Equal(0.5f, look.Apply(new Color(0.2f, 1f, 0.6f, 0.5f)).A, 4);
        // Speed 2 times 0.375 s is three quarters of a pulse, where the sine is at its bottom and
        // the brightness back at full. The pulse therefore only dims, never brightens past 1.
        Assert.Equal(1f, LineLook.From(material, 0.375f).Brightness, 4);

        // Values that were never set have to mean plain, at any time, and so does having no
        // material at all.
        Assert.Equal(LineLook.Plain, LineLook.From(new Material("Bare"), 3f));
        Assert.Equal(LineLook.Plain, LineLook.From(null, 3f));
    }

    [Fact]
    public void A_glowing_line_adds_its_colour_times_its_glow_spread_over_its_widened_stroke()
    {
        var line = new Color(0.1f, 0.9f, 1f, 0.5f);

        // The factor 0.25 is glow 1 × spread 0.5 × the line's own alpha of 0.5, so a half
        // transparent line also glows half as much.
        AssertColor(new Color(0.1f * 0.25f, 0.9f * 0.25f, 0.25f), EmissionGlow.Of(line, 1f, 0.5f));
        AssertColor(new Color(0f, 0f, 0f), EmissionGlow.Of(line, 0f, 1f));
        Assert.Equal(1f, EmissionGlow.Of(line, 10f, 1f).A);
        // A glow of 10 would push every channel far past 1; each stops there.
        AssertColor(new Color(1f, 1f, 1f), EmissionGlow.Of(Color.White, 10f, 1f));
    }
}
