/*
 * Checks the --stats figures in two ways. Two tests run GameRunner headless and read what it
 * writes to StatsOutput: one line with the option, nothing without it. The third steps a game
 * itself, with StatsReporter around each frame's logic, and checks the summary. Process-wide state
 * is reset before each test, and the data folder setting is cleared after it.
 */
using System.Text.RegularExpressions;
using Lanelight.Desktop;
using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Tests.RunFlow;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Perf;

public sealed class StatsRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder name of its own.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), $"lanelight-stats-{Guid.NewGuid():N}");

    // The runner boots the real game, as a new process would.
    public StatsRunTests() => GameManager.ResetProcessState();

    public void Dispose()
    {
        // The background warm-up is waited for first, so that it does not run on into the clean-up
        // or the next test.
        CodeWarmUpWait.UntilDone();
        Platform.SetDataFolder(null);
        // The demo test never passes this folder on, so it may not exist.
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>
    /// Accepts "12" and "0.35" but not "-1", "1,5" or "NaN", so a figure written with a decimal
    /// comma fails the match.
    /// </summary>
    private const string Number = @"\d+(\.\d+)?";

    [Fact]
    public void A_headless_run_with_stats_prints_one_line_of_figures_at_the_end()
    {
        var output = new StringWriter();
        var runner = new GameRunner { StatsOutput = output };

        int status = runner.Run(new DesktopOptions { Headless = true, Frames = 700, Stats = true, Seed = 3, DataFolder = _dataFolder });

        Assert.Equal(0, status);
        // Splitting at '\n' leaves a '\r' where lines end in "\r\n", and it would stop the
        // pattern's closing anchor from matching.
        string line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r');
        Assert.Matches(new Regex(
            $"^stats: frames=700 logic_ms_median={Number} logic_ms_p99={Number} logic_ms_max={Number} stream_ms_max={Number} " +
            $"alloc_bytes_per_frame={Number} alloc_mb_warm={Number} gc0=\\d+ gc1=\\d+ gc2=\\d+ jit_methods=\\d+ managed_mb_start={Number} managed_mb_end={Number} " +
            $"sim_speed={Number}x sim_speed_warm={Number}x$"), line);
    }

    [Fact]
    public void Without_stats_nothing_is_printed()
    {
        var output = new StringWriter();
        var runner = new GameRunner { StatsOutput = output };

        runner.Run(new DesktopOptions { Headless = true, Frames = 5, Seed = 3, DataFolder = _dataFolder });

        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// The main-menu demo, measured as --stats measures it: after the warm-up the demo streams part after part, and
    /// every frame that is not streaming one allocates nothing.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    public void The_demo_streams_parts_and_its_steady_frames_allocate_nothing(int seed)
    {
        using var game = new RunFlowGame(seed);
        var stats = new StatsReporter(game.World);
        int partsAtWarmUp = 0;
        for (int frame = 0; frame < 4200; frame++)
        {
            // Taken before this frame is stepped, so the difference below counts only parts that
            // became ready from here on.
            if (frame == FrameStatsRecorder.DefaultWarmUpFrames) partsAtWarmUp = game.Count(GameEvent.NEXT_LEVEL_PART_READY);
            // Waiting for reads stays outside BeginLogic and EndLogic, so it is not measured as
            // logic.
            game.Host.WaitForReads();
            stats.BeginLogic();
            game.Host.StepNow();
            stats.EndLogic();
        }
        var summary = stats.Finish();

        Assert.Equal(0, summary.AllocBytesPerFrame);
        Assert.True(game.Count(GameEvent.NEXT_LEVEL_PART_READY) - partsAtWarmUp >= 3, "the demo streamed too few parts to tell");
        // The upper bound, 1800, keeps the zero above meaningful: if nearly every frame passed for
        // a streaming one, few steady frames would be left to judge.
        Assert.InRange(summary.StreamingFrames, 3, 3600 / 2);
        Assert.True(summary.StreamAllocBytesPerFrame > 0, "streaming frames build objects: they cannot have been told apart");
        Assert.DoesNotContain(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
