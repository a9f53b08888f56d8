using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Game.Level;

/// <summary>
/// The difficulty a level part declares: the map property "difficulty", a whole number from 1 (gentle) to 5
/// (for the fastest hands). A part without it declares none and may come at any moment of a run.
/// </summary>
public static class PartDifficulty
{
    public const string PropertyName = Track.LevelPartFormat.Difficulty;

    /// <summary>The declared difficulty, or null when the map has none; <paramref name="problem"/> says why a value present is unusable.</summary>
    public static int? Of(TiledMap map, out string? problem)
    {
        problem = null;
        var property = map.Properties.Find(PropertyName);
        if (property == null) return null;
        if (property.Type != "int" || property.Value is not JsonValue json || !json.TryGetValue(out int value))
        {
            problem = $"the map property {PropertyName} is a {property.Type}; it must be an int from {DifficultySchedule.Easiest} to {DifficultySchedule.Hardest}";
            return null;
        }
        if (value < DifficultySchedule.Easiest || value > DifficultySchedule.Hardest)
        {
            problem = $"the map property {PropertyName} is {value}; it must be from {DifficultySchedule.Easiest} to {DifficultySchedule.Hardest}";
            return null;
        }
        return value;
    }

    /// <summary>
    /// Reads a part file's difficulty; null when it declares none. Only the map's own properties are looked at, the
    /// rest of the file is skipped over unparsed, so a big part costs little. A file that cannot be read declares
    /// none here (its load reports the reason); an unusable value is logged with the file and counts as none.
    /// </summary>
    public static int? ReadFile(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadAll(path, TiledLimits.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes == null) return null;
        try
        {
            return FromMapProperties(bytes, path);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static int? FromMapProperties(byte[] bytes, string path)
    {
        var json = bytes.AsSpan();
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = TiledLimits.MaxDepth, CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isProperties = reader.ValueTextEquals("properties");
            reader.Read();
            if (!isProperties || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                using var entry = JsonDocument.ParseValue(ref reader);
                var root = entry.RootElement;
                if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() != PropertyName) continue;
                string type = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "string";
                if (type == "int" && root.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Number &&
                    value.TryGetInt32(out int d) && d >= DifficultySchedule.Easiest && d <= DifficultySchedule.Hardest)
                    return d;
                Log.Warning($"{path}: the map property {PropertyName} must be an int from {DifficultySchedule.Easiest} to {DifficultySchedule.Hardest}; the part may come at any time");
                return null;
            }
            return null;
        }
        return null;
    }
}
