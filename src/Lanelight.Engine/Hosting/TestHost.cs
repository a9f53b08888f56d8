namespace Lanelight.Engine;

/// <summary>
/// Steps a world with a fixed frame time and no window, for tests and headless runs.
/// </summary>
public sealed partial class TestHost
{
    public TestHost(float frameTime = 1f / 60f, World? world = null)
    {
        FrameTime = frameTime;
        World = world ?? new World();
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>The longest a step waits for the scene files being read (a read that hangs is reported by its load).</summary>
    public static readonly TimeSpan DefaultReadWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Each step first waits (this long at most) for the scene files being read in the background. The host runs
    /// frames far faster than real time, so without it a read could take hundreds of frames and a track outrun its
    /// parts; with it a read takes what a frame of real play gives it. Zero leaves reads to the clock, for tests that
    /// hold a read back on purpose.
    /// </summary>
    public TimeSpan ReadWait { get; set; } = DefaultReadWait;

    /// <summary>One frame, after the reads in flight are done (see <see cref="ReadWait"/>).</summary>
    public void Step()
    {
        WaitForReads();
        StepNow();
    }

    /// <summary>Waits for the reads in flight, <see cref="ReadWait"/> at most; false when one is still being read.</summary>
    public bool WaitForReads() => ReadWait <= TimeSpan.Zero || World.SceneManager.WaitForReads(ReadWait);

    /// <summary>One frame without the wait: for a loop that waits on its own terms first (and times the frame apart).</summary>
    public void StepNow()
    {
        World.MakeCurrent();
        World.Step(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the scaled clock has advanced by <paramref name="seconds"/> real seconds' worth of frames.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds (checked before each frame); false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
