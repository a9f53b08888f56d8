using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanelight.Game.Records;

/// <summary>
/// One finished run: when it ended (UTC), what it collected, how far the avatar travelled along the circuits (world
/// units), how long it lasted on the game clock (seconds, pauses left out), how many level parts it entered and how
/// many continues it bought. One line of "runs.jsonl".
/// </summary>
public readonly record struct RunRecord(
    DateTime EndedUtc,
    int Coins,
    int Gems,
    float Distance,
    float Duration,
    int Parts,
    int Continues)
{
    /// <summary>The day of the daily run this was ("2026-12-25"), or null for an ordinary run.</summary>
    public string? Daily { get; init; }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>The record as one JSON line, without the line break.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("ended", EndedUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture));
            w.WriteNumber("coins", Coins);
            w.WriteNumber("gems", Gems);
            w.WriteNumber("distance", MathF.Round(Distance, 3));
            w.WriteNumber("duration", MathF.Round(Duration, 3));
            w.WriteNumber("parts", Parts);
            w.WriteNumber("continues", Continues);
            if (Daily != null) w.WriteString("daily", Daily);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a line written by <see cref="ToJsonLine"/>; false with the reason when it is not one.</summary>
    public static bool TryParse(string line, out RunRecord record, out string problem)
    {
        record = default;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!TryTime(root, out var ended, out problem)
                || !TryInt(root, "coins", out int coins, out problem)
                || !TryInt(root, "gems", out int gems, out problem)
                || !TryFloat(root, "distance", out float distance, out problem)
                || !TryFloat(root, "duration", out float duration, out problem)
                || !TryInt(root, "parts", out int parts, out problem)
                || !TryInt(root, "continues", out int continues, out problem))
                return false;
            string? daily = null;
            if (root.TryGetProperty("daily", out var day))
            {
                if (day.ValueKind != JsonValueKind.String || !Game.Daily.DailyRun.TryParse(day.GetString(), out _))
                {
                    problem = "'daily' is not a day written YYYY-MM-DD";
                    return false;
                }
                daily = day.GetString();
            }
            record = new RunRecord(ended, coins, gems, distance, duration, parts, continues) { Daily = daily };
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON (" + e.Message + ")";
            return false;
        }
    }

    private static bool TryTime(JsonElement root, out DateTime ended, out string problem)
    {
        ended = default;
        if (root.TryGetProperty("ended", out var v) && v.ValueKind == JsonValueKind.String
            && DateTime.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out ended))
        {
            problem = "";
            return true;
        }
        problem = "'ended' is not an ISO-8601 time";
        return false;
    }

    private static bool TryInt(JsonElement root, string name, out int value, out string problem)
    {
        value = 0;
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= 0)
        {
            problem = "";
            return true;
        }
        problem = $"'{name}' is not a whole number of 0 or more";
        return false;
    }

    private static bool TryFloat(JsonElement root, string name, out float value, out string problem)
    {
        value = 0f;
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value)
            && float.IsFinite(value) && value >= 0f)
        {
            problem = "";
            return true;
        }
        problem = $"'{name}' is not a number of 0 or more";
        return false;
    }
}
