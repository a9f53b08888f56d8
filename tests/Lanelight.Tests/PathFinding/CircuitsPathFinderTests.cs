/*
 * Checks how the route search turns the circuits of a level part into an ordered route, and what
 * it writes back onto them: next and previous links, main-path flags and switch points. Most tests
 * open a map through OpenPart, run CircuitsPathFinder.findStartToEndPath, which takes no arguments
 * and so needs the part open beforehand, and then read both the returned route and the circuits.
 * Where the search nodes matter, a CircuitNodesVisitor is driven directly, either over a whole
 * part or one ray hit at a time. The captured log shows steps that leave no mark on the route.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Game.Track.PathFinding;

namespace Lanelight.Tests.PathFinding;

public class CircuitsPathFinderTests
{
    /// <summary>
    /// Runs the visitor alone from the named circuit, so that a test can read its nodes and entry
    /// count instead of a finished route.
    /// </summary>
    private static CircuitNodesVisitor Search(OpenPart part, string start)
    {
        var visitor = new CircuitNodesVisitor();
        visitor.visit(new CircuitNode(part[start]));
        return visitor;
    }

    private static List<string> Names(IEnumerable<Circuit> circuits) => circuits.Select(c => c.GameObject.Name).ToList();

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 4f)]
    public void Two_parallel_circuits_switch_at_the_first_sample_or_at_the_last_onto_a_reverse_circuit(bool reverse, float switchX)
    {
        using var part = new OpenPart("parallel.tmj");
        // Has to be set before the search, which reads it when a ray hits C2. Forward, the first
        // hit stays, at x = 1; in reverse each later hit replaces the one before, which leaves the
        // last, at x = 4.
        part["C2"].EditorData!.isReverseDirection = reverse;

        var route = CircuitsPathFinder.findStartToEndPath();

        var c1 = part["C1"];
        var c2 = part["C2"];
        Assert.Equal(["C1", "C2"], Names(route.Circuits));
        // The link is written on both circuits, and the last circuit of the route ends with no
        // next one.
        Assert.Same(c2, c1.nextCircuit);
        Assert.Same(c1, c2.prevCircuit);
        Assert.Null(c2.nextCircuit);
        Assert.True(c1.isMainPath && c2.isMainPath);
        OpenPart.AssertNear(new Vector2(switchX, 0f), c1.SwitchStartPoint);
        OpenPart.AssertNear(new Vector2(switchX, 1f), c1.SwitchEndPoint);
        // Stored relative to the circuit, which lies at the origin here.
        OpenPart.AssertNear(new Vector2(switchX, 1f), c1.switchEndPoint);
        Assert.Empty(part.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_turned_circuit_casts_sideways_in_the_world_not_along_its_own_points()
    {
        using var part = new OpenPart("rotated.tmj");

        var route = CircuitsPathFinder.findStartToEndPath();

        // C1's points run along x but the circuit is turned to run up; C2 lies one unit to its left.
        Assert.Equal(["C1", "C2"], Names(route.Circuits));
        // One unit along the turned circuit is (0, 1), and one unit to its left from there is (-1,
        // 1). A cast that ignored the turn would start on the x axis.
        OpenPart.AssertNear(new Vector2(0f, 1f), part["C1"].SwitchStartPoint);
        OpenPart.AssertNear(new Vector2(-1f, 1f), part["C1"].SwitchEndPoint);
    }

    [Fact]
    public void Switch_points_are_stored_relative_to_a_circuit_that_does_not_lie_at_the_origin()
    {
        using var part = new OpenPart("landing.tmj");

        CircuitsPathFinder.findStartToEndPath();

        // C1 lies at (8.5, 0) and leaves from its only sample (9.5, 0); C2 at (0, 1) leaves from (9, 1).
        OpenPart.AssertNear(new Vector2(1f, 0f), part["C1"].switchStartPoint);
        // The landing point in the world is (9.5, 1); less C1's position (8.5, 0) that gives (1,
        // 1).
        OpenPart.AssertNear(new Vector2(1f, 1f), part["C1"].switchEndPoint);
        // The world point (9, 1) less C2's position (0, 1). The end below is (9, 2) in the world
        // by the same sum.
        OpenPart.AssertNear(new Vector2(9f, 0f), part["C2"].switchStartPoint);
        OpenPart.AssertNear(new Vector2(9f, 1f), part["C2"].switchEndPoint);
    }

    [Fact]
    public void On_a_circuit_entered_by_a_switch_nothing_is_cast_before_the_landing_point_but_the_second_to_last_sample()
    {
        using var part = new OpenPart("landing.tmj");

        var route = CircuitsPathFinder.findStartToEndPath();

        // C2 is entered at x = 9.5: Early, beside its samples at x 1 and 2, is never looked for;
        // Late, beside the sample at x = 9 (step count - 1, before the landing point), is.
        Assert.Equal(["C1", "C2", "Late"], Names(route.Circuits));
        var early = part["Early"];
        Assert.False(early.isMainPath);
        Assert.Null(early.nextCircuit);
        // The info line tells that the search made no node for Early, which an empty link alone
        // would not show.
        Assert.Contains("!Early is not among visited nodes🤔", part.Lines(LogLevel.Info));
        Assert.Contains("C2 prevCircuitSwitchPointReached, is last step True", part.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_circuit_reachable_only_over_a_deadly_circuit_gets_no_node_and_no_links()
    {
        using var part = new OpenPart("over_deadly.tmj");
        var beyond = part["C3"];
        // Links and flag are planted before the search, so the null and false checks below show
        // that it clears them on circuits it did not reach. Without this they would pass on
        // untouched defaults.
        beyond.nextCircuit = part["C1"];
        beyond.prevCircuit = part["C1"];
        beyond.isMainPath = true;

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.Empty(route.Circuits);
        Assert.Null(beyond.nextCircuit);
        Assert.Null(beyond.prevCircuit);
        Assert.False(beyond.isMainPath);
        Assert.Contains("End node hasn't been found", part.Lines(LogLevel.Warning));
        Assert.Contains("!C3 is not among visited nodes🤔", part.Lines(LogLevel.Info));
        Assert.Contains("VISITED C1; PREV - ; NEXT - ", part.Lines(LogLevel.Info));

        var visitor = Search(part, "C1");
        // C1 is the only key: the deadly circuit gets no node either, so nothing is ever cast from
        // it towards C3.
        Assert.Equal([part["C1"].GameObject.InstanceId], visitor.visitedNodes.Keys.ToList());
    }

    [Fact]
    public void A_start_whose_segments_are_all_shorter_than_two_finds_nothing()
    {
        using var part = new OpenPart("short_segments.tmj");

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.Empty(route.Circuits);
        Assert.Null(part["C1"].nextCircuit);
        Assert.False(part["C1"].isMainPath);
        // Compares the whole list, so a second warning of any kind fails the test.
        Assert.Equal(["End node hasn't been found"], part.Lines(LogLevel.Warning).ToList());
        // Short segments get a helper count of 1, and with that count no neighbour is found. The
        // test also fixes how often the line is logged.
        Assert.Equal(4, part.Lines(LogLevel.Info).Count(l => l == "C1 helpersPerSegment; 1"));
    }

    [Fact]
    public void Two_circuits_that_see_each_other_are_not_added_back_while_on_the_path()
    {
        using var part = new OpenPart("mutual.tmj");

        var visitor = Search(part, "C1");

        var c1 = visitor.visitedNodes[part["C1"].GameObject.InstanceId];
        var c2 = visitor.visitedNodes[part["C2"].GameObject.InstanceId];
        // C2 is listed under C1, but C1 is on the current path when C2 is searched, so C2's own
        // list stays empty and the search cannot run in a circle.
        Assert.Equal([c2.id], c1.NextNodes.Select(n => n.id).ToList());
        Assert.Empty(c2.NextNodes);
        Assert.Same(c1, c2.prevNode);
        Assert.Equal(2, visitor.visitedNodes.Count);
        // C1, C2, and C1 again on the way back.
        Assert.Equal(3, visitor.visits);
        Assert.False(visitor.isEndFound);
    }

    [Fact]
    public void A_dead_end_found_first_is_left_with_a_link_back_to_the_circuit_it_branches_off()
    {
        using var part = new OpenPart("branch.tmj");
        var side = part["Side"];
        // A leftover link that the search must clear: Side ends with no previous circuit, although
        // it was visited.
        side.prevCircuit = part["End"];

        var route = CircuitsPathFinder.findStartToEndPath();

        // Right is tried before left, so the search first goes to Side, backs out and then finds End.
        Assert.Equal(["Start", "End"], Names(route.Circuits));
        // Side is off the main path but still points to Start, so something standing on the dead
        // end has a circuit to go on to.
        Assert.Same(part["Start"], side.nextCircuit);
        Assert.Null(side.prevCircuit);
        Assert.False(side.isMainPath);
        // NEXT lists circuits in the order they were found, which is also the order in which they
        // are tried.
        Assert.Contains("VISITED Start; PREV - ; NEXT - Side End ", part.Lines(LogLevel.Info));
        Assert.Contains("There is no unvisited nodes next. Backtracking", part.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_hit_on_a_circuit_already_listed_keeps_the_first_switch_unless_that_circuit_runs_in_reverse()
    {
        using var part = new OpenPart("parallel.tmj");
        var c1 = part["C1"];
        var c2 = part["C2"];
        // The test supplies the node and its list of next nodes itself and calls handleHit once
        // for each ray, so that every hit can be judged on its own.
        var visitor = new CircuitNodesVisitor();
        var node = new CircuitNode(c1);
        var next = new List<Lanelight.Game.Track.PathFinding.Visitor.Node>();

        foreach (float x in new[] { 1f, 2f })
            visitor.handleHit(new Vector3(x, 0f, 0f), ActiveHitOn(c2, new Vector2(x, 1f)), next, node);
        Assert.Single(next);
        // The hit at x = 2 neither added a second node nor moved the switch, which stays at x = 1.
        Assert.Equal(new Vector2(1f, 0f), node.switchPoints[c2.GameObject.InstanceId].switchStartPoint);

        c2.EditorData!.isReverseDirection = true;
        var first = next[0];
        visitor.handleHit(new Vector3(3f, 0f, 0f), ActiveHitOn(c2, new Vector2(3f, 1f)), next, node);
        Assert.Single(next);
        // In reverse the listed node is swapped for a new one and the switch moves to x = 3, while
        // the list keeps its length of one.
        Assert.NotSame(first, next[0]);
        Assert.Equal(new Vector2(3f, 1f), node.switchPoints[c2.GameObject.InstanceId].switchEndPoint);

        // The ray is as good as the others and C2 still runs in reverse, so only the two flags can
        // keep this hit from replacing the switch.
        var deadly = ActiveHitOn(c2, new Vector2(4f, 1f));
        deadly.isActiveCircuitHit = false;
        deadly.isInactiveCircuitHit = true;
        visitor.handleHit(new Vector3(4f, 0f, 0f), deadly, next, node);
        // Still the point from x = 3: a hit on an inactive circuit leaves the stored switch alone.
        Assert.Equal(new Vector2(3f, 1f), node.switchPoints[c2.GameObject.InstanceId].switchEndPoint);
    }

    /// <summary>A real ray cast onto the circuit, reaching it at <paramref name="point"/> from half a unit below.</summary>
    private static CircuitHit ActiveHitOn(Circuit circuit, Vector2 point)
    {
        // Starts half a unit below the point with a length of one, so the circuit is met halfway
        // along the ray.
        var ray = circuit.World.Physics.Raycast(point - new Vector2(0f, 0.5f), Vector2.UnitY, 1f, CircuitLayers.Mask);
        // Stops the test here if the ray missed or met another circuit, before a wrong hit can
        // confuse the checks on handleHit.
        Assert.Same(circuit.GameObject, ray.Collider?.GameObject);
        return new CircuitHit { isActiveCircuitHit = true, hit = ray };
    }

    /// <summary>
    /// The segment runs from (0, 0) to (4, 0). (2, 1) lies above its inside, so the distance is 1.
    /// (-3, 4) is measured to the near end (0, 0) and (7, -4) to (4, 0), both the 3-4-5 triangle,
    /// so 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-3f, 4f, 5f)]
    [InlineData(7f, -4f, 5f)]
    public void Distance_from_a_segment_clamps_to_its_ends(float x, float y, float expected)
    {
        float d = CircuitNodesVisitor.DistanceLineSegmentPoint(Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(x, y, 0f));
        Assert.Equal(expected, d, 5);
    }

    [Fact]
    public void A_part_without_a_start_circuit_finds_no_route()
    {
        using var log = new LogScope();
        var host = new TestHost();
        // The level object exists but holds no circuit, so what is missing is the start and not
        // the level.
        new GameObject(LevelContainers.LEVEL_NAME, host.World);

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.False(route.IsEndFound);
        // The caller gets a route object with nothing in it, not null, and the reason goes to the
        // log.
        Assert.Null(route.Start);
        Assert.Contains(CircuitsPathFinder.NoStartCircuitWarning, log.Warnings);
    }
}
