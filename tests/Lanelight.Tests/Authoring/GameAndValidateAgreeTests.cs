/*
 * Spoils a baked level part in one way at a time and shows the same file to validate and to the
 * game's scene loading. Each row of the table says how to spoil it, whether that makes the part
 * unplayable and what the message must contain. Validate must complain in every row, while the
 * game leaves out just the unplayable parts and logs validate's own line as the reason.
 */
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Engine;
using static Lanelight.Tests.Authoring.BakeTestFiles;

namespace Lanelight.Tests.Authoring;

/// <summary>
/// The game and the authoring tool hold a level part to one format: a file the game leaves out of the build is one
/// validate reports with the same words, and a file validate merely complains about is still played.
/// </summary>
public class GameAndValidateAgreeTests
{
    /// <summary>
    /// Turns an edit of one object into an edit of the document, which is what the table's rows
    /// need. The name must exist in the Level layer.
    /// </summary>
    private static Action<JsonObject> On(string name, Action<JsonObject> edit) => document => edit(ObjectNamed(document, name));

    public static TheoryData<string, Action<JsonObject>, bool, string> Spoils => new()
    {
        { "no start", On("Start", o => RemoveProperty(o, "isLevelPartStart")), true, "no circuit has isLevelPartStart set" },
        { "flag of the wrong type", On("Spur", o => SetProperty(o, "isMainPath", "string", "yes")), true, "is of type string, expected bool" },
        { "link to nothing", On("Spur", o => SetProperty(o, "nextCircuit", "object", 99)), true, "nextCircuit points at object 99, which does not exist" },
        { "hint flag of the wrong type", On("Hint", o => SetProperty(o, "isLeft", "int", 1)), true, "isLeft" },
        { "two starts", On("Spur", o => SetProperty(o, "isLevelPartStart", "bool", true)), false, "isLevelPartStart is set here too" },
        { "unknown kind", On("Spur", o => o["type"] = "Wiggly"), false, "type 'Wiggly' is not a circuit type" },
        { "line width of zero", On("Start", o => SetProperty(o, "lineWidth", "float", 0)), false, "lineWidth is 0; it must be more than 0" },
        { "hint that is no rectangle", On("Hint", o => o["ellipse"] = true), false, "a TutorialHint must be a rectangle" },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void The_game_leaves_out_exactly_the_parts_validate_finds_unplayable_and_says_why_in_the_same_words(
        string name, Action<JsonObject> spoil, bool unplayable, string message)
    {
        using var files = new BakeTestFiles();
        string baked = files.Copy("joined.tmj", "part01.tmj");
        // The part is baked before it is spoiled, so the spoiled property is the one thing wrong
        // with it and no missing route adds a problem.
        Assert.Equal(0, Run("bake", baked).Status);
        var document = Document(baked);
        spoil(document);
        File.WriteAllText(baked, document.ToJsonString());
        files.Write("scenes.json", """{"scenes": ["part01.tmj"]}""");

        var validate = Run("validate", baked);
        // Log capture and the level part builder are set up before the build list is loaded,
        // because that loading is the step under test.
        using var log = new SceneTestContent();
        var host = new TestHost();
        LevelPartBuilder.Install(host.World);
        host.World.SceneManager.LoadBuildList(Path.Combine(files.Folder, "scenes.json"));

        // Validate returns 1 for playable and unplayable parts alike; the difference shows in the
        // game.
        Assert.Equal(1, validate.Status);
        string reported = Assert.Single(validate.OutputLines, l => l.Contains(message, StringComparison.Ordinal));
        // Contains must be the opposite of unplayable: a part with merely a complaint is still in
        // the build.
        Assert.Equal(!unplayable, host.World.SceneManager.Contains("part01"));
        if (unplayable)
        {
            // The game's line carries validate's line: the file, the object and the problem.
            var error = Assert.Single(log.LogCapture.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal("Scene 'part01' left out of the build: " + reported, error.Message);
        }
        else
        {
            Assert.Equal(0, log.LogCapture.Count(LogLevel.Error));
        }
    }
}
