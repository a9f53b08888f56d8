/*
 * Checks the figures that report gives for a level part, and the validate rules for move spacing
 * and difficulty. The parts come from one fixture of known geometry, baked first so that it has a
 * route to measure. A settings file made for the test supplies top speed and reaction time, which
 * turn distances between moves into seconds.
 */
using System.Text.Json.Nodes;
using Lanelight.Game.Core;
using static Lanelight.Tests.Authoring.BakeTestFiles;

namespace Lanelight.Tests.Authoring;

public class ReportCommandTests
{
    // The "joined" fixture: Start (8 units up from 0,0) hands over to Main one unit left at y = 3, Main to Finish
    // at y = 15.5, and Finish ends at y = 30; an inverted spur beside Start is a dead end.
    private static string Joined(BakeTestFiles files, string asName, int? difficulty = null)
    {
        // The difficulty is a property of the map and not of an object, so it goes into the
        // document's own list. With null the property is left out altogether.
        string part = difficulty is int d
            ? files.Edited("joined.tmj", asName, doc => doc["properties"]!.AsArray().Add(new JsonObject { ["name"] = "difficulty", ["type"] = "int", ["value"] = d }))
            : files.Copy("joined.tmj", asName);
        Run("bake", part);
        return part;
    }

    /// <summary>
    /// Starts from the game's default settings and replaces two values, so the file is complete and
    /// the timing does not depend on the defaults.
    /// </summary>
    private static string Settings(BakeTestFiles files, float topSpeed, float reactionTime)
    {
        var settings = JsonNode.Parse(File.ReadAllText(PlayerSettings.DefaultFilePath))!.AsObject();
        settings["topSpeed"] = topSpeed;
        settings["reactionTime"] = reactionTime;
        return files.Write("settings.json", settings.ToJsonString());
    }

    [Fact]
    public void The_json_report_gives_the_route_its_moves_their_spacing_and_the_room_for_collectables()
    {
        using var files = new BakeTestFiles();
        string part = Joined(files, "part77.tmj", difficulty: 4);

        var report = Run("report", "--json", "--settings", Settings(files, topSpeed: 10f, reactionTime: 0.3f), part);

        Assert.Equal(0, report.Status);
        var entry = JsonNode.Parse(report.Output)!.AsArray().Single()!;
        Assert.Equal("part77", (string?)entry["name"]);
        Assert.Equal(4, (int?)entry["difficulty"]);
        Assert.True((bool?)entry["hasRoute"]);
        // Lengths are compared to one decimal, since a route measured along its points need not
        // come out exact.
        Assert.Equal(30.0, (double)entry["routeLength"]!, 1);
        // The route changes circuit twice, from Start to Main and from Main to Finish.
        Assert.Equal(2, (int?)entry["moves"]);
        // The closest two moves: onto Start at its first point and off it at y = 3.
        Assert.Equal(3.0, (double)entry["shortestGap"]!, 1);
        // Three units at a top speed of 10 units per second take 0.3 seconds.
        Assert.Equal(0.3, (double)entry["shortestGapSeconds"]!, 2);
        Assert.Equal(3, (int?)entry["circuits"]!["Circuit"]);
        Assert.Equal(1, (int?)entry["circuits"]!["InversionCircuit"]);
        // A circuit type that the part does not use is still listed, with a count of zero.
        Assert.Equal(0, (int?)entry["circuits"]!["GlassCircuit"]);
        // Start, Main and Finish each fit a row of five coins; the four-unit spur fits none.
        Assert.Equal(15, (int?)entry["coins"]);
        Assert.Equal(3, (int?)entry["powerUpSlots"]);
    }

    [Fact]
    public void The_line_report_has_one_line_per_part_and_a_part_without_difficulty_shows_a_dash()
    {
        using var files = new BakeTestFiles();
        string first = Joined(files, "part01.tmj", difficulty: 2);
        string second = Joined(files, "part02.tmj");

        var report = Run("report", first, second);

        Assert.Equal(0, report.Status);
        Assert.Equal(2, report.OutputLines.Length);
        // Just the start of the line is fixed; the figures after the moves may change without
        // breaking this test.
        Assert.StartsWith("part01: difficulty 2, route 30 units, 4 circuits (Circuit 3, InversionCircuit 1), 2 moves", report.OutputLines[0]);
        Assert.StartsWith("part02: difficulty -,", report.OutputLines[1]);
    }

    [Fact]
    public void An_unreadable_part_is_named_and_fails_the_report()
    {
        using var files = new BakeTestFiles();
        // The text is a JSON array cut short, so parsing fails before there is anything to
        // measure.
        var report = Run("report", files.Write("part03.tmj", "[1, 2"));
        Assert.Equal(1, report.Status);
        Assert.Contains("part03: the part could not be opened", report.Error);
    }

    /// <summary>
    /// The gap in seconds is 3 divided by the top speed, and a warning needs it to be below the
    /// reaction time. A gap equal to it passes, as in the first row; at 14 units per second the gap
    /// of about 0.214 warns against 0.3 but not against 0.2.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.3f, false)] // three units at 10 units/s is 0.3 s: just enough
    [InlineData(14f, 0.3f, true)] // 0.21 s
    [InlineData(14f, 0.2f, false)]
    public void Validate_warns_when_a_game_part_needs_two_moves_closer_than_the_reaction_time(float topSpeed, float reactionTime, bool warned)
    {
        using var files = new BakeTestFiles();
        string part = Joined(files, "part05.tmj");

        var validate = Run("validate", "--settings", Settings(files, topSpeed, reactionTime), part);

        Assert.Equal(0, validate.Status); // a warning does not fail the check
        bool hasWarning = validate.OutputLines.Any(l => l.StartsWith($"warning: {part}: two moves the route needs come 3 units apart", StringComparison.Ordinal));
        Assert.Equal(warned, hasWarning);
        // The warning is not counted as a problem, so the summary still opens with the same words.
        Assert.StartsWith("1 file checked, no problems", validate.OutputLines[^1]);
    }

    [Fact]
    public void Validate_refuses_a_difficulty_outside_one_to_five()
    {
        using var files = new BakeTestFiles();
        string part = Joined(files, "part06.tmj", difficulty: 7);

        var validate = Run("validate", part);

        // Unlike a spacing warning, a difficulty out of range counts as a problem and gives status
        // 1.
        Assert.Equal(1, validate.Status);
        Assert.Contains($"{part}: the map property difficulty is 7; it must be from 1 to 5", validate.OutputLines);
    }
}
