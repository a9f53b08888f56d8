/*
 * Puts a LineFollower on circuits built in code and checks its position, target way point, line
 * width, speed and the events it raises. PlayerRig supplies the world and records the bus traffic.
 * Tests about movement start the follower and step the host, some with frames of 0.1 s so that
 * positions can be worked out by hand. Others call changeTheLine or set the speed and read the
 * result without a further frame.
 */
using System.Globalization;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

public sealed class LineFollowerTests
{
    /// <summary>
    /// An L: ten units right, then ten up. The corner at index 1 belongs to both segments.
    /// </summary>
    private static readonly Vector2[] ThreePoints = [new(0, 0), new(10, 0), new(10, 10)];

    [Fact]
    public void Steps_half_a_unit_a_frame_and_turns_the_corner_once_within_half_a_step()
    {
        // At the rig's initial speed of 5, a frame of 0.1 s moves the follower 0.5 units.
        using var rig = new PlayerRig(frameTime: 0.1f);
        var line = rig.AddCircuit("line", CircuitTags.Circuit, ThreePoints);
        rig.Host.Step();
        rig.Follower.changeTheLine(line);
        rig.Follower.startAgain();

        // The first frame only settles the follower on point 0 and aims it at point 1; movement
        // begins with the second.
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, 0), rig.Follower.Transform.Position);
        Assert.Equal(1, rig.Follower.currentPoint);

        // Frame 2 ends at x = 0.5 and frame 20 at 9.5, one step short of the corner.
        for (int frame = 2; frame <= 20; frame++)
        {
            rig.Host.Step();
            Assert.Equal(0.5f * (frame - 1), rig.Follower.Transform.Position.X, 4);
            Assert.Equal(0f, rig.Follower.Transform.Position.Y, 4);
            Assert.Equal(-0.01f, rig.Follower.Transform.Position.Z, 4);
            // At 9.5 the squared distance left is 0.25, not below it: still heading for the corner.
            Assert.Equal(1, rig.Follower.currentPoint);
        }

        // Frame 21 reaches x = 10, and the target changes to point 2 in that same frame, so the
        // next one already climbs.
        rig.Host.Step();
        Assert.Equal(10f, rig.Follower.Transform.Position.X, 4);
        Assert.Equal(2, rig.Follower.currentPoint);

        rig.Host.Step();
        Assert.Equal(new Vector2(10f, 0.5f), rig.Follower.Transform.Position.XY());
        // The avatar faces the way point ahead: up the screen.
        Assert.Equal(90f, rig.Avatar.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void The_end_of_a_line_is_one_hit_and_the_follower_stops_the_frame_after()
    {
        using var rig = new PlayerRig(frameTime: 0.1f);
        var line = rig.AddCircuit("short", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(2, 0));
        rig.Host.Step();
        rig.StartRun(line);

        // Two units take four moves of 0.5, so twenty frames leave ample room.
        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.PLAYER_WAS_HIT) > 0, 20));
        var hit = Assert.Single(rig.Of(GameEvent.PLAYER_WAS_HIT));
        Assert.Same(rig.Avatar, hit.Arg.Object);
        Assert.True(rig.Follower.completed);
        // The frame that raises the hit sets completed but leaves the component enabled; the next
        // step disables it. The ten frames after that show that neither a second hit nor any
        // movement follows.
        Assert.True(rig.Follower.Enabled);

        rig.Host.Step();
        Assert.False(rig.Follower.Enabled);
        rig.Host.RunFrames(10);
        Assert.Equal(1, rig.Count(GameEvent.PLAYER_WAS_HIT));
        Assert.Equal(new Vector2(2, 0), rig.Follower.Transform.Position.XY());
    }

    [Fact]
    public void A_looping_line_goes_there_and_back_and_starts_over_without_a_hit()
    {
        using var rig = new PlayerRig(frameTime: 0.1f);
        rig.Follower.loop = true;
        var line = rig.AddCircuit("loop", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Follower.startAgain();

        // Three points become five way points, out over 0, 1, 2 and back over 1, 0. Only the first
        // wayPointsCount entries of wayPoints are compared.
        Assert.Equal(5, rig.Follower.wayPointsCount);
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0) },
            rig.Follower.wayPoints.Take(5).ToArray());

        // Keeps a target index only when it changes. One round trip is 4 units, or eight moves, so
        // forty frames cover the six entries checked below.
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            if (seen.Count == 0 || seen[^1] != rig.Follower.currentPoint) seen.Add(rig.Follower.currentPoint);
        }
        // 1, 2, 3, 4, then back to the start (0) and on to 1 again.
        Assert.Equal([1, 2, 3, 4, 0, 1], seen.Take(6));
        Assert.Equal(0, rig.Count(GameEvent.PLAYER_WAS_HIT));
    }

    [Theory]
    [InlineData(5f, 0f, 1)] // on the first segment
    [InlineData(10f, 4f, 2)] // on the second segment
    [InlineData(10f, 0f, 2)] // the corner lies on both: the last segment wins
    [InlineData(3f, 3f, 1)] // on no segment
    public void A_start_point_heads_for_the_end_of_the_segment_it_lies_on(float x, float y, int expected)
    {
        using var rig = new PlayerRig();
        var line = rig.AddCircuit("line", CircuitTags.Circuit, ThreePoints);
        rig.Host.Step();

        // The expected index is that of the segment's end point: (5, 0) lies between points 0 and
        // 1 and gives 1. A point on no segment falls back to 1 too.
        rig.Follower.changeTheLine(line, new Vector2(x, y));

        Assert.Equal(expected, rig.Follower.currentPoint);
        // The follower stands exactly on the given point, even on (3, 3), which is not pulled onto
        // the line.
        Assert.Equal(new Vector2(x, y), rig.Follower.Transform.Position.XY());
    }

    [Fact]
    public void Entering_the_last_circuit_of_a_part_asks_for_the_next_part_every_time_and_the_same_circuit_changes_nothing()
    {
        using var rig = new PlayerRig();
        var first = rig.AddStraight("first", CircuitTags.Circuit, 0f);
        var last = rig.AddStraight("last", CircuitTags.Circuit, 1.2f);
        last.editorData!.isLevelPartEnd = true;
        rig.Host.Step();

        // Last is entered twice with first in between, which gives two events. The third call
        // finds the follower already on it, so it adds no event and leaves currentSequence as it
        // was.
        rig.Follower.changeTheLine(last);
        rig.Follower.changeTheLine(first);
        rig.Follower.changeTheLine(last);
        int highlightSlot = rig.Follower.currentSequence;
        rig.Follower.changeTheLine(last);

        string id = last.GameObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        Assert.Equal([id, id], rig.Of(GameEvent.LEVEL_PART_LAST_CIRCUIT).Select(e => e.Arg.Text));
        Assert.Equal(highlightSlot, rig.Follower.currentSequence);
    }

    [Fact]
    public void The_followed_line_widens_and_gets_its_width_back_when_left()
    {
        using var rig = new PlayerRig();
        var a = rig.AddStraight("a", CircuitTags.Circuit, 0f);
        var b = rig.AddStraight("b", CircuitTags.Circuit, 1.2f);
        rig.Host.Step();

        rig.Follower.changeTheLine(a);
        // The line widens over time from 0.3 to 0.4, and two seconds are enough for that to
        // finish.
        rig.Host.RunSeconds(2f);
        Assert.Equal(0.4f, a.lRenderer!.StartWidth, 3);
        Assert.Equal(0.4f, a.lRenderer.EndWidth, 3);

        rig.Follower.changeTheLine(b);
        // No frame has run since the change, so the old line gets its width back at once, while b
        // still needs time to widen.
        Assert.Equal(0.3f, a.lRenderer.StartWidth, 5);
        rig.Host.RunSeconds(2f);
        Assert.Equal(0.4f, b.lRenderer!.StartWidth, 3);
        Assert.Equal(1, rig.Follower.currentSequence);
    }

    [Fact]
    public void Every_speed_write_announces_the_multiplier_even_when_unchanged()
    {
        using var rig = new PlayerRig();
        rig.Host.Step();
        // Drops whatever was recorded during setup, so that only the writes below are counted.
        rig.Raised.Clear();

        rig.Follower.Speed = 10f;
        rig.Follower.Speed = 10f;
        rig.Follower.SpeedMultiplier = 3f;

        // The announced value is the speed over the initial 5, so 10 gives 2 both times. Writing
        // SpeedMultiplier sets the speed to 5 × 3 = 15 but raises no event of its own.
        Assert.Equal([2f, 2f], rig.Of(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED).Select(e => e.Arg.Float));
        Assert.Equal(15f, rig.Follower.Speed);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)] // a half turn about the view axis, not about the vertical one
    [InlineData(0f, -1f, 270f)]
    public void The_avatar_turns_about_the_view_axis_only(float dx, float dy, float expectedZ)
    {
        using var rig = new PlayerRig();
        var line = rig.AddCircuit("line", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(5 * dx, 5 * dy));
        rig.Host.Step();
        rig.StartRun(line);
        rig.Host.RunFrames(3);

        // X and Y must stay 0, as a half turn about the vertical axis would also face left but
        // flip the avatar over. Straight down reads as 270, not −90.
        var euler = rig.Avatar.Transform.EulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.Equal(expectedZ, euler.Z, 2);
    }
}
