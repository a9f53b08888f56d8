/*
 * Checks PlayerSettings.Load against the shipped file and against files written to a temporary
 * folder, which each test instance makes and deletes. Values must land in the field of the same
 * name, and an unknown key only causes a warning. A missing, mistyped or out-of-range field stops
 * loading with a PlayerSettingsException. Its Field holds the name of the bad field, or null when
 * the file as a whole can't be used.
 */
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the settings file, so the
    /// depth of the build output does not matter. It throws once the root is passed.
    /// </summary>
    private static string ShippedFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "settings", "player-settings.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the shipped settings file was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_file_loads_with_playable_values_for_players()
    {
        var s = PlayerSettings.Load(ShippedFile());

        Assert.InRange(s.playerInitSpeed, 6f, 8f);
        Assert.InRange(s.speedupEvery, 8f, 10f);
        Assert.InRange(s.speedIncrement, 0.3f, 0.5f);
        // The easing is part of the boost, so it may not last longer than the boost itself.
        Assert.True(s.boostDuration >= s.boostEasingDur);
        Assert.True(s.slowDownSpdMultiplier is > 0f and < 1f);
        Assert.Equal(Env.production, s.env);
    }

    [Fact]
    public void Every_field_is_read_under_its_own_name_and_an_unknown_key_is_warned_about()
    {
        var json = new JsonObject();
        string[] names =
        [
            "playerInitSpeed", "speedIncrement", "speedupEvery", "speedupAfterBoost", "shieldDuration",
            "pauseBtwShields", "slowDownSpdMultiplier", "slowDownDuration", "hibernateAnimDur",
            "idleAftHibernAnimation", "boostEasingDur", "boostDuration", "invincDurAfterBoost", "boostButtonDuration",
        ];
        // Gives each field a value of its own, from 1.5 for the first to 14.5 for the last, so two
        // swapped fields show in the comparison. The array read back below must keep the order of
        // these names.
        for (int i = 0; i < names.Length; i++) json[names[i]] = i + 1.5f;
        json["env"] = "preproduction";
        // A misspelt extra key beside the correct one: loading has to go on and only warn.
        json["shieldDurration"] = 9;
        string path = Path.Combine(_folder, "distinct.json");
        File.WriteAllText(path, json.ToJsonString());

        var log = new CapturingLogSink();
        Log.AddSink(log);
        PlayerSettings s;
        // Log is static, so the sink is removed even if Load throws; otherwise it would stay
        // attached during later tests.
        try { s = PlayerSettings.Load(path); }
        finally { Log.RemoveSink(log); }

        Assert.True(log.Contains(LogLevel.Warning, "unknown field 'shieldDurration'"));
        Assert.True(log.Contains(LogLevel.Warning, path));

        float[] read =
        [
            s.playerInitSpeed, s.speedIncrement, s.speedupEvery, s.speedupAfterBoost, s.shieldDuration,
            s.pauseBtwShields, s.slowDownSpdMultiplier, s.slowDownDuration, s.hibernateAnimDur,
            s.idleAftHibernAnimation, s.boostEasingDur, s.boostDuration, s.invincDurAfterBoost, s.boostButtonDuration,
        ];
        Assert.Equal(names.Select((_, i) => i + 1.5f), read);
        Assert.Equal(Env.preproduction, s.env);
    }

    /// <summary>
    /// The third column is JSON text: "null" writes a JSON null, while a C# null removes the field.
    /// 1e300 is a valid JSON number but far above the largest float, about 3.4e38. The environment
    /// is accepted by name only, so both the number 2 and the text "2" are refused.
    /// </summary>
    public static TheoryData<string, string, string?> BadFields => new()
    {
        // case, field, replacement JSON value (null removes the field)
        { "missing", "speedIncrement", null },
        { "missing env", "env", null },
        { "text for a number", "playerInitSpeed", "\"7\"" },
        { "null for a number", "boostDuration", "null" },
        { "zero start speed", "playerInitSpeed", "0" },
        { "negative start speed", "playerInitSpeed", "-7" },
        { "zero speed-up interval", "speedupEvery", "0" },
        { "negative duration", "shieldDuration", "-3" },
        { "beyond a float", "hibernateAnimDur", "1e300" },
        { "unknown environment", "env", "\"staging\"" },
        { "environment by number", "env", "2" },
        { "environment by digits", "env", "\"2\"" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_stops_loading_naming_the_file_and_the_field(string @case, string field, string? value)
    {
        // Starts from the shipped file and changes a single field, so the failure can only come
        // from that field.
        var json = JsonNode.Parse(File.ReadAllText(ShippedFile()))!.AsObject();
        if (value == null) json.Remove(field);
        else json[field] = JsonNode.Parse(value);
        string path = Path.Combine(_folder, "bad.json");
        File.WriteAllText(path, json.ToJsonString());

        var e = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(path));

        Assert.True(e.Field == field, @case + ": " + e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains("'" + field + "'", e.Message);
    }

    /// <summary>
    /// With null content no file is written, and a missing file must still give a
    /// PlayerSettingsException, since Assert.Throws accepts no other type. The last case is valid
    /// JSON, but an array has no named fields to read.
    /// </summary>
    [Theory]
    [InlineData("absent", null)]
    [InlineData("not JSON", "{ \"playerInitSpeed\": 7,")]
    [InlineData("empty", "")]
    [InlineData("not an object", "[7, 0.4]")]
    public void An_unusable_file_stops_loading_naming_the_file(string @case, string? content)
    {
        string path = Path.Combine(_folder, "settings.json");
        if (content != null) File.WriteAllText(path, content);

        var e = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Load(path));

        Assert.True(e.Field == null, @case + ": " + e.Message);
        Assert.Contains(path, e.Message);
    }
}
