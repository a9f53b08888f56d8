/*
 * Runs the authoring tool's bake command on temporary copies of level parts and checks what it
 * writes into them, prints and returns. Most tests copy a fixture, bake it and read the document
 * back through the helpers of BakeTestFiles. The route is held in a handful of object properties,
 * and the tests treat those as bake's own and everything else as the designer's. Failures are
 * checked by exit status, by the error lines and by whether the file's bytes stayed the same.
 */
using System.Text.Json.Nodes;
using static Lanelight.Tests.Authoring.BakeTestFiles;

namespace Lanelight.Tests.Authoring;

public class BakeCommandTests
{
    /// <summary>
    /// The properties bake may write or remove. Tests either pick these out or strip them to
    /// compare the rest.
    /// </summary>
    private static readonly string[] RouteProperties = ["isMainPath", "nextCircuit", "prevCircuit", "switchStartPoint", "switchEndPoint"];

    [Fact]
    public void Bake_stores_the_route_off_route_return_links_and_switches_then_validate_passes()
    {
        using var files = new BakeTestFiles();
        string part = files.Copy("joined.tmj");

        var bake = Run("bake", part);

        Assert.Equal(0, bake.Status);
        Assert.Equal(["joined: Start -> Main -> Finish (3 circuits)"], bake.OutputLines);
        Assert.Equal("", bake.Error);

        var document = Document(part);
        // The ids in the links are 1 for Start, 3 for Main and 4 for Finish. Switch points are
        // offsets from the circuit's own position: Main's "1,13" added to (-1,2.5) is (0,15.5),
        // the point on Finish.
        var expected = new Dictionary<string, Dictionary<string, string>>
        {
            // Start at (0,0) leaves at (0,3) for Main; Main at (-1,2.5) leaves at (-1,15.5) for Finish.
            ["Start"] = new() { ["isMainPath"] = "true", ["nextCircuit"] = "3", ["switchStartPoint"] = "\"0,3\"", ["switchEndPoint"] = "\"-1,3\"" },
            ["Main"] = new() { ["isMainPath"] = "true", ["nextCircuit"] = "4", ["prevCircuit"] = "1", ["switchStartPoint"] = "\"0,13\"", ["switchEndPoint"] = "\"1,13\"" },
            ["Finish"] = new() { ["isMainPath"] = "true", ["prevCircuit"] = "3" },
            // A dead end found first: it leads back to the circuit it branches off; its stale route links are gone.
            ["Spur"] = new() { ["isMainPath"] = "false", ["nextCircuit"] = "1" },
        };
        foreach (var (name, properties) in expected)
        {
            // The whole set of route properties is compared, so a stale link left behind fails
            // just as a missing one does.
            var stored = Properties(ObjectNamed(document, name)).Where(p => RouteProperties.Contains(p.Key)).ToDictionary();
            Assert.Equal(properties.OrderBy(p => p.Key), stored.OrderBy(p => p.Key));
        }

        var validate = Run("validate", part);
        Assert.Equal(0, validate.Status);
        Assert.Equal(["1 file checked, no problems"], validate.OutputLines);
    }

    [Fact]
    public void Bake_keeps_everything_but_the_route_as_it_was()
    {
        using var files = new BakeTestFiles();
        string part = files.Copy("joined.tmj");

        Assert.Equal(0, Run("bake", part).Status);

        // The state before is read from the fixture, because the copy has already been rewritten.
        var before = WithoutRoute(Document(FixturePath("joined.tmj")));
        var after = WithoutRoute(Document(part));
        Assert.True(JsonNode.DeepEquals(before, after), "something besides the route changed:\n" + after.ToJsonString());
        // New properties go where the map editor keeps them, in name order.
        var names = ObjectNamed(Document(part), "Main")["properties"]!.AsArray().Select(p => (string)p!["name"]!).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }

