namespace Lanelight.Desktop.Hosting;

/// <summary>How fast the window's loop runs.</summary>
public static class FrameRate
{
    /// <summary>What a display that does not report its rate (a virtual screen says 0 Hz) is taken to run at.</summary>
    public const int UnknownDisplayRate = 60;

    /// <summary>The display's refresh rate as the game sees it.</summary>
    public static int DisplayRate(int reportedHertz) => reportedHertz > 0 ? reportedHertz : UnknownDisplayRate;

    /// <summary>The game's own target when it set one, else the display's rate.</summary>
    public static int Target(int gameTargetFrameRate, int displayRate) => gameTargetFrameRate > 0 ? gameTargetFrameRate : displayRate;

    /// <summary>
    /// What the first frame steps by, before any time has been measured: one frame at the loop's rate, or at the
    /// display's when the loop runs uncapped (rate 0, as while measuring frames).
    /// </summary>
    public static float FirstFrameTime(int loopRate, int displayRate) => 1f / (loopRate > 0 ? loopRate : DisplayRate(displayRate));
}
