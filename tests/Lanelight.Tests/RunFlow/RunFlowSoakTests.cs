using Lanelight.Engine;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Tests.RunFlow;

public class RunFlowSoakTests
{
    /// <summary>
    /// Three minutes of the main-menu demo: the autopilot drives the stored routes across part after part,
    /// joined and mirrored, and never touches the end of a circuit.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(3)]
    [InlineData(29)]
    public async Task The_demo_drives_three_minutes_without_a_hit_or_an_error(int seed)
    {
        using var game = new RunFlowGame(seed);
        game.RunFrames(10_800);

        var errors = game.Game.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Take(5).ToList();
        Assert.True(errors.Count == 0, "errors: " + string.Join(" | ", errors));
        Assert.True(game.Count(Lanelight.Game.Core.GameEvent.NEXT_LEVEL_PART_READY) > 4, "the demo never left its first parts");

        var analytics = (JsonLinesAnalyticsService)game.Manager.analyticsManager.Service;
        await analytics.FlushAsync();
        string file = Path.Combine(game.Game.DataFolder, JsonLinesAnalyticsService.FileName);
        var hits = File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Contains("\"event\":\"circuitHit\"")).Take(3).ToList() : [];
        Assert.True(hits.Count == 0, "hits: " + string.Join(" | ", hits));
    }
}
