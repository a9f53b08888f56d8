/*
 * Checks the reflection of a whole level part across the line through the first two points of its
 * start circuit. Tests gather circuits under a "Level" object, call ReflectHorizontally, and
 * compare world points from each path with the line, colliders, joint dots and switch points that
 * must agree with them. The circuits' own transforms stay put, so a mirrored point shows up as a
 * changed local point. Parts with no start circuit or with an axis of zero length cover the cases
 * where nothing may move.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using static Lanelight.Tests.Track.TrackTestWorld;

namespace Lanelight.Tests.Track;

public class LevelMirrorTests
{
    private static GameObject Container(TrackTestWorld t, params Circuit[] circuits)
    {
        var level = new GameObject("Level", t.World);
        foreach (var c in circuits) c.Transform.SetParent(level.Transform, true);
        return level;
    }

    /// <summary>
    /// Read through the path, not the line renderer, so a test can tell moved points from a stale
    /// drawing.
    /// </summary>
    private static Vector3[] WorldPoints(Circuit c)
    {
        var path = c.path;
        var points = new Vector3[path.NumPoints];
        for (int i = 0; i < points.Length; i++) points[i] = path.GetWorldPoint(i);
        return points;
    }

    [Fact]
    public void Across_a_first_circuit_running_straight_up_every_x_flips_and_line_collider_joints_and_switch_points_follow()
    {
        using var t = new TrackTestWorld();
        var first = t.Make("First", "Circuit", Vector2.Zero, new(0, 0), new(0, 1), new(0, 4));
        first.EditorData!.isLevelPartStart = true;
        var other = t.Make("Other", "Circuit", new Vector2(2, 0), new(0, 0), new(1, 3));
        other.SwitchStartPoint = new Vector2(3, 1);
        other.SwitchEndPoint = new Vector2(-0.5f, 2);
        var level = Container(t, first, other);
        t.Host.Step();

        // The axis runs from (0, 0) to (0, 1); turning that direction a quarter turn to the left
        // gives the unit normal (-1, 0).
        Assert.Equal(new Vector3(-1, 0, 0), new LevelMirror().getNormal(Vector3.Zero, Vector3.UnitY));
        new LevelMirror().ReflectHorizontally(level);

        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(0, 4, 0)], WorldPoints(first));
        // World points (2, 0) and (3, 3) get their x negated.
        Assert.Equal([new(-2, 0, 0), new(-3, 3, 0)], WorldPoints(other));
        Assert.Equal(new Vector3(2, 0, 0), other.Transform.Position); // the circuit stays, its points move
        // Line and edge collider hold local points: world x -2 less the circuit's x of 2 is -4,
        // and -3 less 2 is -5.
        Assert.Equal([new(-4, 0, 0), new(-5, 3, 0)], other.lRenderer!.Positions.ToArray());
        Assert.Equal([new(-4, 0), new(-5, 3)], other.edgeCollider2D!.Points);
        Near(new Vector2(-3, 1), other.SwitchStartPoint);
        Near(new Vector2(0.5f, 2), other.SwitchEndPoint);
        Assert.True(other.Transform.GetChild(0).Position.X < -2f && other.Transform.GetChild(1).Position.X < -2.5f);

        // The mirrored segment runs from (-2, 0) to (-3, 3), so at height 1.5 the ray meets it at
        // x -2.5. No frame runs after the mirroring, so the physics shape must already have
        // changed.
        var hit = t.World.Physics.Raycast(new Vector2(-4, 1.5f), Vector2.UnitX, 3f, CircuitLayers.Mask);
        Assert.Same(other.edgeCollider2D, hit.Collider);
        Assert.Equal(-2.5f, hit.Point.X, 3);
    }

    [Fact]
    public void Mirroring_a_level_part_twice_gives_back_its_points_and_switch_points()
    {
        using var t = new TrackTestWorld();
        var level = t.BuildFixture("part_track.tmj");
        // Shifted and turned, the part has a slanted axis away from the origin, so mixing up local
        // and world space would show.
        level.Transform.Position = new Vector3(3.3f, -7.1f, 0);
        level.Transform.LocalEulerAngles = new Vector3(0, 0, 17);
        var circuits = level.GetComponentsInChildren<Circuit>();
        var authored = circuits.Select(WorldPoints).ToArray();
        var switches = circuits.Select(c => (c.SwitchStartPoint, c.SwitchEndPoint)).ToArray();
        var mirror = new LevelMirror();

        mirror.ReflectHorizontally(level);
        var once = circuits.Select(WorldPoints).ToArray();
        mirror.ReflectHorizontally(level);

        // The part's own first points lie on the axis and stay; the others moved in between.
        Near(authored[0][0], once[0][0], 0.002f);
        Near(authored[0][1], once[0][1], 0.002f);
        // Without a circuit that clearly moved, a mirror that did nothing would pass the round
        // trip below.
        Assert.True(Vector3.Distance(authored[1][0], once[1][0]) > 0.5f);
        for (int c = 0; c < circuits.Length; c++)
        {
            // Two reflections in floats do not land exactly on the start, hence the tolerance.
            for (int i = 0; i < authored[c].Length; i++) Near(authored[c][i], WorldPoints(circuits[c])[i], 0.003f);
            Near(switches[c].SwitchStartPoint, circuits[c].SwitchStartPoint, 0.003f);
            Near(switches[c].SwitchEndPoint, circuits[c].SwitchEndPoint, 0.003f);
        }
    }

    [Fact]
    public void Mirroring_a_built_part_and_taking_its_points_back_from_the_lines_make_no_garbage()
    {
        using var t = new TrackTestWorld();
        var level = t.BuildFixture("part_track.tmj");
        level.Transform.LocalEulerAngles = new Vector3(0, 0, 17);
        t.Host.Step();
        var circuits = level.GetComponentsInChildren<Circuit>();
        var mirror = new LevelMirror();
        // One call outside the measured span takes any one-time allocations, such as buffers that
        // are then kept.
        mirror.ReflectHorizontally(level);
        var before = circuits.Select(c => c.edgeCollider2D!.Points).ToArray();

        long start = GC.GetAllocatedBytesForCurrentThread();
        mirror.ReflectHorizontally(level);
        foreach (var circuit in circuits) circuit.updatePointsFromLineRenderer();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        // The colliders kept their arrays but not their points: they lie where the lines now are.
        Assert.True(Vector2.Distance(before[1][0], circuits[1].edgeCollider2D!.Points[0]) > 0.5f);
        foreach (var circuit in circuits)
        {
            var line = circuit.lRenderer!.Positions;
            if (circuit.polygonCollider2D != null)
            {
                Assert.Equal(2 * line.Length, circuit.polygonCollider2D.PointCount); // glass: the band around it
                continue;
            }
            var edge = circuit.edgeCollider2D!.Points;
            Assert.Equal(line.Length, edge.Length);
            for (int i = 0; i < line.Length; i++) Near(new Vector2(line[i].X, line[i].Y), edge[i], 0.0001f);
        }
    }

    [Fact]
    public void A_part_without_a_start_circuit_is_left_as_it_was()
    {
        using var t = new TrackTestWorld();
        var a = t.Make("A", "Circuit", Vector2.Zero, new(0, 0), new(1, 1));
        var b = t.Make("B", "Circuit", new Vector2(2, 0), new(0, 0), new(3, 1));
        var level = Container(t, a, b);

        // No circuit is flagged as a start, so there is no axis to mirror across.
        new LevelMirror().ReflectHorizontally(level);

        Assert.Equal([new(0, 0, 0), new(1, 1, 0)], WorldPoints(a));
        Assert.Equal([new(2, 0, 0), new(5, 1, 0)], WorldPoints(b));
    }

    [Fact]
    public void An_axis_of_two_equal_points_moves_nothing_but_every_circuit_is_redrawn_from_its_path()
    {
        using var t = new TrackTestWorld();
        // The first two points coincide, so the axis has no direction and getNormal gives zero.
        var first = t.Make("First", "Circuit", Vector2.Zero, new(1, 1), new(1, 1), new(3, 1));
        first.EditorData!.isLevelPartStart = true;
        var other = t.Make("Other", "Circuit", new Vector2(0, 2), new(0, 0), new(2, 0));
        var nested = t.Make("Nested", "Circuit", new Vector2(0, 4), new(0, 0), new(2, 0));
        var level = Container(t, first, other);
        nested.Transform.SetParent(other.Transform, true);
        // Only the line is changed; the path still ends at local (2, 0), which the redraw must
        // bring back.
        other.lRenderer!.SetPosition(1, new Vector3(9, 9, 0)); // a stale drawing
        nested.lRenderer!.SetPosition(1, new Vector3(9, 9, 0));

        new LevelMirror().ReflectHorizontally(level);

        Assert.Equal(Vector3.Zero, new LevelMirror().getNormal(Vector3.One, Vector3.One));
        Assert.Equal([new(0, 2, 0), new(2, 2, 0)], WorldPoints(other));
        Assert.Equal(new Vector3(2, 0, 0), other.lRenderer.GetPosition(1));
        // Circuits deeper down are not the part's own: left alone.
        Assert.Equal(new Vector3(9, 9, 0), nested.lRenderer.GetPosition(1));
    }
}
