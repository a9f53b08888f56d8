/*
 * Checks which limit ends the route search on parts too big to keep as hand-made maps. Ladder and
 * TwoLanes write a map as JSON text, the test saves it to a folder of its own, opens it through
 * OpenPart and runs the search. Ladder makes many circuits and so tests the limit on entries;
 * TwoLanes makes two circuits, one of them extremely long, and so tests the limit on sample
 * points. Both limits set the same flag on the route, and the logged warning tells them apart.
 */
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Tests.PathFinding;

/// <summary>The route finder's limits: entries fixed for parts up to 100 circuits and sized by the part beyond; sample points for lines of absurd length.</summary>
public class VisitLimitTests
{
    /// <summary>
    /// Up to 100 circuits the limit is MaxVisits, and beyond that ten entries for each circuit: 101
    /// gives 1010 and 150 gives 1500.
    /// </summary>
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
        // Declared before the part, so it is disposed after it and the map file outlives the scene
        // opened from it.
        using var folder = new Lanelight.Tests.Authoring.BakeTestFiles();
        // Going down 150 lanes and back takes about 299 entries: too many for the fixed limit,
        // well within the 1500 this part is allowed.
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
        // The flag does not mean failure: here the route is complete and the search was stopped
        // only while backing out.
        Assert.True(route.IsVisitLimitReached);
    }

    [Fact]
    public void A_part_whose_lines_run_for_hundreds_of_thousands_of_units_gives_up_with_a_warning_instead_of_searching_for_hours()
    {
        using var folder = new Lanelight.Tests.Authoring.BakeTestFiles();
        // Ten turns give 21 segments of 30,000 units, 630,000 in all, on a part with only two
        // circuits.
        using var part = new OpenPart(folder.Write("endless.tmj", TwoLanes(turns: 10)));

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.True(route.IsVisitLimitReached);
        // With two circuits the entry limit is not what stops the search, so the warning has to be
        // the one about length.
        Assert.Contains(CircuitNodesVisitor.TooLongToSearchWarning, part.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_part_of_ordinary_length_is_searched_without_the_sample_limit()
    {
        using var folder = new Lanelight.Tests.Authoring.BakeTestFiles();
        using var part = new OpenPart(folder.Write("short.tmj", TwoLanes(turns: 0)));

        var route = CircuitsPathFinder.findStartToEndPath();

        Assert.True(route.IsEndFound);
        Assert.False(route.IsVisitLimitReached);
        Assert.DoesNotContain(CircuitNodesVisitor.TooLongToSearchWarning, part.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A start lane that runs up and down the given number of times over 30,000 units (about the largest a map may
    /// hold) or, with none, 40 units up; and one lane to its right an end lane beside the start lane's top.
    /// </summary>
    private static string TwoLanes(int turns)
    {
        const float ppu = 32f;
        float length = turns == 0 ? 40f : 30_000f;
        // Y grows downwards in the map, so negative values make the lane run up.
        var points = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = 0 }, new JsonObject { ["x"] = 0, ["y"] = -ppu * length });
        // Each turn adds two segments, one back down to the first point and one up again.
        for (int i = 0; i < turns; i++)
        {
            points.Add(new JsonObject { ["x"] = 0, ["y"] = 0 });
            points.Add(new JsonObject { ["x"] = 0, ["y"] = -ppu * length });
        }
        // Starts 20 units below the height its length alone would need, so its top is at y = 640
        // whatever the length.
        var start = new JsonObject
        {
            ["id"] = 1, ["name"] = "Start", ["type"] = "Circuit", ["x"] = 64f, ["y"] = ppu * (length + 20f),
            ["polyline"] = points,
            ["properties"] = new JsonArray(new JsonObject { ["name"] = "isLevelPartStart", ["type"] = "bool", ["value"] = true }),
        };
        // Runs from y = 960 up to 320, beside the start lane from 960 to 640, which is ten units
        // of overlap. The 48 pixels between them are one and a half units.
        var end = new JsonObject
        {
            ["id"] = 2, ["name"] = "End", ["type"] = "Circuit", ["x"] = 64f + 48f, ["y"] = ppu * 30f,
            ["polyline"] = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = 0 }, new JsonObject { ["x"] = 0, ["y"] = -ppu * 20f }),
            ["properties"] = new JsonArray(new JsonObject { ["name"] = "isLevelPartEnd", ["type"] = "bool", ["value"] = true }),
        };
        var map = new JsonObject
        {
            ["type"] = "map", ["orientation"] = "orthogonal", ["width"] = 10, ["height"] = 10, ["tilewidth"] = 32, ["tileheight"] = 32,
            ["layers"] = new JsonArray(new JsonObject { ["type"] = "objectgroup", ["name"] = "Level", ["objects"] = new JsonArray(start, end) }),
        };
        return map.ToJsonString();
    }

    /// <summary>A part of short lanes, each one lane to the side of the one before and overlapping it by four units.</summary>
    private static string Ladder(int lanes)
    {
        var objects = new JsonArray();
        for (int i = 0; i < lanes; i++)
        {
            // Alternates between two columns, so the next lane is always to the side and never in
            // line with this one.
            float x = (i % 2) * 48f;
            // The y of the lane's first point, which is its lowest, since the line runs up from
            // it. Each lane starts six units above the one before, so lanes ten units long overlap
            // by four, and lanes in the same column stay two units apart.
            float top = 32f * 6f * (lanes - i);
            float length = 32f * (i == lanes - 1 ? 12f : 10f);
            var properties = new JsonArray();
            // The first lane is the start and the last is the end; the route has to use all the
            // lanes to join them.
            if (i == 0) properties.Add(new JsonObject { ["name"] = "isLevelPartStart", ["type"] = "bool", ["value"] = true });
            if (i == lanes - 1) properties.Add(new JsonObject { ["name"] = "isLevelPartEnd", ["type"] = "bool", ["value"] = true });
            // The added 400 keeps the map's y positive: the last lane starts at 192 + 400 and runs
            // up 384, to 208.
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
