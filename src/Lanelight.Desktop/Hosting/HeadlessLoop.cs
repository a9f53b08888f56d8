using System.Diagnostics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Runs the game with no window: a steady frame time of 1/60 s, frames back to back as fast as the machine allows,
/// scripted keys fed in before each frame. For unattended runs and for measuring.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Steps until <paramref name="frameLimit"/> frames have run (none: until stopped) or <paramref name="afterFrame"/>,
    /// called after each frame, says to stop; returns the frames run.
    /// </summary>
    public static int Run(World world, int? frameLimit, InputScript? input, CancellationToken stop, FrameStats? stats = null,
        Func<bool>? afterFrame = null)
    {
        int frames = 0;
        while (!stop.IsCancellationRequested && (frameLimit is not int limit || frames < limit))
        {
            long start = Stopwatch.GetTimestamp();
            long allocatedBefore = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            input?.Apply(world);
            world.Step(DesktopOptions.HeadlessFrameTime);
            frames++;
            if (stats != null)
            {
                long ticks = Stopwatch.GetTimestamp() - start;
                stats.Add(ticks, ticks, 0, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0);
            }
            if (afterFrame != null && !afterFrame()) break;
        }
        return frames;
    }
}