    /// <summary>
    /// Strips the route in place and returns the same document. An emptied properties list is
    /// removed as well, so an object that had none before the bake still equals itself afterwards.
    /// </summary>
    private static JsonObject WithoutRoute(JsonObject document)
    {
        foreach (var obj in LevelObjects(document))
        {
            if (obj!["properties"] is not JsonArray list) continue;
            // ToList finishes the search first, since entries cannot be removed from the list
            // while it is being enumerated.
            foreach (var entry in list.Where(p => RouteProperties.Contains((string)p!["name"]!)).ToList()) list.Remove(entry);
            if (list.Count == 0) obj.AsObject().Remove("properties");
        }
        return document;
    }

    [Fact]
    public void A_second_bake_writes_the_same_bytes_and_a_baked_file_is_not_rewritten()
    {
        using var files = new BakeTestFiles();
        string part = files.Copy("joined.tmj");

        Run("bake", part);
        byte[] first = File.ReadAllBytes(part);
        var written = File.GetLastWriteTimeUtc(part);
        // Moving the time back an hour makes any rewrite visible, however coarse the file system's
        // clock is.
        File.SetLastWriteTimeUtc(part, written.AddHours(-1));
        var second = Run("bake", part);

        Assert.Equal(0, second.Status);
        Assert.Equal(first, File.ReadAllBytes(part));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(part));
    }

    [Fact]
    public void A_designer_written_point_equal_to_the_route_is_left_as_written()
    {
        using var files = new BakeTestFiles();
        // Bake would work out "0,3" here. The written point is 0.0001 away and spelled
        // differently, so it shows that points are compared by value with some tolerance and not
        // as text.
        string part = files.Edited("joined.tmj", "spaced.tmj", document =>
            SetProperty(ObjectNamed(document, "Start"), "switchStartPoint", "string", "0.0000, 3.0001"));

        Run("bake", part);

        Assert.Equal("\"0.0000, 3.0001\"", Properties(ObjectNamed(Document(part), "Start"))["switchStartPoint"]);
    }

    [Fact]
    public void A_part_without_a_reachable_end_is_reported_left_untouched_and_fails_while_the_others_are_baked()
    {
        using var files = new BakeTestFiles();
        string stuck = files.Copy("over_deadly.tmj");
        string good = files.Copy("parallel.tmj");
        byte[] before = File.ReadAllBytes(stuck);

        var bake = Run("bake", stuck, good);

        // One failed part is enough for status 1, yet the good part after it is still baked and
        // reported on the normal output.
        Assert.Equal(1, bake.Status);
        Assert.Equal(["parallel: C1 -> C2 (2 circuits)"], bake.OutputLines);
        Assert.Contains("over_deadly: warning: End node hasn't been found", bake.ErrorLines);
        Assert.Contains("over_deadly: no end circuit can be reached from C1; the file was left as it was", bake.ErrorLines);
        Assert.Equal(before, File.ReadAllBytes(stuck));
        Assert.Equal("true", Properties(ObjectNamed(Document(good), "C1"))["isMainPath"]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_named_with_the_reason()
    {
        using var files = new BakeTestFiles();
        // The file name without its extension is the name used in messages.
        string broken = files.Write("part09.tmj", "{ not json");

        var bake = Run("bake", broken);

        Assert.Equal(1, bake.Status);
        Assert.Empty(bake.OutputLines);
        var line = Assert.Single(bake.ErrorLines);
        Assert.StartsWith("part09: error: Cannot open level part 'part09': ", line);
        Assert.Contains("not valid JSON", line);
    }

    [Fact]
    public void Verbose_shows_the_route_finder_traces()
    {
        using var files = new BakeTestFiles();
        string part = files.Copy("parallel.tmj");

        // The quiet run comes first and bakes the file, so the verbose run shows that traces
        // appear even for a part that already has its route.
        var quiet = Run("bake", part);
        var verbose = Run("bake", "--verbose", part);

        Assert.DoesNotContain(quiet.OutputLines, l => l.Contains("Visiting"));
        Assert.Contains("parallel: Visiting C1", verbose.OutputLines);
        // The space at the end belongs to the expected line: C2 is the last circuit and has no
        // next one to name.
        Assert.Contains("parallel: VISITED C2; PREV - C1; NEXT - ", verbose.OutputLines);
        Assert.Equal("parallel: C1 -> C2 (2 circuits)", verbose.OutputLines[^1]);
    }
}
