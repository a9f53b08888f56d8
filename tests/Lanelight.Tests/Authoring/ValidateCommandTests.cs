/*
 * Runs the validate command on level parts that were baked and then spoiled, and on parts edited
 * first and baked after, and checks status, output and error text. The two theories take their
 * cases from tables of edits: an edit is a delegate that changes the parsed JSON document in
 * place, and the test decides when to apply it. Problems give status 1 and are listed on standard
 * output with their total on standard error, while warnings leave the status at 0. Each test works
 * in a BakeTestFiles folder of its own.
 */
using System.Text.Json.Nodes;
using static Lanelight.Tests.Authoring.BakeTestFiles;

namespace Lanelight.Tests.Authoring;

public class ValidateCommandTests
{
    /// <summary>
    /// Builds new nodes at each call, because a JsonNode can have only one parent. The y of a file
    /// point grows down the screen, so a line running up has negative values: (0, -256) goes up and
    /// (0, 256) goes down.
    /// </summary>
    private static JsonArray Points(params (int X, int Y)[] points) =>
        new(points.Select(p => (JsonNode)new JsonObject { ["x"] = p.X, ["y"] = p.Y }).ToArray());

    /// <summary>
    /// The object is looked up when the returned delegate runs, not when the table row is built, so
    /// a row can be made before any document exists.
    /// </summary>
    private static Action<JsonObject> On(string name, Action<JsonObject> edit) => document => edit(ObjectNamed(document, name));

    /// <summary>
    /// Changes the first layer with the old name and throws if there is none. Renaming Decor to
    /// Level leaves the real Level layer in place, which gives the document two of them.
    /// </summary>
    private static Action<JsonObject> RenameLayer(string from, string to) => document =>
        document["layers"]!.AsArray().First(l => (string?)l!["name"] == from)!["name"] = to;

    /// <summary>Each row spoils a freshly baked copy of a part that joins cleanly in one way.</summary>
    public static TheoryData<string, Action<JsonObject>, string?, string> Problems => new()
    {
        { "no Level layer", RenameLayer("Level", "Track"), null, "no \"Level\" layer" },
        { "two Level layers", RenameLayer("Decor", "Level"), null, "2 layers are named \"Level\"; a level part has one" },
        { "no start", On("Start", o => RemoveProperty(o, "isLevelPartStart")), null, "no circuit has isLevelPartStart set" },
        { "no end", On("Finish", o => RemoveProperty(o, "isLevelPartEnd")), null, "no circuit has isLevelPartEnd set" },
        { "two starts", On("Spur", o => SetProperty(o, "isLevelPartStart", "bool", true)), "object 2 'Spur'", "isLevelPartStart is set here too; a level part has one start circuit and object 1 'Start' comes first" },
        { "one point", On("Spur", o => o["polyline"] = Points((0, 0))), null, "the polyline of object 2 has 1 points, fewer than 2" },
        { "unknown kind", On("Spur", o => o["type"] = "Wiggly"), "object 2 'Spur'", "type 'Wiggly' is not a circuit type; the types are Circuit, InversionCircuit, WeakCircuit, InactiveCircuit, GlassCircuit" },
        { "no kind", On("Spur", o => o["type"] = ""), "object 2 'Spur'", "the circuit has no type" },
        { "flag of the wrong type", On("Spur", o => SetProperty(o, "isMainPath", "string", "yes")), "object 2 'Spur'", "property 'isMainPath' of object 2 'Spur' is of type string, expected bool" },
        { "point that is no point", On("Start", o => SetProperty(o, "switchStartPoint", "string", "three")), "object 1 'Start'", "expected a point \"x,y\"" },
        { "line width of zero", On("Start", o => SetProperty(o, "lineWidth", "float", 0)), "object 1 'Start'", "lineWidth is 0; it must be more than 0" },
        { "link to nothing", On("Spur", o => SetProperty(o, "nextCircuit", "object", 99)), "object 2 'Spur'", "nextCircuit points at object 99, which does not exist" },
        { "link to a hint", On("Spur", o => SetProperty(o, "prevCircuit", "object", 5)), "object 2 'Spur'", "prevCircuit points at object 5 'Hint', which is not a circuit of the \"Level\" layer" },
        { "hint that is no rectangle", On("Hint", o => o["ellipse"] = true), "object 5 'Hint'", "a TutorialHint must be a rectangle; its shape is ellipse" },
        { "switch moved by hand", On("Start", o => SetProperty(o, "switchStartPoint", "string", "0,4")), "object 1 'Start'", "switchStartPoint is 0,4, the route finder gives 0,3; bake the part" },
        { "route flag lost", On("Main", o => RemoveProperty(o, "isMainPath")), "object 3 'Main'", "isMainPath is not set, the route finder gives true; bake the part" },
        { "return link lost", On("Spur", o => RemoveProperty(o, "nextCircuit")), "object 2 'Spur'", "nextCircuit is none, the route finder gives object 1 'Start'; bake the part" },
        { "end out of reach", On("Finish", o => o["x"] = 320), "object 1 'Start'", "no end circuit can be reached from the start circuit, so the part has no autopilot route" },
        { "start leaning right", On("Start", o => o["polyline"] = Points((0, 0), (32, -256))), "object 1 'Start'", "the start circuit must begin with a straight stretch running up the screen (+y)" },
        { "start running down", On("Start", o => o["polyline"] = Points((0, 0), (0, 256))), "object 1 'Start'", "the start circuit must begin with a straight stretch running up the screen (+y)" },
        { "end stretch too short", On("Finish", o => o["polyline"] = Points((0, 0), (0, -160))), "object 4 'Finish'", "the end circuit must end with at least 6 units of straight track running up the screen (+y), where the next part joins; it has 5" },
        { "end bending away", On("Finish", o => o["polyline"] = Points((0, 0), (0, -480), (32, -512))), "object 4 'Finish'", "it has 0" },
        { "end turned on its side", On("Finish", o => o["rotation"] = 90), "object 4 'Finish'", "it has 0" },
    };

