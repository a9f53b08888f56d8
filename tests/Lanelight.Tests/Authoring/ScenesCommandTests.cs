/*
 * Runs the scenes command on scene lists written to a temporary folder and checks the exit status,
 * the printed lines and the error text. A complete list prints one line per scene and a tally with
 * status 0, a missing scene file still gets its line but turns the status to 1, and a malformed
 * list prints nothing but the reason. Run and BakeTestFiles do the work for each test, which makes
 * its own folder and disposes it at the end.
 */
using static Lanelight.Tests.Authoring.BakeTestFiles;

namespace Lanelight.Tests.Authoring;

public class ScenesCommandTests
{
    [Fact]
    public void Scenes_lists_the_build_in_order_with_each_scene_kind()
    {
        using var files = new BakeTestFiles();
        Directory.CreateDirectory(Path.Combine(files.Folder, "levels"));
        // The names probe the prefix rule: TutorialPart1 and Part02 show that case is ignored,
        // demopart01 that "part" further in does not make a game part, and startup matches no
        // prefix and falls to other.
        string[] entries = ["startup.tmj", "levels/TutorialPart1.tmj", "levels/part01.tmj", "levels/Part02.tmj", "levels/demopart01.tmj", "levels/partial_demo.tmj"];
        foreach (var entry in entries) files.Write(entry, "{}");
        string list = files.Write("scenes.json", "{\"scenes\": [" + string.Join(", ", entries.Select(e => $"\"{e}\"")) + "]}");

        var scenes = Run("scenes", "--list", list);

        Assert.Equal(0, scenes.Status);
        Assert.Equal(
        [
            "startup: other (startup.tmj)",
            "TutorialPart1: tutorial (levels/TutorialPart1.tmj)",
            "part01: game part (levels/part01.tmj)",
            "Part02: game part (levels/Part02.tmj)",
            "demopart01: demo part (levels/demopart01.tmj)",
            // The streamer goes by the prefix alone.
            "partial_demo: game part (levels/partial_demo.tmj)",
            "6 scenes (tutorial: 1, game part: 3, demo part: 1, other: 1)",
        ], scenes.OutputLines);
        Assert.Equal("", scenes.Error);
    }

    [Fact]
    public void A_listed_scene_without_its_file_is_marked_and_fails_the_run()
    {
        using var files = new BakeTestFiles();
        files.Write("part01.tmj", "{}");
        string list = files.Write("scenes.json", """{"scenes": ["part01.tmj", "part02.tmj"]}""");

        var scenes = Run("scenes", "--list", list);

        Assert.Equal(1, scenes.Status);
        Assert.Contains("part02: game part (part02.tmj, file missing)", scenes.OutputLines);
        // Only part02 was never written, so the count is 1 of the 2 entries and the wording is
        // singular.
        Assert.Equal("1 scene file is missing", scenes.Error.Trim());
    }

    [Theory]
    [InlineData("""{"scenes": "part01.tmj"}""", "\"scenes\" must be a list of scene files")]
    [InlineData("""{"scenes": ["../outside.tmj"]}""", "must be a relative path inside the content folder")]
    public void A_malformed_list_is_refused_with_the_reason(string text, string reason)
    {
        using var files = new BakeTestFiles();
        string list = files.Write("scenes.json", text);

        var scenes = Run("scenes", "--list", list);

        Assert.Equal(1, scenes.Status);
        // Empty output shows that the list is refused whole, before a line for any scene is
        // printed.
        Assert.Empty(scenes.OutputLines);
        Assert.Contains(reason, scenes.Error);
        Assert.Contains(list, scenes.Error);
    }
}
