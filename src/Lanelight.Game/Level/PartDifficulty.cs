using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Game.Level;

/// <summary>
/// The difficulty a level part declares: the map property "difficulty", a whole number from 1 (gentle) to 5
/// (for the fastest hands). A part without it declares none and may come at any moment of a run.
/// </summary>
public static class PartDifficulty
{
    public const string PropertyName = "difficulty";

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
    /// Reads a part file's difficulty; null when it declares none. A file that cannot be read declares none here
    /// (its load reports the reason); an unusable value is logged once with the file and counts as none.
    /// </summary>
    public static int? ReadFile(string path)
    {
        TiledMap map;
        try
        {
            map = TiledMapReader.Read(path);
        }
        catch (TiledMapException)
        {
            return null;
        }
        int? difficulty = Of(map, out string? problem);
        if (problem != null) Log.Warning($"{path}: {problem}; the part may come at any time");
        return difficulty;
    }
}
