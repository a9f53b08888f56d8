using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Tests.PathFinding;

/// <summary>The route finder's entry limit: fixed for parts up to 100 circuits, sized by the part beyond.</summary>
public class VisitLimitTests
{
    [Theory]
    [InlineData(1, NodesVisitor.MaxVisits)]
    [InlineData(100, NodesVisitor.MaxVisits)]
    [InlineData(101, 1010)]
    [InlineData(150, 1500)]
    public void The_limit_stays_fixed_up_to_100_circuits_and_grows_with_bigger_parts(int circuits, int limit)
    {
        Assert.Equal(limit, CircuitsPathFinder.VisitLimitFor(circuits));
    }

    [Fact]
    public void A_150_circuit_part_is_searched_to_its_end()
    {
        using var folder = new Lanelight.Tests.Authoring.BakeTestFiles();
        using var part = new OpenPart(folder.Write("ladder150.tmj", Ladder(150)));

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.True(route.IsEndFound, "no route through the ladder");
        Assert.Equal(150, route.Circuits.Count);
        Assert.False(route.IsVisitLimitReached);
        Assert.DoesNotContain(NodesVisitor.TooManyVisitsWarning, part.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_100_circuit_part_is_cut_off_at_the_fixed_limit_as_before()
    {
        using var folder = new Lanelight.Tests.Authoring.BakeTestFiles();
        using var part = new OpenPart(folder.Write("ladder100.tmj", Ladder(100)));

        var route = CircuitsPathFinder.findStartToEndPath();

        // The hundred entries down the ladder reach the end; the first step back is the 101st and last.
        Assert.Equal(100, route.Circuits.Count);
        Assert.Equal(NodesVisitor.MaxVisits, route.Visits);
        Assert.True(route.IsVisitLimitReached);
    }

    /// <summary>A part of short lanes, each one lane to the side of the one before and overlapping it by four units.</summary>
    private static string Ladder(int lanes)
    {
        var objects = new JsonArray();
        for (int i = 0; i < lanes; i++)
        {
            float x = (i % 2) * 48f;
            float top = 32f * 6f * (lanes - i);
            float length = 32f * (i == lanes - 1 ? 12f : 10f);
            var properties = new JsonArray();
            if (i == 0) properties.Add(new JsonObject { ["name"] = "isLevelPartStart", ["type"] = "bool", ["value"] = true });
            if (i == lanes - 1) properties.Add(new JsonObject { ["name"] = "isLevelPartEnd", ["type"] = "bool", ["value"] = true });
            objects.Add(new JsonObject
            {
                ["id"] = i + 1, ["name"] = $"C{i + 1}", ["type"] = "Circuit", ["x"] = 64f + x, ["y"] = top + 400f,
                ["polyline"] = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = 0 }, new JsonObject { ["x"] = 0, ["y"] = -length }),
                ["properties"] = properties,
            });
        }
        var map = new JsonObject
        {
            ["type"] = "map", ["orientation"] = "orthogonal", ["width"] = 10, ["height"] = 10, ["tilewidth"] = 32, ["tileheight"] = 32,
            ["layers"] = new JsonArray(new JsonObject { ["type"] = "objectgroup", ["name"] = "Level", ["objects"] = objects }),
        };
        return map.ToJsonString();
    }
}
