using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Input;
using Lanelight.Engine;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Runs the game with no window: a steady frame time of 1/60 s, frames back to back as fast as the machine allows,
/// scripted keys fed in before each frame. For unattended runs and for measuring.
///
/// Game time runs hundreds of times faster than the clock here, so a level part's file, read in the background in
/// a frame or two of real play, could take a thousand frames, and the avatar could reach the end of the track
/// before the next part is in place. Between frames the loop therefore waits for the reads in flight, as the
/// engine's host does for every step: the track streams as it does in real time, however busy the machine is.
/// </summary>
public static class HeadlessLoop
{

    /// <summary>
    /// Steps until <paramref name="frameLimit"/> frames have run (none: until stopped) or <paramref name="afterFrame"/>,
    /// called after each frame, says to stop; returns the frames run.
    /// </summary>
    public static int Run(World world, int? frameLimit, InputScript? input, CancellationToken stop,
        StatsReporter? stats = null, Monkey? monkey = null, Func<bool>? afterFrame = null)
    {
        var host = new TestHost(DesktopOptions.HeadlessFrameTime, world);
        int frames = 0;
        while (!stop.IsCancellationRequested && (frameLimit is not int limit || frames < limit))
        {
            // The wait is not the game's work: it stays out of the frame's figures.
            host.WaitForReads();
            input?.Apply(world);
            monkey?.Apply(world);
            stats?.BeginLogic();
            host.StepNow();
            stats?.EndLogic();
            frames++;
            if (afterFrame != null && !afterFrame()) break;
        }
        return frames;
    }
}
