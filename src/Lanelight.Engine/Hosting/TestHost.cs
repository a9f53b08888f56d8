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

    /// <summary>
    /// When above zero, each step first waits (this long at most) for the scene files being read in the background.
    /// The host runs frames far faster than real time, so without it a read can take hundreds of frames; with it a
    /// read takes what a frame of real play gives it. Zero (the default) leaves reads to the clock, for tests that
    /// hold a read back on purpose.
    /// </summary>
    public TimeSpan ReadWait { get; set; }

    public void Step()
    {
        World.MakeCurrent();
        if (ReadWait > TimeSpan.Zero) World.SceneManager.WaitForReads(ReadWait);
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
