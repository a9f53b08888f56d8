/*
 * Checks the state that effects hand to the renderer: live particles, light attenuation,
 * post-processing and the pixels of generated textures. Tests that depend on time build a system
 * through the Particles helper, run a counted number of frames and compare with values worked out
 * by hand. The others call the effect directly and need no frames. Tests that create game objects
 * make a TestHost first, and the one that flips a static render setting puts it back itself.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public class RenderStateTests
{
    /// <summary>
    /// Runs configure inside the construction scope, so the settings are in place before the system
    /// sees its first frame. Prewarm and Stop depend on that, as both are judged at the first step.
    /// Returning from inside the using block still closes the scope.
    /// </summary>
    private static ParticleSystem Particles(TestHost host, Action<ParticleSystem> configure)
    {
        using (host.World.BeginConstruction())
        {
            var particles = new GameObject("Particles").AddComponent<ParticleSystem>();
            configure(particles);
            return particles;
        }
    }

    [Fact]
    public void Particles_are_born_at_the_rate_live_their_lifetime_and_blend_their_looks()
    {
        var host = new TestHost(0.1f);
        var particles = Particles(host, p =>
        {
            p.EmissionRate = 10f;
            p.StartLifetime = 1f;
            p.StartSize = 0.4f;
            p.EndSize = 0f;
            p.StartColor = Color.White;
            p.EndColor = Color.Red.WithAlpha(0f);
            p.StartSpeed = 2f;
            p.SpreadAngle = 0f;
            p.EmitDirection = Vector2.UnitX;
        });
        // Five frames of 0.1 s at 10 a second give 5 particles. Ten more frames bring the births
        // to 15, of which the 5 oldest have outlived their second, leaving 10.
        host.RunFrames(5);
        Assert.Equal(5, particles.ParticleCount);
        host.RunFrames(10);
        Assert.Equal(10, particles.ParticleCount); // born one a tenth, each living a second

        foreach (var p in particles.Particles)
        {
            // The share of life used up, from 0 at birth towards 1 at death, drives both size and
            // alpha in a straight line. At age 0.25, t is 0.25, so the size is 0.3, the alpha 0.75
            // and x is 0.5.
            float t = p.Age / p.Lifetime;
            Assert.Equal(0.4f * (1f - t), p.Size, 4);
            Assert.Equal(1f - t, p.Color.A, 4);
            Assert.Equal(2f * p.Age, p.Position.X, 3); // flown straight out along +x
        }

        particles.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, particles.ParticleCount);
    }

    [Fact]
    public void Particles_stay_within_their_limit_and_replay_the_same_way_from_the_same_seed()
    {
        // Each run has its own host and system, so the seed is what the two runs have in common.
        // The positions are compared in order and exactly, so a change in the sequence of random
        // draws, or in how particles are stored, fails the test if the two runs then differ.
        Vector3[] Run()
        {
            var host = new TestHost(0.05f);
            var particles = Particles(host, p =>
            {
                p.EmissionRate = 200f;
                p.MaxParticles = 16;
                p.ShapeRadius = 1f;
                p.Seed = 42;
            });
            // At 200 a second and 0.05 s a frame, 10 are due each frame, so the limit of 16 is
            // reached in the second frame and the rest of the run presses against it.
            host.RunFrames(20);
            Assert.Equal(16, particles.ParticleCount);
            return particles.Particles.ToArray().Select(x => x.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_stopped_system_is_not_started_by_its_first_frame_and_a_prewarmed_one_starts_full()
    {
        var host = new TestHost();
        var stopped = Particles(host, p => p.StartLifetime = 0.5f);
        // Stopped before any frame has run, so the step below would reveal a start that overrides
        // it.
        stopped.Stop();
        var warm = Particles(host, p =>
        {
            p.StartLifetime = 0.5f;
            p.EmissionRate = 40f;
            p.Prewarm = true;
        });
        host.Step();

        Assert.False(stopped.IsPlaying);
        Assert.Equal(0, stopped.ParticleCount);
        Assert.True(warm.IsPlaying);
        // A steady system holds rate times lifetime, 40 x 0.5 = 20 particles. One either way
        // allows for a birth or a death within the single frame.
        Assert.InRange(warm.ParticleCount, 19, 21);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration()
    {
        var host = new TestHost(0.1f);
        var burst = Particles(host, p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 10f;
            p.StartLifetime = 0.3f;
        });
        // Six frames reach 0.6 s, one past the duration, so rounding in the summed time cannot
        // decide the result. Four more reach 1.0 s, by when a particle born at 0.5 s with a life
        // of 0.3 s is gone.
        host.RunFrames(6);
        Assert.False(burst.IsEmitting);
        host.RunFrames(4);
        Assert.Equal(0, burst.ParticleCount);
    }

    /// <summary>
    /// With Falloff at 0 the light drops in a straight line between the radii 1 and 3: at distance
    /// 2 it is (3 - 2) / (3 - 1) = 0.5. Up to the inner radius it is 1, and from the outer radius
    /// on it is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(5f, 0f)]
    public void Point_light_fades_from_its_inner_to_its_outer_radius(float distance, float expected)
    {
        var host = new TestHost();
        var light = new GameObject("Light").AddComponent<Light2D>();
        light.InnerRadius = 1f;
        light.OuterRadius = 3f;
        light.Falloff = 0f;
        Assert.Equal(expected, light.Attenuation(distance), 4);
        // A global light has no reach, so the same distances must all give full strength, even 5,
        // which lies outside the outer radius.
        light.Kind = LightKind.Global;
        Assert.Equal(1f, light.Attenuation(distance));
        // Keeps the host reachable until the end of the test, as nothing else in this method uses
        // it after it is built.
        GC.KeepAlive(host);
    }

    [Fact]
    public void Post_processing_is_applied_only_with_a_profile_an_enabled_volume_and_the_global_switch_on()
    {
        var host = new TestHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var volume = camera.GameObject.AddComponent<PostProcessVolume>();
        Assert.Same(volume, PostProcessVolume.Of(camera));
        Assert.False(volume.ShouldApply);
        volume.Profile = new PostProcessProfile();
        Assert.True(volume.ShouldApply);
        // The switch is static, so it is turned on again even when the assertion fails; left off,
        // it would disable post-processing for tests that run later.
        try
        {
            RenderSettings.PostProcessingEnabled = false;
            Assert.False(volume.ShouldApply);
        }
        finally
        {
            RenderSettings.PostProcessingEnabled = true;
        }
        // A weight of zero counts as off, although the profile and the global switch are both in
        // place.
        volume.Weight = 0f;
        Assert.False(volume.ShouldApply);
        GC.KeepAlive(host);
    }

    /// <summary>
    /// The last row traced for red, 0.2: exposure 1 doubles it to 0.4; contrast 0.5 stretches it
    /// about the middle, (0.4 - 0.5) x 1.5 + 0.5 = 0.35; green and blue become 0.65 and 0.05, so
    /// the luminance is 0.5429; saturation -0.5 moves red halfway there, 0.44645; the filter halves
    /// it to 0.223225. Contrast stops at 0 below, as 0.1 would otherwise become -0.3, while
    /// exposure may go past 1, as the 1.2 shows.
    /// </summary>
    [Theory]
    // exposure, contrast, saturation, filter grey, input grey-ish colour, expected
    [InlineData(0f, 0f, 0f, 1f, new[] { 0.2f, 0.4f, 0.6f }, new[] { 0.2f, 0.4f, 0.6f })]
    [InlineData(1f, 0f, 0f, 1f, new[] { 0.2f, 0.4f, 0.6f }, new[] { 0.4f, 0.8f, 1.2f })]
    [InlineData(0f, 1f, 0f, 1f, new[] { 0.25f, 0.5f, 0.75f }, new[] { 0f, 0.5f, 1f })]
    [InlineData(0f, 0f, -1f, 1f, new[] { 1f, 0f, 0f }, new[] { 0.2126f, 0.2126f, 0.2126f })]
    [InlineData(0f, 0f, 0f, 0.5f, new[] { 0.2f, 0.4f, 0.6f }, new[] { 0.1f, 0.2f, 0.3f })]
    [InlineData(0f, 1f, 0f, 1f, new[] { 0.1f, 0.5f, 0.5f }, new[] { 0f, 0.5f, 0.5f })]
    // Every step at once, in its order: exposure, contrast, saturation, filter.
    [InlineData(1f, 0.5f, -0.5f, 0.5f, new[] { 0.2f, 0.3f, 0.1f }, new[] { 0.223225f, 0.298225f, 0.148225f })]
    public void Colour_grading_follows_its_formula(float exposure, float contrast, float saturation, float filter, float[] input, float[] expected)
    {
        var grading = new PostProcessProfile().ColorGrading;
        grading.Exposure = exposure;
        grading.Contrast = contrast;
        grading.Saturation = saturation;
        grading.ColorFilter = new Color(filter, filter, filter);
        // An alpha of 0.7 goes in so that the last check can show that grading leaves it exactly
        // as it was.
        var result = grading.Apply(new Color(input[0], input[1], input[2], 0.7f));
        Assert.Equal(expected[0], result.R, 4);
        Assert.Equal(expected[1], result.G, 4);
        Assert.Equal(expected[2], result.B, 4);
        Assert.Equal(0.7f, result.A);
    }

    [Fact]
    public void A_cloned_profile_changes_apart_from_its_original()
    {
        var profile = new PostProcessProfile("a");
        profile.Bloom.Intensity = 1f;
        profile.Vignette.Color = Color.Red;
        var copy = profile.Clone("b");
        // Bloom is an object inside the profile. A clone that shared it would turn the first
        // profile's intensity into 2 here.
        copy.Bloom.Intensity = 2f;
        Assert.Equal(1f, profile.Bloom.Intensity);
        Assert.Equal(Color.Red, copy.Vignette.Color);
        Assert.Equal("b", copy.Name);
    }

    [Fact]
    public void Nebula_texture_tiles_without_a_seam_and_is_the_same_every_time()
    {
        var texture = new NebulaTexture(ProceduralTextures.Prefix + "test-nebula", 128, 64, 4, 0.6f, 0.8f, 7u);
        var pixels = texture.Generate();
        Assert.Equal(pixels, texture.Generate());
        // Pixels are four bytes each with alpha last, so an index with remainder 3 picks the alpha
        // values.
        Assert.Contains(pixels.Where((_, i) => i % 4 == 3), a => a > 100); // there are clouds to see

        // Across the wrap (last column to first, last row to first) the alpha changes no more than between
        // neighbours inside the texture; noise that did not wrap would jump there.
        double inside = 0, seam = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 127; x++) inside += Math.Abs(Alpha(pixels, 128, x, y) - Alpha(pixels, 128, x + 1, y));
            seam += Math.Abs(Alpha(pixels, 128, 127, y) - Alpha(pixels, 128, 0, y));
        }
        // Compares averages: 64 pairs across the seam against 64 x 127 pairs inside. The seam may
        // reach twice the inner mean plus one alpha level, so an inner mean of 3 allows 7, and a
        // nearly flat texture does not fail on rounding.
        Assert.True(seam / 64 <= 2 * inside / (64 * 127) + 1, $"seam {seam / 64:0.00} against {inside / (64 * 127):0.00} inside");
        double insideRows = 0, seamRows = 0;
        for (int x = 0; x < 128; x++)
        {
            for (int y = 0; y < 63; y++) insideRows += Math.Abs(Alpha(pixels, 128, x, y) - Alpha(pixels, 128, x, y + 1));
            seamRows += Math.Abs(Alpha(pixels, 128, x, 63) - Alpha(pixels, 128, x, 0));
        }
        Assert.True(seamRows / 128 <= 2 * insideRows / (128 * 63) + 1);
    }

    [Fact]
    public void A_star_on_the_edge_shines_on_both_sides_of_the_seam()
    {
        var texture = new StarFieldTexture(ProceduralTextures.Prefix + "test-stars", 32, 16, 0, 1u);
        var light = new float[32 * 16 * 4];
        texture.Splat(light, 0.5f, 8.5f, 1.5f, 1f, Color.White); // centred on the first column

        // The light buffer holds four floats a pixel, row by row, and the fourth is the coverage.
        float Coverage(int x, int y) => light[(y * 32 + x) * 4 + 3];
        Assert.True(Coverage(0, 8) > 0.9f);
        // With the columns wrapping at 32, columns 1 and 31 are both one pixel from the star, and
        // 2 and 30 both two, so their coverage must match.
        Assert.Equal(Coverage(1, 8), Coverage(31, 8), 5);
        Assert.Equal(Coverage(2, 7), Coverage(30, 7), 5);
        // Two dark pixels would also be equal, so this makes sure that light really reached the
        // far side.
        Assert.True(Coverage(31, 8) > 0.1f);
    }

    [Fact]
    public void The_game_textures_are_registered_under_the_names_the_backgrounds_use()
    {
        GameBackgrounds.RegisterTextures();
        foreach (var name in new[] { GameBackgrounds.StarsTexture, GameBackgrounds.DustTexture, GameBackgrounds.NebulaTextureName })
        {
            Assert.True(ProceduralTextures.TryGet(name, out var texture));
            Assert.True(texture.Tileable);
        }
        Assert.False(ProceduralTextures.TryGet("stars.png", out _));
    }

    /// <summary>
    /// Rows follow one another with four bytes a pixel. For width 128, pixel (2, 1) has its alpha
    /// at (128 + 2) x 4 + 3 = 523.
    /// </summary>
    private static int Alpha(byte[] pixels, int width, int x, int y) => pixels[(y * width + x) * 4 + 3];
}
