/*
 * Feeds made-up frame timings to FrameStats and checks its averages and summary text. Each Add
 * takes the frame, step and draw times in Stopwatch ticks, then the bytes allocated in the step
 * and in the drawing.
 */
using System.Diagnostics;
using Lanelight.Desktop.Hosting;

namespace Lanelight.Tests.Desktop;

public class FrameStatsTests
{
    /// <summary>
    /// Stopwatch.Frequency depends on the machine, so ticks are worked out here. The cast drops a
    /// part of a tick, hence the comparisons to three decimals.
    /// </summary>
    private static long Ms(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Averages_leave_the_warm_up_frames_out()
    {
        var stats = new FrameStats(warmUpFrames: 2);
        // Warm-up frames load things and allocate; they must not count.
        stats.Add(Ms(500), Ms(100), Ms(400), 1_000_000, 1_000_000);
        stats.Add(Ms(500), Ms(100), Ms(400), 1_000_000, 1_000_000);
        stats.Add(Ms(4), Ms(1), Ms(3), 0, 0);
        // Over the two counted frames: (4 + 6) / 2 = 5 ms, which is 200 per second, and 64 / 2 =
        // 32 bytes.
        stats.Add(Ms(6), Ms(1), Ms(5), 64, 8);

        Assert.Equal(2, stats.Frames);
        Assert.Equal(5.0, stats.AverageFrameMilliseconds, 3);
        Assert.Equal(1.0, stats.AverageStepMilliseconds, 3);
        Assert.Equal(4.0, stats.AverageDrawMilliseconds, 3);
        Assert.Equal(32.0, stats.StepBytesPerFrame);
        Assert.Equal(4.0, stats.DrawBytesPerFrame);
        Assert.Contains("frame 5.000 ms (200 per second)", stats.Summary("windowed"));
        Assert.Contains("32 bytes in the step, 4 in the drawing", stats.Summary("windowed"));
    }

    [Fact]
    public void A_run_shorter_than_its_warm_up_says_so()
    {
        var stats = new FrameStats(warmUpFrames: 5);
        // One frame of a five-frame warm-up leaves nothing to divide by, so the summary needs its
        // own wording.
        stats.Add(Ms(4), Ms(1), Ms(3), 0, 0);

        Assert.Equal(0, stats.Frames);
        Assert.Equal("Frame stats (headless): no frames after the first 5", stats.Summary("headless"));
    }
}
