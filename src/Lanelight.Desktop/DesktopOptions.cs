using Lanelight.Engine;

namespace Lanelight.Desktop;

/// <summary>How the player (or a script) asked the game to run, read from the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>No window: the world is stepped with a fixed frame time as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (exit status 0); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame drawn (windowed runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The persistent data folder; null uses the platform's own.</summary>
    public string? DataFolder { get; init; }

    public int? Seed { get; init; }

    /// <summary>Key presses to make on the game clock.</summary>
    public InputScript? Input { get; init; }

    /// <summary>A level-part file to play on its own.</summary>
    public string? LevelFile { get; init; }

    /// <summary>Print the frame statistics line when the run ends.</summary>
    public bool Stats { get; init; }

    /// <summary>Seed of the monkey that plays random keys and clicks; null plays no monkey.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>The frame time of a headless run: a steady 60 frames per second of game time.</summary>
    public const float HeadlessFrameTime = 1f / 60f;
}
