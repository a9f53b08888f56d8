using System.Text.Json;

namespace Lanelight.Game.Level;

/// <summary>
/// Which difficulties of game parts may come at a given moment of a run: a list of stages, each from a number
/// of seconds of the run on, allowing a range of difficulties. The stage with the latest start that has been
/// reached applies; before the first stage every difficulty is allowed, and so is every part that declares
/// none. With no stages at all everything is allowed at any time.
/// </summary>
public sealed class DifficultySchedule
{
    public const int Easiest = 1;
    public const int Hardest = 5;

    /// <summary>One step of the ramp: from <see cref="FromSeconds"/> of the run on, difficulties Lowest..Highest.</summary>
    public readonly record struct Stage(float FromSeconds, int Lowest, int Highest);

    private readonly Stage[] stages;

    public DifficultySchedule(IEnumerable<Stage> stages)
    {
        this.stages = stages.OrderBy(s => s.FromSeconds).ToArray();
    }

    /// <summary>Allows every part at every moment: the track streams as if no part declared a difficulty.</summary>
    public static readonly DifficultySchedule AllowAll = new([]);

    public IReadOnlyList<Stage> Stages => stages;

    /// <summary>Whether a part of the difficulty may come <paramref name="runSeconds"/> into the run; null (none declared) always may.</summary>
    public bool Allows(int? difficulty, float runSeconds)
    {
        if (difficulty is not int d) return true;
        var stage = StageAt(runSeconds);
        return stage == null || (d >= stage.Value.Lowest && d <= stage.Value.Highest);
    }

    /// <summary>The stage in force at that moment, or null before the first one.</summary>
    public Stage? StageAt(float runSeconds)
    {
        Stage? found = null;
        foreach (var stage in stages)
        {
            if (stage.FromSeconds > runSeconds) break;
            found = stage;
        }
        return found;
    }

    /// <summary>
    /// Reads the schedule from its JSON form: an array of objects {"fromSeconds": n, "lowest": d, "highest": d}
    /// ("lowest" may be left out and is then 1). Throws <see cref="FormatException"/> with the reason.
    /// </summary>
    public static DifficultySchedule Parse(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new FormatException("must be an array of stages, not " + array.ValueKind);
        var stages = new List<Stage>();
        int index = 0;
        foreach (var entry in array.EnumerateArray())
        {
            string where = $"stage {index + 1}";
            if (entry.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object, not {entry.ValueKind}");
            float from = Number(entry, "fromSeconds", where, required: true);
            int highest = Difficulty(entry, "highest", where, required: true);
            int lowest = entry.TryGetProperty("lowest", out _) ? Difficulty(entry, "lowest", where, required: true) : Easiest;
            if (from < 0f) throw new FormatException($"{where}: fromSeconds must not be negative");
            if (lowest > highest) throw new FormatException($"{where}: lowest ({lowest}) is above highest ({highest})");
            stages.Add(new Stage(from, lowest, highest));
            index++;
        }
        return new DifficultySchedule(stages);
    }

    private static float Number(JsonElement entry, string name, string where, bool required)
    {
        if (!entry.TryGetProperty(name, out var value))
        {
            if (required) throw new FormatException($"{where}: {name} is missing");
            return 0f;
        }
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float number) || !float.IsFinite(number))
            throw new FormatException($"{where}: {name} must be a number");
        return number;
    }

    private static int Difficulty(JsonElement entry, string name, string where, bool required)
    {
        float value = Number(entry, name, where, required);
        if (value != MathF.Floor(value) || value < Easiest || value > Hardest)
            throw new FormatException($"{where}: {name} must be a whole number from {Easiest} to {Hardest}");
        return (int)value;
    }
}
