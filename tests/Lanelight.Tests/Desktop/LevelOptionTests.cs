/*
 * Plays level files through the command line and a headless run of the game, and checks that a
 * good part is played and a broken one is refused. Most broken parts are the shipped part01.tmj
 * with one needed thing changed or removed, and the others are texts that are no level at all.
 * Play runs 30 frames with its data below the test's temporary folder and returns the exit status
 * and the log.
 */
using System.Text.Json.Nodes;
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Desktop;

/// <summary>--level FILE through the real command line and a headless run of the real game.</summary>
public sealed class LevelOptionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-level-").FullName;

    public void Dispose()
    {
        // Background warm-up has to end before the state is reset and the folder goes.
        CodeWarmUpWait.UntilDone();
        GameManager.ResetProcessState();
        Platform.SetDataFolder(null);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private (int Status, string Log) Play(string part)
    {
        GameManager.ResetProcessState();
        string data = Path.Combine(_folder, "data");
        var error = new StringWriter();
        int status = DesktopCommandLine.Run(["--headless", "--frames", "30", "--data-dir", data, "--level", part],
            options => new GameRunner().Run(options), TextWriter.Null, error);
        // The log is read for refused parts too, so the run must have opened it before it turns
        // the part down.
        return (status, File.ReadAllText(Path.Combine(data, GameRunner.LogFileName)));
    }

    private static string Shipped => Path.Combine(Platform.ContentPath, "levels", "part01.tmj");

    private static JsonObject ShippedDocument() => JsonNode.Parse(File.ReadAllText(Shipped))!.AsObject();

    /// <summary>
    /// Returns the array inside the document itself, so edits to it show when the document is
    /// written out. A missing Level layer makes First throw.
    /// </summary>
    private static JsonArray LevelObjects(JsonObject document) =>
        document["layers"]!.AsArray().OfType<JsonObject>().First(l => (string?)l["name"] == "Level")["objects"]!.AsArray();

    /// <summary>Parts a designer may hand over by mistake: the text of each, and what the refusal must say.</summary>
    public static TheoryData<string, Func<string>, string> Unplayable => new()
    {
        { "not JSON", () => "{\"layers\": [", "not valid JSON" },
        { "no Level layer", () =>
            {
                var d = ShippedDocument();
                // Only the name changes. The objects stay, so the refusal must come from the
                // layer's name.
                d["layers"]!.AsArray().OfType<JsonObject>().First(l => (string?)l["name"] == "Level")["name"] = "Track";
                return d.ToJsonString();
            }, "Level" },
        { "no start circuit", () =>
            {
                var d = ShippedDocument();
                // The matches are copied to a list first, because removing from the array while
                // walking through it would throw.
                foreach (var o in LevelObjects(d).OfType<JsonObject>())
                    if (o["properties"] is JsonArray p)
                        foreach (var prop in p.OfType<JsonObject>().Where(x => (string?)x["name"] == "isLevelPartStart").ToList()) p.Remove(prop);
                return d.ToJsonString();
            }, "isLevelPartStart" },
        { "empty file", () => "", "" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_part_that_cannot_be_played_exits_2_with_the_reason_and_plays_nothing_else(string name, Func<string> text, string reason)
    {
        string part = Path.Combine(_folder, "broken.tmj");
        // The text comes from a function, so the shipped file is read and edited when the row
        // runs, not while the rows are listed.
        File.WriteAllText(part, text());

        var (status, log) = Play(part);

        // Assert.True is used for its message, which shows the row's name, the status and the
        // whole log on failure.
        Assert.True(status == DesktopCommandLine.UsageError, $"{name}: exit {status}\n{log}");
        Assert.Contains($"[error] --level {part}: the part cannot be played: ", log);
        // Searches only from the first mention of --level, so earlier log lines cannot supply the
        // reason. The check before it ensures that the mention is there.
        Assert.Contains(reason, log[log.IndexOf("--level ", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("Lanelight stopped after", log); // no frame of the normal game was played
    }

    [Fact]
    public void A_good_part_is_played()
    {
        // The log names a part by its file name without the extension, so good.tmj must appear as
        // "good".
        string part = Path.Combine(_folder, "good.tmj");
        File.Copy(Shipped, part);

        var (status, log) = Play(part);

        Assert.Equal(0, status);
        Assert.Contains("Opened level part good for play", log);
        Assert.Contains("Lanelight stopped after 30 frames", log);
    }
}
