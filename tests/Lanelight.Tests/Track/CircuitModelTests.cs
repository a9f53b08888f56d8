/*
 * Checks the circuit model: how a path's points drive the drawn line, the colliders, the joints
 * and the switch helpers, and how points convert between the circuit's space and the world. An
 * edit goes through a method of the path, which rounds the point and notifies the circuit, and the
 * circuit then redraws its line and rebuilds its collider. Most tests build a circuit in a
 * TrackTestWorld, change it or its transform, and read the result from the components or by
 * casting a ray. The rest call the geometry helpers directly with small numbers.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using static Lanelight.Tests.Track.TrackTestWorld;

namespace Lanelight.Tests.Track;

public class CircuitModelTests
{
    [Fact]
    public void Editing_a_point_redraws_the_line_and_rebuilds_the_collider_through_the_change_chain()
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("c", "Circuit", new Vector2(1, 1), new(0, 0), new(2, 0), new(4, 0));
        t.Host.Step();
        var data = circuit.EditorData!;
        Assert.True(data.vertexPathUpToDate);

        circuit.path.MovePoint(1, new Vector3(2.00049f, 3f, 7f));

        // Rounded to thousandths, depth dropped in the xy plane.
        var moved = new Vector3(2f, 3f, 0f);
        Assert.Equal(moved, circuit.lRenderer!.GetPosition(1));
        Assert.Equal(new Vector2(2, 3), circuit.edgeCollider2D!.Points[1]);
        // The circuit stands at (1, 1), so the moved point is at (3, 4) in the world. The ray
        // covers y from 5 down to 3: it meets the new peak, but would have missed the old line at
        // y = 1.
        var hit = t.World.Physics.Raycast(new Vector2(3, 5), -Vector2.UnitY, 2f, CircuitLayers.Mask);
        Assert.Same(circuit.edgeCollider2D, hit.Collider);
        // One helper per segment: the segment's unit direction (x, y) turned clockwise to (y, -x).
        // For the first, (2, 3) has length 3.6056, which gives (3, -2) / 3.6056 = (0.832, -0.555).
        Assert.Equal([new Vector3(0.8320503f, -0.5547002f, 0), new Vector3(-0.8320503f, -0.5547002f, 0)], circuit.path.switchHelpers);
        Assert.DoesNotContain(t.LogCapture.Entries, e => e.Level != LogLevel.Info);

        // Removing the last of three points leaves one segment, and so one helper.
        circuit.path.DeletePoint(2);
        Assert.Equal(2, circuit.lRenderer.PositionCount);
        Assert.Equal(2, circuit.edgeCollider2D.PointCount);
        Assert.Single(circuit.path.switchHelpers);
    }

    [Fact]
    public void A_path_nobody_listens_to_warns_on_change_and_still_recomputes_its_switch_helpers()
    {
        using var t = new TrackTestWorld();
        var path = new CircuitVertexPath(Vector3.Zero, false, PathSpace.xy);
        path.localPoints.Clear();
        // The path stands alone here, without a circuit that subscribes to it. The first two
        // points are put straight into the list; the third goes in through AddPointToEnd, the call
        // expected to report the change.
        path.localPoints.AddRange([new(0, 0, 0), new(0, 2, 0)]);

        path.AddPointToEnd(new Vector3(2, 2, 0));

        Assert.True(t.LogCapture.Contains(LogLevel.Warning, "OnModified action is null"));
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, -1, 0)], path.switchHelpers);
    }

    [Fact]
    public void A_circuit_without_stored_data_or_line_gets_them_created_with_no_points()
    {
        using var t = new TrackTestWorld();
        var go = new GameObject("bare", t.World) { Tag = "Circuit" };
        var circuit = go.AddComponent<Circuit>();

        // The missing data and line are created when the first frame runs. Left to that, the path
        // is empty; reading the path earlier gives it default points, as the next test shows.
        t.Host.Step();

        Assert.True(t.LogCapture.Contains(LogLevel.Info, "Circuit editor data is null. Creating"));
        Assert.True(t.LogCapture.Contains(LogLevel.Info, "CircuitData circuitPath is null. Creating"));
        var line = go.GetComponent<LineRenderer>()!;
        Assert.Same(line, circuit.lRenderer);
        Assert.Equal(0.3f, line.StartWidth);
        Assert.Equal(0.3f, line.EndWidth);
        Assert.False(line.UseWorldSpace);
        Assert.Equal(3, line.NumCornerVertices);
        Assert.Equal(3, line.NumCapVertices);
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0, circuit.path.NumPoints);
        Assert.Empty(circuit.path.switchHelpers);
        Assert.Same(go.GetComponent<EdgeCollider2D>(), circuit.edgeCollider2D);
        Assert.Equal(0, circuit.edgeCollider2D!.PointCount);
    }

    [Fact]
    public void Reading_the_path_before_the_first_frame_gives_the_four_default_points()
    {
        using var t = new TrackTestWorld();
        var go = new GameObject("early", t.World);
        var circuit = go.AddComponent<Circuit>();

        // Reading the property is enough to create the path, and no frame has run yet. The order
        // matters: a bare circuit that is first stepped ends up with no points instead of these
        // four.
        var path = circuit.path;

        Assert.Same(go.Transform, path.transform);
        Assert.Equal(PathSpace.xy, path.space);
        Assert.Equal([new(-2, 0, 0), new(-1, 0.5f, 0), new(1, -0.5f, 0), new(2, 0, 0)], path.localPoints);
    }

    [Theory]
    [InlineData(0.0015f, 0.002f)]
    [InlineData(0.0025f, 0.002f)]
    [InlineData(-0.0025f, -0.002f)]
    [InlineData(0.0035f, 0.004f)]
    [InlineData(1.23449f, 1.234f)]
    [InlineData(-7.0006f, -7.001f)]
    public void Points_round_to_the_nearest_thousandth_and_ties_to_the_even_one(float value, float expected)
    {
        // Y gets the negated value to show that rounding is symmetric about zero. In thousandths,
        // 1.5 and 2.5 both go to 2, while 3.5 goes to 4.
        var rounded = CircuitVertexPath.RoundFloatError(new Vector3(value, -value, 0f));
        Assert.Equal(expected, rounded.X, 6);
        Assert.Equal(-expected, rounded.Y, 6);
    }

    [Theory]
    [InlineData("GlassCircuit", "GlassCircuit7", true)]
    [InlineData("Circuit", "GlassCircuitLike", true)]
    [InlineData("GlassCircuit", "Pane", false)]
    public void The_object_name_not_the_tag_decides_a_band_collider(string tag, string name, bool band)
    {
        using var t = new TrackTestWorld();
        var circuit = CircuitFactory.Create(t.World, name, tag, Vector3.Zero, [new(0, 0, 0), new(0, 2, 0)], 0.5f);

        if (band)
        {
            // Half the width, 0.25, lies on either side of the line. The outline runs along the
            // left side from start to end and comes back along the right side, which keeps the
            // polygon from crossing itself.
            Assert.Equal([new(-0.25f, 0), new(-0.25f, 2), new(0.25f, 2), new(0.25f, 0)], circuit.polygonCollider2D!.Points);
            // The edge collider still exists on a glass circuit but is left without points, so the
            // band is the shape that rays meet.
            Assert.Equal(0, circuit.edgeCollider2D!.PointCount);
            // The band is solid: a ray from the side stops at its left edge.
            var hit = t.World.Physics.Raycast(new Vector2(-1, 1), Vector2.UnitX, 2f, CircuitLayers.Mask);
            Assert.Equal(-0.25f, hit.Point.X, 4);
        }
        else
        {
            Assert.Null(circuit.GetComponent<PolygonCollider2D>());
            Assert.Equal([new(0, 0), new(0, 2)], circuit.edgeCollider2D!.Points);
        }
    }

    [Fact]
    public void A_glass_band_stops_where_the_avatar_stops_following_and_a_long_spiral_still_gets_its_pieces()
    {
        using var t = new TrackTestWorld();
        // A spiral far longer than any line is followed: its band runs back over itself at every turn.
        var spiral = new Vector3[5000];
        for (int i = 0; i < spiral.Length; i++)
        {
            // A turn takes about 126 points and widens the radius by about 0.25, less than the
            // band's width of 0.3, so neighbouring turns overlap.
            float angle = i * 0.05f, radius = 1f + i * 0.002f;
            spiral[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        }

        var glass = CircuitFactory.Create(t.World, "GlassCircuit1", "GlassCircuit", Vector3.Zero, spiral, 0.3f);
        t.Host.Step();

        // Every line point used gives two outline points, one on each side, so the band covers the
        // first MaxLinePoints of the 5000 points.
        Assert.Equal(2 * Lanelight.Game.Player.LineFollower.MaxLinePoints, glass.polygonCollider2D!.PointCount);
        // The band is solid where the avatar can be: a ray towards the spiral's start meets glass.
        var hit = t.World.Physics.Raycast(new Vector2(5f, 0f), -Vector2.UnitX, 10f, CircuitLayers.Mask);
        Assert.NotNull(hit.Collider);
    }

    [Fact]
    public void A_glass_circuit_cut_to_one_point_keeps_its_band()
    {
        using var t = new TrackTestWorld();
        var glass = CircuitFactory.Create(t.World, "GlassCircuit", "GlassCircuit", Vector3.Zero, [new(0, 0, 0), new(0, 2, 0)], 0.5f);
        var band = glass.polygonCollider2D!.Points;

        glass.path.DeletePoint(1);

        // A single point has no direction to extrude along, so extrudeAlongPath returns null and
        // the circuit keeps the band it had.
        Assert.Equal(band, glass.polygonCollider2D.Points);
        Assert.Null(Circuit.extrudeAlongPath([new(1, 1, 0)], 1f));
    }

    [Fact]
    public void A_circuit_with_one_point_has_no_collider_shape_and_keeps_its_joints_where_they_were()
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("dot", "Circuit", new Vector2(5, 5), new Vector2(0, 0));
        var joint = circuit.Transform.GetChild(0);
        var before = joint.Position;

        t.Host.RunFrames(2);
        // Asked for directly as well as through the frames, because a joint's place is worked out
        // from a segment and one point has none: the call has to leave the joints alone without
        // logging an error.
        circuit.updateJointsPositions();

        Assert.False(t.World.Physics.Raycast(new Vector2(4, 5), Vector2.UnitX, 2f, CircuitLayers.Mask));
        Assert.Equal(before, joint.Position);
        Assert.Equal(0, t.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Switch_points_are_stored_relative_to_the_circuit_and_move_with_it()
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("c", "Circuit", new Vector2(3, 1), new(0, 0), new(1, 0));

        circuit.SwitchStartPoint = new Vector2(10, 5);
        circuit.SwitchEndPoint = new Vector2(-1, 0);
        // The capitalised properties take and give world positions, while the lower-case fields
        // hold offsets from the circuit: (10, 5) - (3, 1) = (7, 4). Moving the circuit by 1 in x
        // therefore moves both world points by 1.
        Assert.Equal(new Vector2(7, 4), circuit.switchStartPoint);
        Assert.Equal(new Vector2(-4, -1), circuit.switchEndPoint);

        circuit.Transform.Position = new Vector3(4, 1, 0);
        Assert.Equal(new Vector2(11, 5), circuit.SwitchStartPoint);
        Assert.Equal(new Vector2(0, 0), circuit.SwitchEndPoint);
    }

    [Fact]
    public void Joints_sit_inset_from_the_ends_as_round_dots()
    {
        using var t = new TrackTestWorld();
        // Line width 0.15, joints twice as wide: inset 0.15 - 0.075 / 4.5.
        var circuit = t.Make("c", "Circuit", new Vector2(1, 1), new(0, 0), new(4, 0), new(4, 3));
        // About 0.133. The start dot moves in along the first segment, to the right, and the end
        // dot back along the last one, downwards. Both sit at a depth of -0.002, apart from the
        // line itself.
        float inset = 0.15f - 0.075f / 4.5f;

        var start = circuit.Transform.GetChild(0);
        var end = circuit.Transform.GetChild(1);
        Near(new Vector3(1 + inset, 1, -0.002f), start.Position);
        Near(new Vector3(5, 4 - inset, -0.002f), end.Position);
        foreach (var joint in new[] { start, end })
        {
            var dot = joint.GameObject.GetComponent<LineRenderer>()!;
            // Both points of the dot's line coincide, so it has no length of its own and its place
            // comes from the joint's transform.
            Assert.Equal([Vector3.Zero, Vector3.Zero], dot.Positions.ToArray());
        }
    }

    /// <summary>
    /// Only the weak, inactive and glass tags are refused here; tags that name no circuit kind are
    /// accepted. A new kind that must not carry collectables therefore has to be refused
    /// explicitly.
    /// </summary>
    public static TheoryData<string, bool> CollectableTags => new()
    {
        { "Circuit", true }, { "InversionCircuit", true }, { "Untagged", true }, { "Scenery", true },
        { "WeakCircuit", false }, { "InactiveCircuit", false }, { "GlassCircuit", false },
    };

    [Theory]
    [MemberData(nameof(CollectableTags))]
    public void Only_safe_full_circuits_carry_collectables(string tag, bool expected)
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("c", tag, Vector2.Zero, new(0, 0), new(1, 0));
        Assert.Equal(expected, circuit.canHaveCollectable());
        Assert.Equal(tag == "InversionCircuit", circuit.isInversionCircuit);
    }

    [Fact]
    public void World_points_follow_the_circuit_turned_in_its_plane_and_scaled_uniformly()
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("c", "Circuit", new Vector2(1, 0), new(1, 0), new(2, 1));
        circuit.Transform.LocalPosition = new Vector3(1, 0, 4);
        circuit.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        circuit.Transform.LocalScale = new Vector3(2, 1, 1);
        var path = circuit.path;

        // Depth dropped, quarter turn, the largest scale on both axes.
        Near(new Vector3(1, 2, 0), path.GetWorldPoint(0));
        Near(new Vector3(-1, 4, 0), path.GetWorldPoint(1));

        // The same steps backwards: (-3, 1) less (1, 0) is (-4, 1), turned back it is (1, 4), and
        // halved it is (0.5, 2).
        path.SetWorldPoint(1, new Vector3(-3, 1, 0));
        Near(new Vector3(0.5f, 2, 0), path.localPoints[1]);
        Near(new Vector3(-3, 1, 0), path.GetWorldPoint(1));
    }

    [Theory]
    [InlineData(1, 1, 1)]    // beside the middle: its projection
    [InlineData(9, 3, 4)]    // beyond the end: the end
    [InlineData(-5, -1, 0)]  // before the start: the start
    public void The_closest_point_of_a_segment_is_clamped_to_its_ends(float px, float py, float expectedX)
    {
        var closest = VertexPath.ClosestPointOnLineSegment(new Vector3(px, py, 0), new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(expectedX, 0, 0), closest);
        // A segment of no length gives its single point, whatever the query point; projecting onto
        // it would otherwise divide by a squared length of zero.
        Assert.Equal(new Vector3(2, 2, 0), VertexPath.ClosestPointOnLineSegment(new Vector3(px, py, 0), new Vector3(2, 2, 0), new Vector3(2, 2, 0)));
    }

    [Theory]
    [InlineData(true, new float[] { 0, 0, 1, 1, 2, 1 })]
    [InlineData(false, new float[] { 0, 1, 1, 1, 2, 0 })]
    public void Moving_a_point_carries_the_points_after_or_before_it(bool isForward, float[] expectedXY)
    {
        using var t = new TrackTestWorld();
        var circuit = t.Make("c", "Circuit", Vector2.Zero, new(0, 0), new(1, 0), new(2, 0));

        // Point 1 goes from (1, 0) to (1, 1), a shift of (0, 1). Forward, point 2 gets the same
        // shift and point 0 stays; backward, it is the other way round. The depth of 5 is dropped.
        circuit.path.MovePoints(1, new Vector3(1, 1, 5), isForward);

        for (int i = 0; i < 3; i++)
            Assert.Equal(new Vector3(expectedXY[2 * i], expectedXY[2 * i + 1], 0), circuit.lRenderer!.GetPosition(i));
    }

    [Fact]
    public void A_zero_direction_leaves_a_point_where_it_is()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, Circuit.moveAlongDirection(p, Vector3.Zero, 5f));
        // The direction is brought to unit length first, so (0, 0, 0.5) with a distance of 2 moves
        // z from 3 to 5, not to 4. A zero direction cannot be normalised, which is why it has its
        // own rule above.
        Assert.Equal(new Vector3(1, 2, 5), Circuit.moveAlongDirection(p, new Vector3(0, 0, 0.5f), 2f));
    }
}
