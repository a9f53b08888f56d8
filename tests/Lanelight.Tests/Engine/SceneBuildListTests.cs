/*
 * Checks how a scene manager turns a list of scene files into the scenes it offers. The tests
 * write files through SceneTestContent, call LoadBuildList on a new world's SceneManager, and
 * compare the names kept and the errors logged. Two kinds of failure are kept apart: an unusable
 * scene is logged and left out while the rest load, but a missing or malformed list throws
 * SceneListException. What makes a readable scene usable is up to the content builder, which has
 * to be set before the list is loaded.
 */
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Engine;

public class SceneBuildListTests
{
    /// <summary>
    /// JSON of one polyline object with one bool property set to true. The doubled dollar sign
    /// makes double braces the holes, so single braces stay literal. The text contains "]}" once,
    /// at its end; BrokenParts relies on that when it replaces "]}" to append a second property.
    /// </summary>
    private static string Circuit(int id, string flag) =>
        $$"""{"id":{{id}},"x":0,"y":0,"polyline":[{"x":0,"y":0},{"x":32,"y":0}],"properties":[{"name":"{{flag}}","type":"bool","value":true}]}""";

    /// <summary>
    /// Each row holds the file to list, its text and a piece of the expected error. The demopart02
    /// and tutorialpart02 rows show that the level part rules also cover names that do not begin
    /// with "part".
    /// </summary>
    public static TheoryData<string, string, string> BrokenParts() => new()
    {
        { "levels/part02.tmj", "{ not json", "not valid JSON" },
        { "levels/part02.tmj", """{"type":"map","layers":[{"type":"objectgroup","name":"Other","objects":[]}]}""", "no \"Level\" layer" },
        { "levels/part02.tmj", """{"type":"map","layers":[{"type":"tilelayer","name":"Level"}]}""", "the \"Level\" layer is a tilelayer layer, not an object layer" },
        { "levels/demopart02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartEnd")), "no circuit has isLevelPartStart set; a level part needs one start circuit" },
        { "levels/tutorialpart02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartStart")), "no circuit has isLevelPartEnd set; a level part needs one end circuit" },
        // A flagged rectangle is no circuit.
        { "levels/part02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartStart") + """,{"id":2,"x":0,"y":0,"width":4,"height":4,"properties":[{"name":"isLevelPartEnd","type":"bool","value":true}]}"""), "isLevelPartEnd set" },
        { "levels/part02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartStart") + "," + Circuit(2, "isLevelPartEnd").Replace("]}", """,{"name":"nextCircuit","type":"object","value":9}]}""")), "object 2 '': nextCircuit points at object 9, which does not exist" },
        { "levels/part02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartStart") + "," + Circuit(2, "isLevelPartEnd").Replace("]}", """,{"name":"switchEndPoint","type":"string","value":"1 2"}]}""")), "property 'switchEndPoint' of object 2 '' is \"1 2\", expected a point" },
        { "levels/part02.tmj", SceneTestContent.LevelWith(Circuit(1, "isLevelPartStart") + "," + Circuit(2, "isLevelPartEnd").Replace("\"bool\",\"value\":true", "\"string\",\"value\":\"true\"")), "property 'isLevelPartEnd' of object 2 '' is of type string, expected bool" },
        // The same name in another folder: the later file is left out.
        { "extra/part01.tmj", SceneTestContent.SamplePart, "the name is already taken by" },
    };

    [Theory]
    [MemberData(nameof(BrokenParts))]
    public void A_broken_level_part_is_logged_and_left_out_while_the_others_stay(string file, string text, string reason)
    {
        using var content = new SceneTestContent();
        content.Write("levels/part01.tmj", SceneTestContent.SamplePart);
        content.Write("levels/menubackdrop.tmj", """{"type":"map","layers":[]}"""); // not a level part: needs no "Level"
        content.Write(file, text);
        content.Write("levels/part04.tmj", SceneTestContent.SamplePart);
        // The broken file stands between good ones, so part04 is kept only if loading goes on
        // after the error.
        content.WriteList("levels/part01.tmj", "levels/menubackdrop.tmj", file, "levels/part04.tmj");
        var host = new TestHost();
        // Brings in the level part rules that most rows break, so it has to come before the list
        // is loaded.
        LevelPartBuilder.Install(host.World);
        var scenes = host.World.SceneManager;

        scenes.LoadBuildList(content.SceneList);

        // Indices close up over the scene left out: part04 is fourth in the list but has index 2.
        Assert.Equal(["part01", "menubackdrop", "part04"], scenes.SceneNames);
        Assert.Equal(3, scenes.SceneCount);
        Assert.Equal("part04", scenes.GetSceneName(2));
        Assert.Equal(Path.Combine(content.Folder, "levels", "part04.tmj"), scenes.GetScenePath("part04"));
        // In the row with extra/part01.tmj this shows that the first file keeps the name.
        Assert.Equal(Path.Combine(content.Folder, "levels", "part01.tmj"), scenes.GetScenePath("part01"));
        string name = Path.GetFileNameWithoutExtension(file);
        // In the duplicate row the name rightly belongs to the earlier file, so only the other
        // rows can expect it to be unknown.
        if (name != "part01")
        {
            Assert.False(scenes.Contains(name));
            Assert.Null(scenes.GetScenePath(name));
        }
        // One broken file gives exactly one error, and the good files, menubackdrop included, give
        // none.
        var error = Assert.Single(content.LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Scene '{name}' left out of the build: {Path.Combine(content.Folder, file)}", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>Refuses the scenes whose names start with "odd", and notes what it was asked.</summary>
    private sealed class PickyBuilder : DefaultSceneContentBuilder
    {
        public readonly List<(string Scene, bool Alone)> Asked = [];

        /// <summary>
        /// Null accepts the scene; any other text is the reason for refusing it and ends up after
        /// the file path in the logged error.
        /// </summary>
        public override string? FindProblem(string sceneName, TiledMap map, bool openedAlone)
        {
            Asked.Add((sceneName, openedAlone));
            return sceneName.StartsWith("odd", StringComparison.Ordinal) ? "odd one out" : null;
        }
    }

    [Fact]
    public void The_content_builder_decides_which_readable_scenes_are_usable()
    {
        using var content = new SceneTestContent();
        // The engine holds no file to a format of its own: a "part" without a "Level" layer is a scene like another.
        string bare = """{"type":"map","layers":[]}""";
        content.Write("levels/part01.tmj", bare);
        content.Write("levels/odd02.tmj", bare);
        content.WriteList("levels/part01.tmj", "levels/odd02.tmj");
        var host = new TestHost();
        var builder = new PickyBuilder();
        host.World.SceneManager.SetContentBuilder(builder);

        host.World.SceneManager.LoadBuildList(content.SceneList);
        // Opening a file directly asks the builder again, this time with openedAlone set, and a
        // refusal gives null instead of a scene.
        var opened = host.World.SceneManager.OpenScene(Path.Combine(content.Folder, "levels", "odd02.tmj"));

        Assert.Equal(["part01"], host.World.SceneManager.SceneNames);
        Assert.True(content.LogCapture.Contains(LogLevel.Error,
            $"Scene 'odd02' left out of the build: {Path.Combine(content.Folder, "levels", "odd02.tmj")}: odd one out"));
        Assert.Null(opened);
        // Both listed scenes are asked about once in list order, so a refusal does not end the
        // loading; the third question comes from OpenScene.
        Assert.Equal([("part01", false), ("odd02", false), ("odd02", true)], builder.Asked);
    }

    [Fact]
    public void A_listed_file_that_does_not_exist_is_left_out()
    {
        using var content = new SceneTestContent();
        content.Write("levels/part01.tmj", SceneTestContent.SamplePart);
        content.WriteList("levels/part01.tmj", "levels/part09.tmj");
        var scenes = new TestHost().World.SceneManager;

        // A missing scene file costs only its own entry, unlike a missing list, which throws.
        scenes.LoadBuildList(content.SceneList);

        Assert.Equal(["part01"], scenes.SceneNames);
        Assert.True(content.LogCapture.Contains(LogLevel.Error,
            $"Scene 'part09' left out of the build: {Path.Combine(content.Folder, "levels", "part09.tmj")}: file not found"));
    }

    /// <summary>
    /// Entries are counted from zero, so the 3 after one good path is reported as entry 1. That row
    /// also shows that one bad entry refuses the whole list, and the " " row that blank text counts
    /// as empty.
    /// </summary>
    [Theory]
    [InlineData("""{"scenes": [""", "not valid JSON")]
    [InlineData("""["levels/part01.tmj"]""", "expected a JSON object with a \"scenes\" list")]
    [InlineData("""{"levels": []}""", "\"scenes\" must be a list of scene files")]
    [InlineData("""{"scenes": "levels/part01.tmj"}""", "\"scenes\" must be a list of scene files")]
    [InlineData("""{"scenes": ["levels/part01.tmj", 3]}""", "entry 1 must be a scene file (a non-empty text), not 3")]
    [InlineData("""{"scenes": [" "]}""", "entry 0 must be a scene file")]
    [InlineData("""{"scenes": ["/tmp/part01.tmj"]}""", "entry 0 \"/tmp/part01.tmj\" must be a relative path inside the content folder")]
    [InlineData("""{"scenes": ["../part01.tmj"]}""", "must be a relative path inside the content folder")]
    public void A_malformed_scene_list_is_refused_naming_the_file(string text, string problem)
    {
        using var content = new SceneTestContent();
        content.Write("scenes.json", text);
        var scenes = new TestHost().World.SceneManager;

        var e = Assert.Throws<SceneListException>(() => scenes.LoadBuildList(content.SceneList));

        // The message opens with the path of the list, then the problem, so a reader knows which
        // file to mend.
        Assert.StartsWith(content.SceneList + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_scene_list_is_refused_naming_the_file()
    {
        using var content = new SceneTestContent();
        // Nothing has been written to the content folder, so the path of the list leads to no
        // file.
        var e = Assert.Throws<SceneListException>(() => new TestHost().World.SceneManager.LoadBuildList(content.SceneList));
        Assert.Equal(content.SceneList + ": file not found", e.Message);
    }

    [Fact]
    public void The_game_content_scene_list_loads_without_errors()
    {
        // Used only for its log capture; the list and the scenes come from the game's own content
        // folder.
        using var capture = new SceneTestContent();
        string list = Path.Combine(Platform.ContentPath, "scenes.json");
        var scenes = new TestHost().World.SceneManager;

        scenes.LoadBuildList(list);

        // Compares with the number of entries read from the list, so a scene left out would show
        // as a lower count.
        Assert.Equal(SceneListFile.Read(list).Count, scenes.SceneCount);
        Assert.Equal(0, capture.LogCapture.Count(LogLevel.Error));
    }
}
