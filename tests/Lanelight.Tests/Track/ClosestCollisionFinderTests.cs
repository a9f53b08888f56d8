/*
 * Places two horizontal circuits and a small box around the origin in a track world, steps it
 * once, then queries one finder from several points and radii.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

public class ClosestCollisionFinderTests
{
    [Fact]
    public void The_nearest_circuit_within_the_circle_and_its_nearest_point_are_found_and_other_colliders_ignored()
    {
        using var t = new TrackTestWorld();
        t.Make("near", "Circuit", new Vector2(0, 1), new(-3, 0), new(3, 0));
        t.Make("far", "Circuit", new Vector2(0, -1.5f), new(-3, 0), new(3, 0));
        var wall = new GameObject("wall", t.World);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f); // nearer, but no circuit
        t.Host.Step();
        var finder = new ClosestCollisionFinder();

        // Both circuits lie within 2 of the query point, near at 0.8 and far at 1.7.
        var (circuit, point) = finder.getClosestCircuitAndPoint(new Vector2(0.5f, 0.2f), 2f);

        Assert.Equal("near", circuit?.Name);
        Assert.NotNull(point);
        TrackTestWorld.Near(new Vector2(0.5f, 1), point.Value);
        Assert.Equal("far", finder.getClosestCircuit(new Vector2(0, -1f), 2f)?.Name);
        // Near is 0.8 away, outside the 0.5 circle; the box inside it must not count.
        Assert.Null(finder.getClosestCircuit(new Vector2(0, 0.2f), 0.5f));
        Assert.Null(finder.getPointOnClosestCircuit(new Vector2(0, 0.2f), 0.5f));
        Assert.True(finder.isCircuit(circuit));
        Assert.False(finder.isCircuit(wall));
    }
}
