/*
 * Presses move keys in small hand-laid track layouts and checks where the avatar ends up, whether
 * it lives and what feedback a refusal gives. A test adds circuits to a PlayerRig, steps the host
 * once, then places the avatar with HoldOn, or StartRun where it has to be running, and presses a
 * key. The outcome is read from the follower's circuit and position, the container's position
 * after a deadly move, the camera impulses and the counts of bus events. Lines run along +x unless
 * a test says otherwise, so left is +y and right is -y.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

/// <summary>Sideways moves through the input manager's keys, the real hit test and the real circuits.</summary>
public sealed class SidewaysMoveTests
{
    /// <summary>
    /// Lies 5 units along the middle line at y = 0. Since the avatar is held there, the x of a
    /// landing point tells whether the test looked straight out (5) or ahead (5.5).
    /// </summary>
    private static readonly Vector2 HoldPoint = new(5f, 0f);

    /// <summary>
    /// The expected position is exact: x stays 5 and y becomes that of the neighbour. The circuit
    /// left behind is remembered in PrevCircuitGOId, which lets a later widened test avoid leading
    /// back to it. A successful move gives neither a camera impulse nor a hit.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, CircuitTags.Circuit, "left", 1.2f)]
    [InlineData(Key.A, CircuitTags.Circuit, "left", 1.2f)]
    [InlineData(Key.Right, CircuitTags.Circuit, "right", -1.2f)]
    [InlineData(Key.D, CircuitTags.Circuit, "right", -1.2f)]
    // On an inversion circuit left and right swap.
    [InlineData(Key.Left, CircuitTags.InversionCircuit, "right", -1.2f)]
    [InlineData(Key.Right, CircuitTags.InversionCircuit, "left", 1.2f)]
    public void A_move_puts_the_avatar_on_the_neighbour_at_the_hit_point(Key key, string middleTag, string expected, float expectedY)
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", middleTag, 0f);
        rig.AddStraight("left", CircuitTags.Circuit, 1.2f);
        rig.AddStraight("right", CircuitTags.Circuit, -1.2f);
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Host.PressKey(key);

        Assert.Equal(expected, rig.Follower.circuit!.Name);
        Assert.Equal(new Vector2(5f, expectedY), rig.Follower.Transform.Position.XY());
        Assert.Equal(middle.GameObject.InstanceId, rig.Controller.PrevCircuitGOId);
        Assert.Equal(0, rig.Impulses.ImpulseCount);
        Assert.Equal(0, rig.Count(GameEvent.PLAYER_WAS_HIT));
    }

    /// <summary>
    /// Changing position is not enough: the follower must take up the new line and run on along it.
    /// More than 2 units of progress within half a second, with y still at 1.2, shows that it does.
    /// </summary>
    [Fact]
    public void A_running_avatar_moves_and_follows_its_new_circuit_on()
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        var left = rig.AddStraight("left", CircuitTags.Circuit, 1.2f);
        rig.Host.Step();
        rig.StartRun(middle);
        rig.Host.RunSeconds(0.5f);

        rig.Host.PressKey(Key.Left);
        float xAfterMove = rig.Follower.Transform.Position.X;
        rig.Host.RunSeconds(0.5f);

        Assert.Same(left, rig.Follower.circuit);
        Assert.Equal(1.2f, rig.Follower.Transform.Position.Y, 4);
        Assert.True(rig.Follower.Transform.Position.X > xAfterMove + 2f);
        Assert.True(rig.Avatar.IsAlive);
    }

    /// <summary>
    /// A weak circuit at y = 1 does not stop the search while a normal one lies behind it at y = 2.
    /// With nothing beyond (a null tag), the weak circuit itself is the target, and the move is not
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(CircuitTags.Circuit, "beyond", 2f)]
    [InlineData(null, "weak", 1f)]
    public void A_move_passes_through_a_weak_circuit_to_one_beyond_it(string? beyondTag, string expected, float expectedY)
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("weak", CircuitTags.WeakCircuit, 1f);
        if (beyondTag != null) rig.AddStraight("beyond", beyondTag, 2f);
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Host.PressKey(Key.Left);

        Assert.Equal(expected, rig.Follower.circuit!.Name);
        Assert.Equal(expectedY, rig.Follower.Transform.Position.Y, 4);
        Assert.True(rig.Avatar.IsAlive);
    }

    /// <summary>
    /// Both bands are 0.3 wide and centred on y = 1.2, so they reach from 1.05 to 1.35 and the
    /// avatar meets the near edge before the centre line.
    /// </summary>
    public static TheoryData<string, string, float, float> DeadlyNeighbours => new()
    {
        // tag, object name, line y, width: where the avatar lands is the first surface the test meets
        { CircuitTags.InactiveCircuit, "inactive", 1.2f, 0.3f },
        { CircuitTags.GlassCircuit, "GlassCircuit wall", 1.2f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(DeadlyNeighbours))]
    public void A_move_onto_a_deadly_circuit_jumps_to_it_and_kills(string tag, string name, float y, float width)
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddCircuit(name, tag, width, new Vector2(0, y), new Vector2(100, y));
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Host.PressKey(Key.Left);

        // A deadly move does not hand the follower over: it stays on the middle line, and only the
        // container is carried to the hit point. The bound of 0.9 rules out a container that never
        // left y = 0, while the two counts show that one move hits and kills just once.
        Assert.Same(middle, rig.Follower.circuit);
        Assert.Equal(rig.Controller.LastCircuitHit.hit.Point.Y, rig.Container.Transform.Position.Y, 4);
        Assert.True(rig.Container.Transform.Position.Y > 0.9f);
        Assert.Equal(1, rig.Count(GameEvent.PLAYER_WAS_HIT));
        Assert.Equal(1, rig.Count(GameEvent.PLAYER_DEAD));
        Assert.False(rig.Avatar.IsAlive);
    }

    /// <summary>
    /// The ray back from the target at y = 1.5 meets the glass band at its far edge, 0.3 + 0.25 =
    /// 0.55, and that is where the avatar dies. Without the look back the move would pass through
    /// the glass and reach the target unharmed.
    /// </summary>
    [Fact]
    public void A_glass_circuit_hidden_between_the_avatar_and_the_target_is_found_by_looking_back()
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        // The band (0.05 to 0.55) holds the forward ray's origin, so the forward ray does not report it.
        rig.AddCircuit("GlassCircuit hidden", CircuitTags.GlassCircuit, 0.5f, new Vector2(0, 0.3f), new Vector2(100, 0.3f));
        rig.AddStraight("target", CircuitTags.Circuit, 1.5f);
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Host.PressKey(Key.Left);

        var hit = rig.Controller.LastCircuitHit;
        Assert.True(hit.isGlassCircuitInsideHit);
        Assert.Equal("GlassCircuit hidden", hit.hit.Collider!.Name);
        Assert.Same(middle, rig.Follower.circuit);
        Assert.Equal(0.55f, rig.Container.Transform.Position.Y, 3);
        Assert.False(rig.Avatar.IsAlive);
    }

    public static TheoryData<string, float, string?> WidenedCases => new()
    {
        // neighbour tag, where it starts ahead of the avatar, the circuit the avatar ends on (null: refused)
        { CircuitTags.Circuit, 0.3f, "neighbour" },
        { CircuitTags.InactiveCircuit, 0.3f, null },
        { CircuitTags.Circuit, 0.6f, null },
    };

    /// <summary>
    /// Straight out at x = 5 there is nothing, so the test tries again at x = 5.5. A neighbour
    /// starting at 5.3 is found there, one starting at 5.6 is not. A deadly one at 5.3 is in reach
    /// but is refused, because the widened look may help the player but must not kill.
    /// </summary>
    [Theory]
    [MemberData(nameof(WidenedCases))]
    public void With_nothing_straight_out_the_test_looks_half_a_step_ahead_but_never_to_die(string tag, float startsAhead,
        string? expected)
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddCircuit("neighbour", tag, new Vector2(HoldPoint.X + startsAhead, 1.2f), new Vector2(100, 1.2f));
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Host.PressKey(Key.Left);

        Assert.Equal(expected ?? "middle", rig.Follower.circuit!.Name);
        Assert.Equal(expected == null ? 1 : 0, rig.Impulses.ImpulseCount);
        Assert.Equal(expected == null ? 1 : 0, rig.Count(GameEvent.MOVE_REFUSED));
        Assert.True(rig.Avatar.IsAlive);
        if (expected != null) Assert.Equal(new Vector2(HoldPoint.X + 0.5f, 1.2f), rig.Follower.Transform.Position.XY());
    }

    /// <summary>
    /// The first move, made at x = 50 where both lines exist, makes lower the circuit the avatar
    /// came from. Back at x = 5, lower is missing straight out, as it starts at 5.3, but would be
    /// met at 5.5. Being the previous circuit it is not taken, and the move counts as refused.
    /// </summary>
    [Fact]
    public void A_widened_test_does_not_lead_back_to_the_circuit_the_avatar_came_from()
    {
        using var rig = new PlayerRig();
        var lower = rig.AddCircuit("lower", CircuitTags.Circuit, new Vector2(HoldPoint.X + 0.3f, -1.2f), new Vector2(100, -1.2f));
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.Host.Step();
        rig.HoldOn(lower, new Vector2(50f, -1.2f));
        rig.Host.PressKey(Key.Left);
        Assert.Same(middle, rig.Follower.circuit);

        rig.HoldOn(middle, HoldPoint);
        rig.Host.PressKey(Key.Right);

        Assert.Same(middle, rig.Follower.circuit);
        Assert.Equal(1, rig.Impulses.ImpulseCount);
    }

    /// <summary>
    /// The only line runs up the screen and has no neighbours, so a move in any of the four
    /// directions is refused. Left and right shake along x, up and down along y, and the avatar
    /// stays on its line at x = 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 0.22f, 0f)] // up is (-1, 0) heading +y: shake along it with -0.22
    [InlineData(Key.Right, -0.22f, 0f)]
    [InlineData(Key.Up, 0f, 0.22f)] // along the way of travel with +0.22
    [InlineData(Key.Down, 0f, -0.22f)]
    public void A_refused_move_shakes_the_camera_across_the_way_asked_for(Key key, float x, float y)
    {
        using var rig = new PlayerRig();
        var line = rig.AddCircuit("up the screen", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(0, 100));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunFrames(5);
        var before = rig.Follower.circuit;

        rig.Host.PressKey(key);

        Assert.Equal(1, rig.Impulses.ImpulseCount);
        var velocity = rig.Impulses.LastImpulseVelocity;
        Assert.Equal(x, velocity.X, 4);
        Assert.Equal(y, velocity.Y, 4);
        Assert.Equal(0f, velocity.Z, 4);
        Assert.Same(before, rig.Follower.circuit);
        Assert.Equal(0f, rig.Follower.Transform.Position.X, 4);

        // The camera swings along the impulse, then settles.
        rig.Host.Step();
        var shake = rig.FollowCamera.ShakeOffset;
        // Compares directions only, as the size of the shake changes while it settles. A zero
        // offset fails too: normalizing it gives NaN, and NaN is not above 0.999.
        Assert.True(Vector3.Dot(Vector3.Normalize(shake), Vector3.Normalize(velocity)) > 0.999f, $"shake {shake}");
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, rig.FollowCamera.ShakeOffset);
    }

    /// <summary>
    /// A free neighbour lies to the left, so the first two presses would move the avatar if its
    /// state did not forbid it. Autopilot is switched off before hibernation and the avatar
    /// respawns before it is killed, so that the states are tried one after another. Three
    /// IN_GAME_INPUT events show that the keys did arrive; no impulse shows that the refusal was
    /// silent.
    /// </summary>
    [Fact]
    public void Moves_are_refused_silently_while_dead_hibernating_or_on_autopilot()
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", CircuitTags.Circuit, 1.2f);
        rig.Host.Step();
        rig.HoldOn(middle, HoldPoint);

        rig.Avatar.EnableAutopilot();
        rig.Host.PressKey(Key.Left);
        rig.Avatar.DisableAutopilot();
        rig.Avatar.Hibernate(null);
        rig.Host.PressKey(Key.Left);
        rig.Avatar.Respawn();
        rig.Follower.isPaused = true;
        rig.Avatar.Kill(null);
        rig.Host.PressKey(Key.Up);

        Assert.Same(middle, rig.Follower.circuit);
        Assert.Equal(0, rig.Impulses.ImpulseCount);
        Assert.Equal(3, rig.Count(GameEvent.IN_GAME_INPUT));
    }
}
