/*
 * Probes the physics shapes that polygon colliders build from awkward input. One theory sends
 * polylines through CircuitFactory as glass circuits, checks each fixture's vertex count and tests
 * the middle of every segment. The other gives concave outlines straight to a PolygonCollider2D,
 * tests points inside and outside, and compares the total area of the pieces with that of the
 * outline. Both step the host and sync transforms before they query, so the fixtures are in place
 * when read.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Lanelight.Tests.Track;

/// <summary>Glass bands from the polylines grid snapping and quick drawing make: every one is solid along its line.</summary>
public class GlassBandColliderTests
{
    private const float Width = 0.5f;

    private static Vector3[] Line(params (float X, float Y)[] points) => points.Select(p => new Vector3(p.X, p.Y, 0f)).ToArray();

    private static Vector3[] Repeat(int count, Func<int, (float X, float Y)> point) => Line(Enumerable.Range(0, count).Select(point).ToArray());

    /// <summary>
    /// Integer division makes the repeats and corners: i / 2 yields 0, 0, 1, 1, so each point comes
    /// twice, and (i / 2, (i + 1) / 2) runs (0,0), (0,1), (1,1), (1,2), one axis at a time.
    /// </summary>
    public static TheoryData<string, Vector3[]> Polylines => new()
    {
        { "straight up, a point every unit", Repeat(10, i => (0, i)) },
        { "straight across, a point every unit", Repeat(10, i => (i, 0)) },
        { "straight up, every point twice", Repeat(20, i => (0, i / 2)) },
        { "straight up, 400 points a hundredth apart", Repeat(400, i => (0, i * 0.01f)) },
        { "a staircase of right angles", Repeat(12, i => (i / 2, (i + 1) / 2)) },
        { "a zigzag one unit wide", Repeat(12, i => (i % 2, i)) },
        { "up, back down over itself, up again", Line((0, 0), (0, 1), (0, 2), (0, 3), (0, 2), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5)) },
        { "straight up with steps of a thousandth among whole ones", Line((0, 0), (0, 0.001f), (0, 1), (0, 1.001f), (0, 1.002f), (0, 2), (0, 3)) },
        { "a square turn with points on the corner twice", Line((0, 0), (0, 1), (0, 2), (0, 2), (1, 2), (2, 2), (2, 2), (2, 3)) },
        { "a diagonal on the grid", Repeat(10, i => (i, i)) },
    };

    [Theory]
    [MemberData(nameof(Polylines))]
    public void A_glass_band_is_solid_along_its_whole_line_in_convex_pieces(string name, Vector3[] line)
    {
        using var t = new TrackTestWorld();
        var glass = CircuitFactory.Create(t.World, "GlassCircuit1", "GlassCircuit", Vector3.Zero, line, Width);
        t.Host.Step();
        t.World.Physics.SyncTransforms();

        var collider = glass.polygonCollider2D!;
        // Without this a band with no fixtures would pass the loop below unchecked.
        Assert.NotEmpty(collider.Fixtures);
        foreach (var fixture in collider.Fixtures)
        {
            var piece = Assert.IsType<PolygonShape>(fixture.Shape);
            Assert.InRange(piece.Vertices.Count, 3, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
        }
        for (int i = 1; i < line.Length; i++)
        {
            // Where a point is repeated the segment has no length and its middle is the point
            // itself, which must be solid too.
            var middle = new Vector2((line[i - 1].X + line[i].X) / 2, (line[i - 1].Y + line[i].Y) / 2);
            Assert.True(collider.OverlapPoint(middle), $"{name}: the middle of segment {i} at {middle} is not glass");
        }
        // A point well clear of the line is not glass.
        var clear = new Vector2(line.Max(p => p.X) + 2f, line.Min(p => p.Y) - 2f);
        Assert.False(collider.OverlapPoint(clear), $"{name}: {clear}, far from the line, is glass");
        Assert.DoesNotContain(t.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The outlines mix windings, repeated corners and a closing point equal to the first. The
    /// spike from (2,2) to (2,5) and back encloses nothing, so its outline covers only the 2 by 2
    /// square.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Vector2[]> Outlines => new()
    {
        // Outline; points inside; points outside.
        { "a rectangle with every unit of its long sides drawn", [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 1), new(2, 1), new(1, 1), new(0, 1)], [new(0.5f, 0.5f), new(2.9f, 0.9f)], [new(3.5f, 0.5f), new(1.5f, 1.5f)] },
        { "an L with repeated corners", [new(0, 0), new(2, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 1), new(1, 3), new(0, 3), new(0, 0)], [new(1.5f, 0.5f), new(0.5f, 2.5f)], [new(1.5f, 2f), new(2.5f, 0.5f)] },
        { "a U drawn clockwise", [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(2, 1), new(2, 3), new(3, 3), new(3, 0)], [new(0.5f, 2.5f), new(2.5f, 2.5f), new(1.5f, 0.5f)], [new(1.5f, 2f), new(-0.5f, 1f)] },
        { "a comb of nine teeth", Comb(9), [new(0.25f, 1.5f), new(8.25f, 1.5f), new(4f, 0.5f)], [new(0.75f, 1.5f), new(4.75f, 1.9f)] },
        { "a spike out and back along one line", [new(0, 0), new(2, 0), new(2, 2), new(2, 5), new(2, 2), new(0, 2)], [new(1, 1)], [new(2.5f, 3f), new(-1, 1)] },
    };

    /// <summary>
    /// Draws the base from left to right, then the teeth from right to left, each half a unit wide
    /// and from height 1 to 2. Tooth 8 adds (8.5,1), (8.5,2), (8,2), (8,1), and the gap up to the
    /// next tooth is the other half unit.
    /// </summary>
    private static Vector2[] Comb(int teeth)
    {
        var outline = new List<Vector2> { new(0, 0), new(teeth, 0) };
        for (int i = teeth - 1; i >= 0; i--)
        {
            outline.Add(new Vector2(i + 0.5f, 1));
            outline.Add(new Vector2(i + 0.5f, 2));
            outline.Add(new Vector2(i, 2));
            outline.Add(new Vector2(i, 1));
        }
        // Drops the last point, (0,1), which lies on the straight left edge between (0,2) and
        // (0,0).
        outline.RemoveAt(outline.Count - 1);
        return [.. outline];
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_concave_outline_with_straight_runs_covers_its_area_and_nothing_else(string name, Vector2[] outline, Vector2[] inside, Vector2[] outside)
    {
        var host = new TestHost(0.02f);
        var polygon = new GameObject(name).AddComponent<PolygonCollider2D>();
        polygon.Points = outline;
        host.Step();
        host.World.Physics.SyncTransforms();

        foreach (var p in inside) Assert.True(polygon.OverlapPoint(p), $"{name}: {p} is inside but not covered");
        foreach (var p in outside) Assert.False(polygon.OverlapPoint(p), $"{name}: {p} is outside but covered");
        // Takes each piece's area without its sign, so that pieces of opposite winding cannot
        // cancel out.
        float covered = polygon.Fixtures.Sum(f => MathF.Abs(((PolygonShape)f.Shape).Vertices.GetSignedArea()));
        // Catches what the few probe points miss: a gap makes the sum too small, overlapping
        // pieces make it too large. The U, for instance, must come to 9 - 2 = 7, whichever way it
        // is drawn.
        Assert.Equal(MathF.Abs(ConvexDecomposition.SignedArea(ConvexDecomposition.Simplify(outline, 0.005f))), covered, 3);
    }
}
