using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Desktop;

/// <summary>The particles the host draws for the avatar's trail and splashes, on the real avatar template.</summary>
public sealed class AvatarParticlesTests
{
    private static ParticleSystem SystemOn(PlayerRig rig, string objectName) =>
        rig.Avatar.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Single(p => p.GameObject.Name == objectName);

    [Fact]
    public void A_running_avatar_leaves_a_trail_behind_it_that_stops_when_it_dies()
    {
        using var rig = new PlayerRig();
        var line = rig.AddCircuit("short", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(6, 0));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunSeconds(0.5f);

        var trail = SystemOn(rig, ParticleLooks.TrailName);
        float avatarX = rig.Avatar.Transform.Position.X;
        Assert.True(trail.ParticleCount > 10, $"{trail.ParticleCount} particles");
        Assert.All(trail.Particles.ToArray(), p => Assert.True(p.Position.X <= avatarX + 1e-3f && MathF.Abs(p.Position.Y) < 1e-3f));
        Assert.Contains(trail.Particles.ToArray(), p => p.Position.X < avatarX - 1f);

        Assert.True(rig.Host.RunUntil(() => !rig.Avatar.IsAlive, maxFrames: 600));
        rig.Host.RunSeconds(2f);
        Assert.False(trail.IsEmitting);
        Assert.Equal(0, trail.ParticleCount);
    }

    [Theory]
    [InlineData(Key.Left, 1f)]
    [InlineData(Key.Right, -1f)]
    public void A_move_bursts_a_splash_that_flies_forward_and_out_to_the_side_moved_to(Key key, float side)
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", CircuitTags.Circuit, 1.2f);
        rig.AddStraight("right", CircuitTags.Circuit, -1.2f);
        rig.Host.Step();
        rig.StartRun(middle);
        rig.Host.RunSeconds(0.3f);
        var splash = SystemOn(rig, "Splash");
        Assert.Equal(0, splash.ParticleCount);

        rig.Host.PressKey(key);

        var burst = splash.Particles.ToArray();
        Assert.Equal(16, burst.Length);
        Assert.All(burst, p => Assert.True(p.Velocity.X > 0f && MathF.Sign(p.Velocity.Y) == side, $"velocity {p.Velocity}"));
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, splash.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(-45f, 90f, 0f, 0.7071f, 0.7071f)]
    [InlineData(45f, 90f, 0f, 0.7071f, -0.7071f)]
    [InlineData(0f, 90f, 0f, 1f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f)]
    public void An_emission_shape_points_where_its_turn_takes_the_out_of_the_track_axis(float x, float y, float z, float ax, float ay)
    {
        var axis = ParticleEffectPlayer.ShapeAxis(new Vector3(x, y, z));

        Assert.Equal(ax, axis.X, 3);
        Assert.Equal(ay, axis.Y, 3);
    }
}
