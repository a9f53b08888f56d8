/*
 * Checks how DifficultySchedule reads its JSON stages and decides whether a part may come at a
 * given time of the run. The first tests parse short schedules directly and ask Allows, or expect
 * a FormatException with the reason. The last two go through PlayerSettings.Load, once with
 * altered copies of the default settings and once with the default file itself.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;

namespace Lanelight.Tests.Level;

public class DifficultyScheduleTests
{
    /// <summary>
    /// Three stages: up to 2 from the start, up to 3 from 40 seconds, and 2 to 5 from 90 seconds.
    /// </summary>
    private const string Ramp = """
        [
          {"fromSeconds": 0, "highest": 2},
          {"fromSeconds": 40, "highest": 3},
          {"fromSeconds": 90, "lowest": 2, "highest": 5}
        ]
        """;

    private static DifficultySchedule Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return DifficultySchedule.Parse(doc.RootElement);
    }

    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(0f, 2, true)]
    [InlineData(0f, 3, false)]
    [InlineData(39.9f, 3, false)]
    [InlineData(40f, 3, true)]
    [InlineData(40f, 4, false)]
    [InlineData(89f, 1, true)]
    [InlineData(90f, 1, false)] // the last stage leaves the gentlest parts out
    [InlineData(90f, 5, true)]
    [InlineData(10000f, 5, true)]
    public void A_part_is_allowed_when_the_stage_reached_covers_its_difficulty(float seconds, int difficulty, bool allowed)
    {
        // The last stage whose fromSeconds has been reached decides alone. Difficulty 1 passes at
        // 89 seconds under the second stage and fails at 90, where the third asks for at least 2.
        Assert.Equal(allowed, Parse(Ramp).Allows(difficulty, seconds));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(95f)]
    public void A_part_declaring_no_difficulty_is_always_allowed(float seconds)
    {
        Assert.True(Parse(Ramp).Allows(null, seconds));
    }

    [Fact]
    public void Before_the_first_stage_and_with_no_stages_everything_is_allowed()
    {
        // Nothing is reached at 29 seconds, so even a 5 passes; at 30 the stage begins and its
        // limit of 1 holds.
        var late = Parse("""[{"fromSeconds": 30, "highest": 1}]""");
        Assert.True(late.Allows(5, 29f));
        Assert.False(late.Allows(5, 30f));
        Assert.True(DifficultySchedule.AllowAll.Allows(5, 0f));
    }

    [Theory]
    [InlineData("""{"fromSeconds": 0}""", "must be an array")]
    [InlineData("""[{"highest": 2}]""", "stage 1: fromSeconds is missing")]
    [InlineData("""[{"fromSeconds": 0, "highest": 6}]""", "stage 1: highest must be a whole number from 1 to 5")]
    [InlineData("""[{"fromSeconds": 0, "highest": 2}, {"fromSeconds": 9, "highest": 2.5}]""", "stage 2: highest must be a whole number")]
    [InlineData("""[{"fromSeconds": 0, "lowest": 4, "highest": 2}]""", "lowest (4) is above highest (2)")]
    [InlineData("""[{"fromSeconds": -1, "highest": 2}]""", "fromSeconds must not be negative")]
    public void A_malformed_schedule_is_refused_with_the_reason(string json, string reason)
    {
        // Only a piece of the message is compared. Stages are counted from 1 in it, so the second
        // array entry is reported as stage 2.
        var e = Assert.Throws<FormatException>(() => Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_settings_file_reads_the_schedule_and_names_the_field_when_it_is_malformed()
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        // Starting from the default file keeps the other settings valid, so that a failure to load
        // can only come from the schedule.
        var settings = JsonNode.Parse(File.ReadAllText(PlayerSettings.DefaultFilePath))!.AsObject();
        settings["difficultySchedule"] = JsonNode.Parse("""[{"fromSeconds": 0, "highest": 1}, {"fromSeconds": 5, "highest": 5}]""");
        string good = files.Write("good.json", settings.ToJsonString());
        var loaded = PlayerSettings.Load(good);
        Assert.False(loaded.difficultySchedule.Allows(2, 4f));
        Assert.True(loaded.difficultySchedule.Allows(5, 5f));

        // 9 is above the hardest difficulty, 5. Through the settings the refusal arrives as a
        // PlayerSettingsException that carries the field's name.
        settings["difficultySchedule"] = JsonNode.Parse("""[{"fromSeconds": 0, "highest": 9}]""");
        string bad = files.Write("bad.json", settings.ToJsonString());
        var e = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(bad));
        Assert.Equal("difficultySchedule", e.Field);

        settings.Remove("difficultySchedule");
        string without = files.Write("without.json", settings.ToJsonString());
        // A missing field is no error: it gives the shared AllowAll instance, hence the check for
        // the same object.
        Assert.Same(DifficultySchedule.AllowAll, PlayerSettings.Load(without).difficultySchedule);
    }

    [Fact]
    public void The_shipped_schedule_starts_gentle_and_reaches_the_hardest_parts()
    {
        var schedule = PlayerSettings.Load(PlayerSettings.DefaultFilePath).difficultySchedule;
        // Only the shape is held fast, so the shipped times and limits can be tuned as long as 1
        // is allowed and 3 refused at the start, and some stage reaches Hardest.
        Assert.True(schedule.Allows(1, 0f));
        Assert.False(schedule.Allows(3, 0f));
        Assert.Contains(schedule.Stages, s => s.Highest == DifficultySchedule.Hardest);
    }
}
