using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Input;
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
    public static int Run(World world, int? frameLimit, InputScript? input, CancellationToken stop,
        StatsReporter? stats = null, Monkey? monkey = null, Func<bool>? afterFrame = null)
    {
        int frames = 0;
        while (!stop.IsCancellationRequested && (frameLimit is not int limit || frames < limit))
        {
            input?.Apply(world);
            monkey?.Apply(world);
            stats?.BeginLogic();
            world.Step(DesktopOptions.HeadlessFrameTime);
            stats?.EndLogic();
            frames++;
            if (afterFrame != null && !afterFrame()) break;
        }
        return frames;
    }
}
