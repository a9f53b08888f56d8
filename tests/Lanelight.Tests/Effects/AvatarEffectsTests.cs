/*
 * Checks the avatar's blinking eye, its danger particles, the light that follows it, and the
 * installer that fits all of these to an avatar. TestHost advances the world frame by frame, and
 * the tests read component state between steps. The danger particles react to shield events sent
 * through the EventManager, which the constructor registers with the static ServiceLocator before
 * any component exists; Dispose clears the locator for the next test.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public sealed class AvatarEffectsTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly EventManager _events = new();

    public AvatarEffectsTests()
    {
        ServiceLocator.Initiailize();
        ServiceLocator.Current!.Register(_events);
    }

    public void Dispose() => ServiceLocator.Current = null;

    [Fact]
    public void The_eye_blinks_once_at_every_fourth_second_of_real_time_from_the_fourth()
    {
        var eye = new GameObject("Eye");
        // A width other than 1 shows that a blink returns the eye to its own scale and not to a
        // fixed one.
        eye.Transform.LocalScale = new Vector3(0.8f, 1f, 1f);
        var controller = eye.AddComponent<EyeController>();
        var blinkStarts = new List<float>();
        float narrowest = float.MaxValue;
        bool couldAnimate = true;
        // Long enough for the blinks at 4, 8 and 12 seconds. The last takes 1.4 seconds and is
        // over by about 13.4, so the eye is at rest again for the final checks.
        while (_host.World.Time.UnscaledTime < 13.5f)
        {
            _host.Step();
            // A blink starts where canAnimate turns from true to false, so the value of the
            // previous frame is kept for comparison.
            if (couldAnimate && !controller.canAnimate) blinkStarts.Add(_host.World.Time.UnscaledTime);
            couldAnimate = controller.canAnimate;
            narrowest = MathF.Min(narrowest, eye.Transform.LocalScale.X);
        }

        Assert.Equal(3, blinkStarts.Count);
        for (int i = 0; i < 3; i++) Assert.InRange(blinkStarts[i], 4f * (i + 1), 4f * (i + 1) + 1f / 30f);
        Assert.Equal(EyeController.ClosedScaleX, narrowest, 3);
        Assert.Equal(0.8f, eye.Transform.LocalScale.X, 4);
        Assert.True(controller.canAnimate);
    }

    [Fact]
    public void A_blink_closes_in_two_tenths_opens_in_two_tenths_and_rests_a_second_on_game_time()
    {
        var eye = new GameObject("Eye");
        var controller = eye.AddComponent<EyeController>();
        while (controller.canAnimate) _host.Step();
        float started = _host.World.Time.Time;

        _host.RunSeconds(0.2f);
        Assert.Equal(EyeController.ClosedScaleX, eye.Transform.LocalScale.X, 2);
        _host.RunSeconds(0.2f);
        Assert.Equal(1f, eye.Transform.LocalScale.X, 3);
        _host.World.Time.TimeScale = 0f;
        _host.RunSeconds(3f);
        Assert.False(controller.canAnimate); // the rest runs on the game clock, stopped here
        _host.World.Time.TimeScale = 1f;
        while (!controller.canAnimate) _host.Step();
        // 0.2 closing, 0.2 opening and 1 resting make 1.4 seconds of game time. The three seconds
        // with the clock stopped add nothing to it.
        Assert.InRange(_host.World.Time.Time - started, 1.4f - 1e-3f, 1.4f + 1f / 30f);
    }

    private ParticleSystem DangerParticles()
    {
        using (_host.World.BeginConstruction())
        {
            var go = new GameObject("DangerParticles");
            var particles = go.AddComponent<ParticleSystem>();
            // 20 a second, each living 0.5 seconds, make 10 particles alive in a steady state. The
            // counts in the tests follow from these two numbers.
            particles.EmissionRate = 20f;
            particles.StartLifetime = 0.5f;
            particles.Prewarm = true;
            go.AddComponent<DangerParticlesController>();
            return particles;
        }
    }

    [Fact]
    public void Danger_particles_run_prewarmed_from_the_start_while_no_shield_is_on()
    {
        var particles = DangerParticles();
        _host.Step();
        Assert.True(particles.IsEmitting);
        Assert.InRange(particles.ParticleCount, 9, 11); // a full lifetime of particles at once
    }

    [Fact]
    public void A_shield_stops_the_danger_particles_at_once_and_its_end_plays_them_from_empty()
    {
        var particles = DangerParticles();
        _host.Step();

        _events.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
        Assert.False(particles.IsEmitting);
        Assert.False(particles.IsPlaying);
        // Longer than the 0.5 second lifetime, so particles born just before the shield are gone
        // too.
        _host.RunSeconds(0.6f);
        Assert.Equal(0, particles.ParticleCount); // the live ones burn out, no new ones come

        _events.TriggerEvent(GameEvent.SHIELD_DISACTIVATED);
        Assert.True(particles.IsEmitting);
        // Prewarm has to be off by now, or playing again would bring about 10 particles at once.
        // From empty, 0.25 seconds at 20 a second gives about 5.
        Assert.False(particles.Prewarm);
        Assert.Equal(0, particles.ParticleCount);
        _host.RunSeconds(0.25f);
        Assert.InRange(particles.ParticleCount, 4, 6);
    }

    [Fact]
    public void Danger_particles_stop_listening_while_disabled()
    {
        var particles = DangerParticles();
        _host.Step();
        var controller = particles.GetComponent<DangerParticlesController>()!;
        controller.Enabled = false;

        _events.TriggerEvent(GameEvent.SHIELD_ACTIVATED);

        Assert.True(particles.IsEmitting);
    }

    private sealed class Mover : Component
    {
        protected internal override void Update() => Transform.Position += new Vector3(1f, 0.5f, 0f);
    }

    [Fact]
    public void The_avatar_light_stays_one_unit_below_its_parent_at_its_own_depth()
    {
        var avatar = new GameObject("Player");
        var light = new GameObject("PlayerLight");
        light.Transform.SetParent(avatar.Transform, false);
        // Only the depth of -0.5 may survive; the 3 and 3 must be overwritten. With the avatar at
        // (3, 1.5) the light belongs at (3, 0.5, -0.5).
        light.Transform.LocalPosition = new Vector3(3f, 3f, -0.5f);
        light.AddComponent<PlayerLightController>();
        avatar.AddComponent<Mover>(); // moves in Update, after the light's object was created

        _host.RunFrames(3);

        var a = avatar.Transform.Position;
        // Compared exactly, so a light placed before the avatar's Update would fail by one step of
        // (1, 0.5).
        Assert.Equal(new Vector3(a.X, a.Y - 1f, -0.5f), light.Transform.Position);
    }

    [Fact]
    public void The_installer_gives_an_avatar_its_eye_light_and_particles_once()
    {
        var container = new GameObject("PlayerContainer");
        var avatar = new GameObject("Player");
        avatar.Transform.SetParent(container.Transform, false);
        var ownEye = new GameObject("Eye");
        ownEye.Transform.SetParent(avatar.Transform, false);

        Assert.Same(avatar, LookInstaller.InstallAvatar(container));
        // The second call must add nothing, or the Assert.Single checks below would find two of a
        // kind. The eye already there is used rather than joined by another.
        LookInstaller.InstallAvatar(container);
        _host.Step();

        Assert.NotNull(ownEye.GetComponent<EyeController>());
        Assert.Single(avatar.GetComponentsInChildren<EyeController>());
        var light = Assert.Single(avatar.GetComponentsInChildren<Light2D>());
        Assert.Equal(LightKind.Point, light.Kind);
        Assert.Single(avatar.GetComponentsInChildren<DangerParticlesController>());
        Assert.True(avatar.GetComponentInChildren<ParticleSystem>()!.IsEmitting);
    }
}
