/*
 * Draws level parts through LevelPartPicker under a DifficultySchedule and checks which ones come
 * and how soon they repeat. A test writes its own scene list with DifficultyContent, opens a
 * seeded StreamingRig on it and calls Loader.init or newGame before it draws, either with Picks or
 * by letting the streamer add parts. The picker is reached through static members and remembers
 * earlier draws, so the order of rigs and draws matters. The content is declared before the rig
 * and is therefore disposed after it, which keeps the files on disk while the rig runs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Game.Level;

namespace Lanelight.Tests.Level;

/// <summary>The streamer's choice of the next game part under a difficulty schedule, over real part files.</summary>
public class DifficultyPickTests
{
    private static DifficultySchedule Schedule(string json)
    {
        // The document is disposed on return, so the schedule handed back must not hold on to any
        // JsonElement of it.
        using var doc = JsonDocument.Parse(json);
        return DifficultySchedule.Parse(doc.RootElement);
    }

    /// <summary>
    /// Difficulties 1 and 2 are allowed up to 60 seconds, 3 to 5 from then on. The first stage
    /// names no lowest, which leaves it open downwards.
    /// </summary>
    private static readonly DifficultySchedule Ramp = Schedule("""
        [{"fromSeconds": 0, "highest": 2}, {"fromSeconds": 60, "lowest": 3, "highest": 5}]
        """);

    private static List<string> Picks(DifficultySchedule? schedule, float seconds, int count)
    {
        var picks = new List<string>();
        // Successive calls continue one sequence: each draw counts in the repeat window of the
        // next, also across a change of schedule or seconds.
        for (int i = 0; i < count; i++) picks.Add(LevelPartPicker.getRandomLevelPartScene(schedule, seconds)!);
        return picks;
    }

    [Fact]
    public void Parts_declaring_no_difficulty_are_drawn_exactly_as_without_a_schedule()
    {
        using var content = new DifficultyContent(null, null, null, null, null, null, null, null);
        List<string> plain, scheduled;
        // Both rigs take the same seed, so an extra random number spent on the schedule, or
        // candidates in another order, would make the lists differ. The first is closed before the
        // second opens, as both feed the same static picker.
        using (var rig = new StreamingRig(seed: 11, sceneList: content.SceneList))
        {
            rig.Loader.init(false);
            plain = Picks(null, 0f, 60);
        }
        using (var rig = new StreamingRig(seed: 11, sceneList: content.SceneList))
        {
            rig.Loader.init(false);
            // Thirty draws in each stage of the ramp, sixty in all to match the plain list.
            scheduled = [.. Picks(Ramp, 0f, 30), .. Picks(Ramp, 500f, 30)];
        }
        Assert.Equal(plain, scheduled);
    }

    /// <summary>
    /// 59 and 60 lie on either side of the second stage's start and show that the start itself
    /// belongs to the new stage.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1, 2 })]
    [InlineData(59f, new[] { 1, 2 })]
    [InlineData(60f, new[] { 3, 4, 5 })]
    public void Only_parts_allowed_at_the_runs_progress_are_drawn_and_the_repeat_window_counts_only_them(float seconds, int[] allowed)
    {
        // Two parts of each difficulty, and two declaring none, which may always come.
        using var content = new DifficultyContent(1, 1, 2, 2, 3, 3, 4, 4, 5, 5, null, null);
        using var rig = new StreamingRig(seed: 5, sceneList: content.SceneList);
        rig.Loader.init(false);

        // The set comparison below needs each allowed part to turn up at least once, hence many
        // more draws than there are parts.
        var picks = Picks(Ramp, seconds, 300);

        // A part with no difficulty passes the first test and d is not looked at. That gives 4 + 2
        // = 6 names in the first stage and 6 + 2 = 8 in the second.
        var expected = content.Names.Where(n => content.DifficultyOf(n) is not int d || allowed.Contains(d)).ToHashSet();
        Assert.Equal(expected, picks.ToHashSet());
        // With N parts allowed, a part comes back only after N/2 others.
        int window = expected.Count / 2;
        // Six names give a window of 3, so pick 10 is compared with picks 9, 8 and 7. The check on
        // i stops the look back at the first pick.
        for (int i = 0; i < picks.Count; i++)
            for (int back = 1; back <= window && back <= i; back++)
                Assert.True(picks[i] != picks[i - back], $"{picks[i]} came back after {back - 1} other parts (pick {i})");
    }

    [Fact]
    public void When_the_allowed_parts_change_the_window_keeps_the_newly_allowed_parts_coming()
    {
        using var content = new DifficultyContent(1, 1, 1, 1, 5, 5, 5, 5);
        using var rig = new StreamingRig(seed: 3, sceneList: content.SceneList);
        rig.Loader.init(false);

        // These draws fill the repeat window with parts of difficulty 1, none of which is allowed
        // in the draws that follow.
        var early = Picks(Ramp, 10f, 8);
        var late = Picks(Ramp, 70f, 40);

        Assert.All(early, n => Assert.Equal(1, content.DifficultyOf(n)));
        Assert.All(late, n => Assert.Equal(5, content.DifficultyOf(n)));
        // Two hard parts taking turns would pass the check above, so all four have to be seen.
        Assert.Equal(4, late.Distinct().Count());
    }

    [Fact]
    public void The_difficulties_are_read_once_as_the_scene_list_is_first_sorted_and_no_pick_reads_a_file()
    {
        using var content = new DifficultyContent(1, 1, 5, 5);
        using var rig = new StreamingRig(seed: 4, sceneList: content.SceneList);
        rig.Loader.init(true); // the demo track at start-up sorts the list first
        // The read runs as a task beside the game, and the files may only be deleted once it has
        // ended. Wait returns false after 30 seconds, which fails the test instead of hanging it.
        Assert.True(LevelPartPicker.DifficultiesReading!.Wait(TimeSpan.FromSeconds(30)));
        // Gone from the disk after the read: a pick that read the files would find no difficulty and draw any part.
        foreach (var name in content.Names) File.Delete(Path.Combine(content.Folder, name + ".tmj"));
        rig.Loader.init(false);

        var picks = Picks(Ramp, 0f, 20);

        Assert.All(picks, n => Assert.Equal(1, content.DifficultyOf(n)));
        Assert.Null(LevelPartPicker.DifficultiesReading);
    }

    [Fact]
    public void The_streamer_counts_the_runs_progress_from_the_start_of_its_track()
    {
        using var content = new DifficultyContent(1, 1, 5, 5);
        using var rig = new StreamingRig(seed: 2, sceneList: content.SceneList);
        rig.Loader.difficultySchedule = Schedule("""[{"fromSeconds": 0, "highest": 1}, {"fromSeconds": 1, "lowest": 5, "highest": 5}]""");
        rig.RunFrames(120); // time before the track starts does not count
        rig.Loader.newGame();

        // Had the 120 frames counted, this pick would already fall in the second stage and come
        // out as 5.
        var first = rig.AddPart();
        Assert.Equal(1, content.DifficultyOf(first.Scene.Name));
        // Enough frames to pass the one-second mark, after which only difficulty 5 is allowed.
        rig.RunFrames(70);
        var later = rig.AddPart();
        Assert.Equal(5, content.DifficultyOf(later.Scene.Name));
    }

    [Fact]
    public void When_no_part_is_allowed_every_part_may_come_and_the_log_says_so_once()
    {
        using var content = new DifficultyContent(4, 4, 5);
        using var rig = new StreamingRig(seed: 2, sceneList: content.SceneList);
        rig.Loader.init(false);

        // The ramp allows 1 and 2 here and the list holds 4, 4 and 5, so each of the twenty draws
        // finds nothing allowed.
        var picks = Picks(Ramp, 0f, 20);

        Assert.Equal(content.Names.ToHashSet(), picks.ToHashSet());
        Assert.Single(rig.LogCapture.Entries, e => e.Message.Contains("No level part has a difficulty allowed"));
    }
}

/// <summary>A throw-away scene list of copies of a fixture part, part00, part01, …, each with the difficulty given (or none).</summary>
internal sealed class DifficultyContent : IDisposable
{
    private readonly Dictionary<string, int?> difficulties = new();

    public DifficultyContent(params int?[] perPart)
    {
        Folder = Directory.CreateTempSubdirectory("lanelight-difficulty-").FullName;
        string text = File.ReadAllText(StreamingRig.FixturePart("part_a"));
        var entries = new List<string>();
        for (int i = 0; i < perPart.Length; i++)
        {
            // Parsed anew for each part, so that a difficulty added to one copy does not carry
            // over to the next. The fixture needs a properties array and must declare no
            // difficulty itself, or the parts given null would have one.
            var document = JsonNode.Parse(text)!.AsObject();
            if (perPart[i] is int d)
                document["properties"]!.AsArray().Add(new JsonObject { ["name"] = "difficulty", ["type"] = "int", ["value"] = d });
            string name = $"part{i:00}";
            File.WriteAllText(Path.Combine(Folder, name + ".tmj"), document.ToJsonString());
            entries.Add($"\"{name}.tmj\"");
            difficulties[name] = perPart[i];
        }
        // SceneList is built from Folder, which must be set before this.
        File.WriteAllText(SceneList, "{\"scenes\": [" + string.Join(", ", entries) + "]}");
    }

    public string Folder { get; }
    public string SceneList => Path.Combine(Folder, "scenes.json");
    public IEnumerable<string> Names => difficulties.Keys;
    /// <summary>
    /// A name from another scene list throws here, which fails the test that asked.
    /// </summary>
    public int? DifficultyOf(string name) => difficulties[name];

    public void Dispose()
    {
        // A file still held open leaves the folder behind rather than failing a test that has
        // passed.
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
