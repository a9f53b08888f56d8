/*
 * Checks the shipped content: it walks the entries of scenes.json, keeps those that
 * LevelPartPicker accepts as non-demo parts, reads each map and groups the names by the difficulty
 * PartDifficulty finds. A second loop then goes from Easiest to Hardest and asks for at least four
 * parts at each level.
 */
using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Level;

namespace Lanelight.Tests.Content;

/// <summary>The shipped game parts carry a difficulty, and every step of the ramp has parts to draw from.</summary>
public class ContentDifficultyTests
{
    [Fact]
    public void Every_game_part_declares_a_difficulty_and_each_level_has_at_least_four_parts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Platform.ContentPath, "scenes.json")));
        var perLevel = new Dictionary<int, List<string>>();
        foreach (var entry in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            string relative = entry.GetString()!;
            string name = Path.GetFileNameWithoutExtension(relative);
            if (!LevelPartPicker.IsPartOfKind(name, isDemo: false)) continue;
            var map = TiledMapReader.Read(Path.Combine(Platform.ContentPath, relative));
            int? difficulty = PartDifficulty.Of(map, out string? problem);
            Assert.True(difficulty != null, $"{name} declares no usable difficulty: {problem}");
            perLevel.TryAdd(difficulty!.Value, []);
            perLevel[difficulty.Value].Add(name);
        }

        for (int level = DifficultySchedule.Easiest; level <= DifficultySchedule.Hardest; level++)
        {
            // A level that no part declares has no key, so it becomes an empty list and fails with
            // a count of 0 instead of a KeyNotFoundException.
            var parts = perLevel.GetValueOrDefault(level) ?? [];
            Assert.True(parts.Count >= 4, $"difficulty {level} has {parts.Count} parts: {string.Join(", ", parts)}");
        }
    }
}