    /// <summary>
    /// The end stretch is counted back from the last point, at 32 file units to one track unit. A
    /// line from (0, 0) to (0, -160) is 160 / 32 = 5 units, one short of the 6 needed. The line
    /// that bends at (0, -480) has 15 straight units, but its last segment slants, so it counts 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public void Validate_names_the_file_the_object_and_the_problem_and_changes_nothing(string name, Action<JsonObject> spoil, string? subject, string message)
    {
        using var files = new BakeTestFiles();
        string baked = files.Copy("joined.tmj", "baked.tmj");
        // The part must bake cleanly first; otherwise a problem found later could come from the
        // source and not from the edit.
        Assert.Equal(0, Run("bake", baked).Status);
        var document = Document(baked);
        spoil(document);
        // The edited document goes to a second file that is not baked again, so values the bake
        // stored, such as switchStartPoint, stay as the edit left them and can disagree with the
        // route finder.
        string part = files.Write("spoilt.tmj", document.ToJsonString());
        byte[] before = File.ReadAllBytes(part);

        var validate = Run("validate", part);

        Assert.Equal(1, validate.Status);
        // A null subject stands for a problem of the whole part, where the message follows the
        // path directly. Otherwise the object's number and name must come between them.
        string prefix = subject == null ? $"{part}: " : $"{part}: {subject}: ";
        // One matching line is enough, since a single edit may break more than one rule and so
        // print further lines.
        Assert.True(validate.OutputLines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal)),
            $"{name}: no line '{prefix}...{message}' in:\n{validate.Output}");
        // Compares bytes rather than parsed JSON, so even a rewrite that only changed the
        // formatting would fail.
        Assert.Equal(before, File.ReadAllBytes(part));
        // Leaves the number of problems open, for the same reason that extra lines are allowed
        // above.
        Assert.Contains(" in 1 file", validate.Error);
    }

    [Fact]
    public void Every_file_is_checked_and_one_bad_file_fails_the_run()
    {
        using var files = new BakeTestFiles();
        string good = files.Copy("joined.tmj", "good.tmj");
        Run("bake", good);
        // The array is never closed, so parsing fails before anything in the part can be checked.
        string unreadable = files.Write("unreadable.tmj", "[1, 2");
        string missing = Path.Combine(files.Folder, "missing.tmj");

        // The good file stands between the two bad ones: the run has to go on after the unreadable
        // file to reach the missing one.
        var validate = Run("validate", unreadable, good, missing);

        Assert.Equal(1, validate.Status);
        // The good file prints no line of its own, so the two lines belong to the first and the
        // last argument, in that order.
        Assert.Equal(2, validate.OutputLines.Length);
        Assert.StartsWith($"{unreadable}: not valid JSON", validate.OutputLines[0]);
        Assert.Equal($"{missing}: file not found", validate.OutputLines[1]);
        // The total of 3 takes in the files that could not be read as well as the good one.
        Assert.Equal("2 problems in 3 files", validate.Error.Trim());
    }

    [Fact]
    public void Without_verbose_only_problem_lines_are_shown()
    {
        using var files = new BakeTestFiles();
        // The builder warns about a line width of zero; validate says it once, in its own words.
        string part = files.Edited("joined.tmj", "dot.tmj", On("Spur", o => SetProperty(o, "lineWidth", "float", 0)));

        // The exit status is left unchecked here, as the zero line width is itself a problem; only
        // the wording and the stream of each line matter.
        var quiet = Run("validate", part);
        var verbose = Run("validate", "-v", part);

        // Both streams are joined because the builder's warnings go to standard error while
        // problem lines go to standard output.
        Assert.DoesNotContain("warning", quiet.Output + quiet.Error);
        Assert.Contains(verbose.ErrorLines, l => l.StartsWith("dot: warning: ", StringComparison.Ordinal) && l.Contains("lineWidth 0"));
        Assert.Contains("dot: Visiting Start", verbose.OutputLines);
    }

    /// <summary>island.tmj: a start lane, the end lane to its right and a weak lane to its left running on past both.</summary>
    public static TheoryData<string, Action<JsonObject>, string?> Exits => new()
    {
        { "a weak lane running on past the route", _ => { }, "the circuit it returns to, object 1 'Start', lies behind its end" },
        { "a weak lane that ends beside the route", On("Island", o => o["polyline"] = Points((0, 0), (0, -224))), null },
        { "a weak lane out of every move's reach", On("Island", o => o["x"] = -320), null },
        { "a weak lane with the end lane ahead of its end", On("Finish", o => o["polyline"] = Points((0, 0), (0, -1440))), null },
    };

    /// <summary>
    /// A null warning means that the edit must silence the warning. The rows do so in different
    /// ways: the lane is cut to 224 / 32 = 7 units, moved sideways out of reach, or given an end
    /// lane lengthened to 1440 / 32 = 45 units that lies ahead of its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exits))]
    public void Validate_warns_of_a_circuit_a_move_reaches_that_the_autopilot_could_not_leave(string name, Action<JsonObject> edit, string? warning)
    {
        using var files = new BakeTestFiles();
        // The edit comes before the bake, the reverse of the problem cases, so the stored links
        // and switch points fit the changed shape and validate has no stale value to report.
        string part = files.Edited("island.tmj", "island.tmj", edit);
        Assert.Equal(0, Run("bake", part).Status);

        var validate = Run("validate", part);

        // A warning, not a problem: the part plays, only a boost taken on that lane would ride it round and round.
        Assert.Equal(0, validate.Status);
        var warned = validate.OutputLines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        if (warning == null)
        {
            // Joins the unexpected warnings into the failure message, which a plain emptiness
            // check would not tie to the case name.
            Assert.True(warned.Count == 0, $"{name}: {string.Join(" | ", warned)}");
            Assert.Contains("1 file checked, no problems", validate.Output);
            return;
        }
        // Exactly one warning may appear, so a second one for the start or end lane would fail the
        // case.
        var line = Assert.Single(warned);
        Assert.StartsWith($"warning: {part}: object 3 'Island': a move reaches it, but the autopilot could not leave it", line);
        Assert.Contains(warning, line);
        // Warnings are counted apart from problems, which is why the summary can say no problems
        // and still mention one.
        Assert.Contains("no problems (1 warning)", validate.Output);
    }
}
