/*
 * Runs a real avatar on hand-laid circuits and inspects the geometry of its effects. The trail is
 * a LineRenderer whose points are read back as positions, and the splash is a ParticleSystem whose
 * live particles are read after a key press. Each test builds its own rig, adds circuits, steps
 * once and only then starts the run. The last test needs no rig and checks the direction
 * calculation alone.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Desktop;

/// <summary>What the host draws for the avatar's trail and splashes, on the real avatar template.</summary>
public sealed class AvatarParticlesTests
{
    /// <summary>
    /// Inactive objects are searched too, and Single fails the test if the name is missing or found
    /// twice.
    /// </summary>
    private static ParticleSystem SystemOn(PlayerRig rig, string objectName) =>
        rig.Avatar.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Single(p => p.GameObject.Name == objectName);

    [Fact]
    public void A_running_avatar_draws_a_ribbon_back_along_its_path_that_shrinks_away_when_it_dies()
    {
        using var rig = new PlayerRig();
        // The line ends after 6 units with nothing to follow it, so the run is sure to end within
        // the frames allowed below.
        var line = rig.AddCircuit("short", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(6, 0));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunSeconds(0.5f);

        var trail = rig.Avatar.GameObject.GetComponentsInChildren<LineRenderer>().Single(l => l.GameObject.Name == ParticleLooks.TrailName);
        var points = trail.Positions.ToArray();
        var avatar = rig.Avatar.Transform.Position;
        Assert.True(points.Length > 10, $"{points.Length} points");
        Assert.Equal(avatar, points[0]);
        // Back along the line, newest first, reaching as far as the avatar ran in the ribbon's duration.
        for (int i = 1; i < points.Length; i++) Assert.True(points[i].X < points[i - 1].X && MathF.Abs(points[i].Y) < 1e-3f);
        // Distance is speed times duration: 5 units a second for 0.4 seconds would give 2,
        // accepted from 1.6 to 2.2. The half second run above has to cover most of the duration,
        // or the ribbon would still be too short.
        float reach = rig.Follower.Speed * trail.GetComponent<TrailRibbon>()!.duration;
        Assert.InRange(avatar.X - points[^1].X, reach * 0.8f, reach * 1.1f);

        Assert.True(rig.Host.RunUntil(() => !rig.Avatar.IsAlive, maxFrames: 600));
        // Leaves time for the remaining points to expire; the renderer stays but must hold no
        // positions.
        rig.Host.RunSeconds(2f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_ribbon_breaks_instead_of_streaking_across_the_track_when_the_avatar_is_put_somewhere_else()
    {
        using var rig = new PlayerRig();
        var first = rig.AddStraight("first", CircuitTags.Circuit, 0f);
        var far = rig.AddStraight("far", CircuitTags.Circuit, 40f);
        rig.Host.Step();
        rig.StartRun(first);
        rig.Host.RunSeconds(0.5f);

        rig.StartRun(far);
        rig.Host.Step();

        var trail = rig.Avatar.GameObject.GetComponentsInChildren<LineRenderer>().Single(l => l.GameObject.Name == ParticleLooks.TrailName);
        // The avatar jumped from y 0 to y 40, so a single point kept from the old line would draw
        // a streak 40 units long.
        Assert.All(trail.Positions.ToArray(), p => Assert.Equal(40f, p.Y, 3));
    }

    /// <summary>
    /// The avatar runs towards positive x, so its left is positive y; the lanes at 1.2 and -1.2
    /// give each key somewhere to go.
    /// </summary>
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
        // Running alone must not splash, so the particles counted below come from the move.
        Assert.Equal(0, splash.ParticleCount);

        rig.Host.PressKey(key);

        var burst = splash.Particles.ToArray();
        Assert.Equal(16, burst.Length);
        Assert.All(burst, p => Assert.True(p.Velocity.X > 0f && MathF.Sign(p.Velocity.Y) == side, $"velocity {p.Velocity}"));
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, splash.ParticleCount);
    }

    /// <summary>
    /// The turn about x is applied before the one about y. In the second row, -45 about x tips the
    /// axis (0, 0, 1) to (0, 0.7071, 0.7071), then 90 about y swings its z part onto x, giving
    /// (0.7071, 0.7071). Without a turn the axis has no part in the track plane, hence 0 and 0.
    /// </summary>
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
