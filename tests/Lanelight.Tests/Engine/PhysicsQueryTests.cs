/*
 * Checks the answers of the physics queries (ray casts, circle and point overlaps, closest points)
 * against geometry worked out by hand. Each test builds its own TestHost, creates colliders
 * through GameObject, and asks host.World.Physics or the collider itself. Many tests query without
 * calling Step first, so they also require that new colliders, changed points and moved transforms
 * are seen at once. CircuitsMask has to run before a mask is looked up by layer name, and Edge
 * builds the polylines that most ray tests aim at.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class PhysicsQueryTests
{
    private const int CircuitsLayer = 8;
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Defines the layer before asking for its mask, since GetMask finds it by name. Calling this
    /// again in each test repeats the same number and name.
    /// </summary>
    private static int CircuitsMask()
    {
        Layers.Define(CircuitsLayer, "Circuits");
        return Layers.GetMask("Circuits");
    }

    /// <summary>
    /// Points are local to the object, so position shifts the whole polyline: a point (-2, 0) on an
    /// object at (1, 2) lies at (-1, 2) in the world.
    /// </summary>
    private static EdgeCollider2D Edge(string name, Vector3 position, params Vector2[] points)
    {
        var go = new GameObject(name) { Layer = CircuitsLayer };
        go.Transform.Position = position;
        var edge = go.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    /// <summary>
    /// Compares by the distance between the two points, which allows for float rounding in rotated
    /// normals and computed hit points.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    // straight up onto the flat segment from (-1,2) to (3,2)
    [InlineData(1f, 0f, 0f, 1f, 5f, 1f, 2f, 0f, -1f, 2f)]
    // from the right onto the sloped segment from (3,2) to (5,4); its normal faces the ray
    [InlineData(6f, 3f, -1f, 0f, 4f, 4f, 3f, 0.70710677f, -0.70710677f, 2f)]
    // the same, direction not normalised: the length does not change the cast
    [InlineData(6f, 3f, -7f, 0f, 4f, 4f, 3f, 0.70710677f, -0.70710677f, 2f)]
    public void Ray_cast_on_the_circuits_layer_reports_point_normal_distance_fraction_and_collider(
        float ox, float oy, float dx, float dy, float length, float px, float py, float nx, float ny, float distance)
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        // In world space the polyline runs (-1,2), (3,2), (5,4). The slope is y = x - 1, so a ray
        // going left from (6,3) meets it at x = 4, after 2 units.
        var edge = Edge("circuit", new Vector3(1, 2, 0), new(-2, 0), new(2, 0), new(4, 2));

        var hit = host.World.Physics.Raycast(new(ox, oy), new(dx, dy), length, mask);

        Assert.True(hit);
        Assert.Same(edge, hit.Collider);
        Assert.Same(edge.Transform, hit.Transform);
        AssertNear(new Vector2(px, py), hit.Point);
        AssertNear(new Vector2(nx, ny), hit.Normal);
        Assert.Equal(distance, hit.Distance, 4);
        // Fraction is measured against the requested length, not the length of the direction
        // vector: 2 of 4 units gives 0.5, also for the row whose direction is 7 long.
        Assert.Equal(distance / length, hit.Fraction, 4);

        // The same ray with the inverted mask covers all layers but Circuits, so a miss here shows
        // that the mask decides and not the geometry.
        var elsewhere = host.World.Physics.Raycast(new(ox, oy), new(dx, dy), length, ~mask);
        Assert.False(elsewhere);
        Assert.Null(elsewhere.Collider);
    }

    [Fact]
    public void Ray_cast_misses_beyond_its_length_and_reports_the_nearest_of_two_circuits()
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        // The far circuit is created first, so a query that answered in creation order would fail
        // the checks below.
        Edge("far", new Vector3(0, 3, 0), new(-1, 0), new(1, 0));
        var near = Edge("near", new Vector3(0, 1.5f, 0), new(-1, 0), new(1, 0));
        var physics = host.World.Physics;

        // The nearer circuit lies 1.5 up, just past the 1.4 this ray reaches.
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitY, 1.4f, mask));
        Assert.Same(near, physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask).Collider);

        var hits = new RaycastHit2D[4];
        int count = physics.RaycastNonAlloc(Vector2.Zero, Vector2.UnitY, hits, 5f, mask);
        Assert.Equal(2, count);
        Assert.Equal(["near", "far"], new[] { hits[0].Collider!.Name, hits[1].Collider!.Name });

        // With room for one hit, the count is what was stored and not what the ray crossed, and
        // the slot must hold the nearest.
        var one = new RaycastHit2D[1];
        Assert.Equal(1, physics.RaycastNonAlloc(Vector2.Zero, Vector2.UnitY, one, 5f, mask));
        Assert.Same(near, one[0].Collider);
    }

    [Fact]
    public void Ray_all_reports_a_polyline_once_though_the_ray_crosses_several_segments()
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        // A zig-zag the ray along x crosses three times.
        var zigzag = Edge("zigzag", Vector3.Zero, new(1, -1), new(2, 1), new(3, -1), new(4, 1));
        var hits = new List<RaycastHit2D>();

        int count = host.World.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, hits, 10f, mask);

        Assert.Equal(1, count);
        Assert.Same(zigzag, hits[0].Collider);
        // The first segment climbs from (1,-1) to (2,1) and crosses y = 0 halfway, at x = 1.5. The
        // later crossings at 2.5 and 3.5 must not add hits or replace this point.
        AssertNear(new Vector2(1.5f, 0), hits[0].Point);
    }

    /// <summary>
    /// The expected distance is 10 + sx for no rotation and 10 - sx for a half turn: sx = -2 gives
    /// 8, and sx = -1 turned by 180 degrees gives 11. A negative sy only swaps and stretches the
    /// segment's ends, which stay on both sides of the ray.
    /// </summary>
    [Theory]
    // A vertical segment at local x = 1; the ray runs along +x from the origin.
    [InlineData(1f, 1f, 0f, 11f)]
    [InlineData(-1f, 1f, 0f, 9f)] // mirrored: the segment sits left of the object
    [InlineData(-2f, 1f, 0f, 8f)]
    [InlineData(1f, 1f, 180f, 9f)]
    [InlineData(-1f, 1f, 180f, 11f)] // mirrored and turned round
    [InlineData(1f, -3f, 0f, 11f)] // flipped upside down: still crosses the ray
    public void Ray_cast_follows_scale_mirroring_rotation_and_later_moves(float sx, float sy, float degrees, float expected)
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        var edge = Edge("part", new Vector3(10, 0, 0), new(1, -1), new(1, 1));
        edge.Transform.LocalScale = new Vector3(sx, sy, 1);
        edge.Transform.EulerAngles = new Vector3(0, 0, degrees);
        var physics = host.World.Physics;

        Assert.Equal(expected, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, mask).Distance, 3);

        // No step runs between this move and the cast, so the query itself has to take the new
        // position into account.
        edge.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(expected + 10f, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, mask).Distance, 3);

        // The second move falls between two steps, which covers the path where the step brings the
        // shape up to date. Going to x = 15 puts the hit 5 further than at the start.
        host.Step();
        edge.Transform.Position = new Vector3(15, 0, 0);
        host.Step();
        Assert.Equal(expected + 5f, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, mask).Distance, 3);
    }

    [Fact]
    public void A_circuit_inside_a_mirrored_level_part_moves_with_the_part()
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        var part = new GameObject("part");
        part.Transform.Position = new Vector3(10, 0, 0);
        part.Transform.LocalScale = new Vector3(-1, 1, 1);
        var edge = Edge("circuit", Vector3.Zero, new(1, -1), new(1, 1));
        // Without keeping the world position, the child takes its place from the local values
        // alone, so the part's mirroring applies to its offset and to its points.
        edge.Transform.SetParent(part.Transform, worldPositionStays: false);
        edge.Transform.LocalPosition = new Vector3(2, 0, 0);
        var physics = host.World.Physics;

        // child at world x 8, its segment one more unit to the left
        Assert.Equal(7f, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, mask).Distance, 3);

        // Only the parent moves, and the circuit must follow: 30 - 2 for the mirrored offset, less
        // 1 for the segment, gives 27.
        part.Transform.Position = new Vector3(30, 0, 0);
        Assert.Equal(27f, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, mask).Distance, 3);
    }

    /// <summary>A band around the polyline (0,0) (0,2) (2,2) (2,0) of half width 0.25: a concave U.</summary>
    private static readonly Vector2[] Band =
    [
        new(-0.25f, 0), new(-0.25f, 2.25f), new(2.25f, 2.25f), new(2.25f, 0),
        new(1.75f, 0), new(1.75f, 1.75f), new(0.25f, 1.75f), new(0.25f, 0),
    ];

    [Theory]
    // Rays from inside the U (outside the band) reach the inner walls: a convex hull would swallow them.
    [InlineData(false, 1f, 1f, 0f, 1f, 1f, 1.75f, 0f, -1f)]
    [InlineData(false, 1f, 1f, -1f, 0f, 0.25f, 1f, 1f, 0f)]
    [InlineData(false, 1f, 1f, 1f, 0f, 1.75f, 1f, -1f, 0f)]
    // Through the middle of the left arm, from outside.
    [InlineData(false, -1f, 1f, 1f, 0f, -0.25f, 1f, -1f, 0f)]
    [InlineData(false, 1f, 3f, 0f, -1f, 1f, 2.25f, 0f, 1f)]
    // Mirrored: the U opens the other way round x = 0.
    [InlineData(true, -1f, 1f, 1f, 0f, -0.25f, 1f, -1f, 0f)]
    [InlineData(true, -1f, 1f, 0f, 1f, -1f, 1.75f, 0f, -1f)]
    [InlineData(true, 1f, 1f, -1f, 0f, 0.25f, 1f, 1f, 0f)]
    public void Concave_polygon_band_is_hit_on_its_real_outline(bool mirrored, float ox, float oy, float dx, float dy,
        float px, float py, float nx, float ny)
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        var go = new GameObject("GlassCircuit") { Layer = CircuitsLayer };
        // Mirroring reverses the order in which the outline winds, yet the reported normals must
        // still point out of the band. The rows with mirrored set check this on outer and inner
        // walls.
        if (mirrored) go.Transform.LocalScale = new Vector3(-1, 1, 1);
        var polygon = go.AddComponent<PolygonCollider2D>();
        polygon.Points = Band;

        var hit = host.World.Physics.Raycast(new(ox, oy), new(dx, dy), 5f, mask);

        Assert.Same(polygon, hit.Collider);
        AssertNear(new Vector2(px, py), hit.Point);
        AssertNear(new Vector2(nx, ny), hit.Normal);
    }

    [Fact]
    public void Concave_polygon_holds_points_of_its_area_only()
    {
        var host = new TestHost(0.02f);
        var go = new GameObject("GlassCircuit");
        var polygon = go.AddComponent<PolygonCollider2D>();
        polygon.Points = Band;
        var physics = host.World.Physics;

        // (0,1) lies in the left arm and (2,2) in the corner. (1,1) lies in the hollow of the U:
        // within the bounds but outside the area, so both forms of OverlapPoint must refuse it.
        Assert.Same(polygon, physics.OverlapPoint(new Vector2(0, 1)));
        Assert.True(polygon.OverlapPoint(new Vector2(2, 2)));
        Assert.Null(physics.OverlapPoint(new Vector2(1, 1)));
        Assert.False(polygon.OverlapPoint(new Vector2(1, 1)));
        Assert.Equal(new Bounds2D(new Vector2(-0.25f, 0), new Vector2(2.25f, 2.25f)), polygon.Bounds);
    }

    /// <summary>
    /// Each row holds the object's name, its outline, and whether a warning is expected. The
    /// bowtie's signed area sums to 4 - 4 = 0 although its corners are spread out.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> UnusableOutlines => new()
    {
        { "bowtie", [new(0, 0), new(2, 2), new(2, 0), new(0, 2)], true }, // its two halves cancel out
        { "flat", [new(0, 0), new(1, 0), new(3, 0)], true },
        { "one point thrice", [new(1, 1), new(1, 1), new(1, 1)], true },
        { "two points", [new(0, 0), new(1, 1)], false }, // not yet a polygon: quietly nothing
    };

    [Theory]
    [MemberData(nameof(UnusableOutlines))]
    public void Polygon_outline_without_area_gets_no_shape_and_is_named_in_the_log(string name, Vector2[] points, bool logged)
    {
        var host = new TestHost(0.02f);
        var sink = new CapturingLogSink();
        // The log is shared beyond this test, so the sink is taken off in the finally block even
        // when an assert throws.
        Log.AddSink(sink);
        try
        {
            var polygon = new GameObject(name).AddComponent<PolygonCollider2D>();
            polygon.Points = points;
            host.Step();

            Assert.Equal(Vector2.Zero, polygon.Bounds.Size);
            // A radius of 5 around (1,1) reaches every point of these outlines, so finding nothing
            // means that no shape was made.
            Assert.Null(host.World.Physics.OverlapCircle(new Vector2(1, 1), 5f));
            Assert.Equal(logged, sink.Contains(LogLevel.Warning, $"'{name}' encloses no area"));
            Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Distances from the origin are 1 to the edge, 1.5 to the circle and 4.5 to the box. Radius
    /// 1.2 therefore finds just the edge, 1.6 adds the circle, and 6 takes in all three if the mask
    /// allows.
    /// </summary>
    [Theory]
    [InlineData("Circuits", 1.6f, "edge", "edge")]
    [InlineData("Default", 1.6f, "circle", "circle")]
    [InlineData("Default", 1.2f, "", null)]
    [InlineData("Circuits,Default", 1.6f, "circle,edge", "edge")]
    [InlineData("Circuits,Default", 1.2f, "edge", "edge")]
    [InlineData("Circuits,Default", 0.4f, "", null)]
    [InlineData("Circuits,Default", 6f, "box,circle,edge", "edge")]
    public void Circle_overlap_reports_colliders_of_the_mask_within_the_radius(string layers, float radius, string expected,
        string? nearest)
    {
        var host = new TestHost(0.02f);
        // Called for its definition of the layer only; the mask for this row is built from names
        // further down.
        CircuitsMask();
        Edge("edge", new Vector3(0, 1, 0), new(-1, 0), new(1, 0)); // 1 away
        var circleGo = new GameObject("circle");
        circleGo.Transform.Position = new Vector3(2, 0, 0);
        circleGo.AddComponent<CircleCollider2D>().Radius = 0.5f; // 1.5 away
        var boxGo = new GameObject("box") { Layer = CircuitsLayer };
        boxGo.Transform.Position = new Vector3(5, 0, 0);
        boxGo.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1); // 4.5 away
        int mask = Layers.GetMask(layers.Split(','));

        var results = new Collider2D[8];
        int count = host.World.Physics.OverlapCircleNonAlloc(Vector2.Zero, radius, results, mask);

        // The names are sorted first, so the test asks which colliders were found and not in which
        // order. The expected lists are alphabetical for that reason.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), results.Take(count).Select(c => c.Name).Order());
        Assert.Equal(nearest, host.World.Physics.OverlapCircle(Vector2.Zero, radius, mask)?.Name);
    }

    [Fact]
    public void Queries_skip_triggers_when_told_to()
    {
        var host = new TestHost(0.02f);
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        var physics = host.World.Physics;

        // Triggers are hit by default, which this first pair of checks pins down before the switch
        // is turned off.
        Assert.Same(box, physics.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.True(physics.Raycast(new Vector2(-3, 0), Vector2.UnitX, 5f));

        // The setting belongs to this world's physics and takes effect on the next query, for
        // circle, point and ray alike.
        physics.QueriesHitTriggers = false;
        Assert.Null(physics.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.False(physics.Raycast(new Vector2(-3, 0), Vector2.UnitX, 5f));
    }

    /// <summary>
    /// The answer is the nearest point over all segments, clamped to their ends: (4,2) projects
    /// onto the upright at (3,2), while (5,5) lies past the last point and gets (3,3).
    /// </summary>
    [Theory]
    // The polyline (1,1) (3,1) (3,3) in world space.
    [InlineData(2f, 0f, 2f, 1f)]
    [InlineData(0f, 0f, 1f, 1f)] // before the first point: the end
    [InlineData(4f, 2f, 3f, 2f)]
    [InlineData(5f, 5f, 3f, 3f)]
    [InlineData(2f, 1f, 2f, 1f)] // on the line
    public void Closest_point_of_an_edge_collider(float qx, float qy, float ex, float ey)
    {
        var host = new TestHost(0.02f);
        var edge = Edge("circuit", new Vector3(1, 1, 0), new(0, 0), new(2, 0), new(2, 2));

        AssertNear(new Vector2(ex, ey), edge.ClosestPoint(new Vector2(qx, qy)));
        AssertNear(new Vector2(ex, ey), host.World.Physics.ClosestPoint(new Vector2(qx, qy), edge));
    }

    [Theory]
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(0.2f, 0.1f, 0.2f, 0.1f)] // inside: the point itself
    public void Closest_point_of_a_circle_collider(float qx, float qy, float ex, float ey)
    {
        var host = new TestHost(0.02f);
        var go = new GameObject("coin");
        // The expected point (1,0) follows from a default radius of 0.5 scaled by 2. Scaling by
        // the smaller axis would give (0.5,0).
        go.Transform.LocalScale = new Vector3(2, 1, 1); // the larger axis scales the radius
        var circle = go.AddComponent<CircleCollider2D>();

        AssertNear(new Vector2(ex, ey), host.World.Physics.ClosestPoint(new Vector2(qx, qy), circle));
    }

    [Fact]
    public void Edge_with_fewer_than_two_points_has_no_shape_and_gets_one_when_points_arrive()
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        // A single point spans no segment, so the collider exists without anything to hit and must
        // not fail.
        var edge = Edge("circuit", Vector3.Zero, new Vector2(-1, 1));
        var physics = host.World.Physics;
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask));

        // Assigning Points replaces the shape for the very next query, with no step between. The
        // empty list below takes it away again in the same manner.
        edge.Points = [new(-1, 1), new(1, 1)];
        Assert.Same(edge, physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask).Collider);

        edge.Points = [];
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask));
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    public void Removed_collider_is_no_longer_hit(string how)
    {
        var host = new TestHost(0.02f);
        int mask = CircuitsMask();
        var edge = Edge("circuit", new Vector3(0, 1, 0), new(-1, 0), new(1, 0));
        var physics = host.World.Physics;
        // A step and a hit come first, so that the collider is known to the physics before it is
        // removed.
        host.Step();
        Assert.True(physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask));

        switch (how)
        {
            case "destroy object": GameObject.Destroy(edge.GameObject); break;
            case "destroy component": GameObject.Destroy(edge); break;
            case "disable component": edge.Enabled = false; break;
            default: edge.GameObject.SetActive(false); break;
        }
        // The removal is given a step to take effect before the world is asked again.
        host.Step();

        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask));
        Assert.Null(physics.OverlapCircle(new Vector2(0, 1), 0.5f));
        // Beyond not being hit, the collider must be gone from the physics' own count, or removed
        // ones would pile up.
        Assert.Equal(0, physics.ColliderCount);

        if (how == "disable component") edge.Enabled = true;
        if (how == "deactivate object") edge.GameObject.SetActive(true);
        // Destroyed colliders must stay missed, while the two that were switched off are hit again
        // at once without a step. For "disable component" both sides are false: the name does not
        // start with "destroy", and the ray hits.
        Assert.Equal(how.StartsWith("destroy"), !physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, mask));
    }
}
