using Lanelight.Engine;
using Lanelight.Game.Settings;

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

    /// <summary>With <see cref="ScreenshotPath"/>: from this frame on every frame is written too, numbered; null writes only the last.</summary>
    public int? ScreenshotFrom { get; init; }

    /// <summary>Where frame <paramref name="frame"/> of a frame-by-frame capture goes: the screenshot's name with the number before its extension.</summary>
    public static string NumberedScreenshot(string path, int frame) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame:D4}{Path.GetExtension(path)}");

    /// <summary>The persistent data folder; null uses the platform's own.</summary>
    public string? DataFolder { get; init; }

    public int? Seed { get; init; }

    /// <summary>Key presses to make on the game clock.</summary>
    public InputScript? Input { get; init; }

    /// <summary>A level-part file to play on its own.</summary>
    public string? LevelFile { get; init; }

    /// <summary>The window's size in pixels (headless: the screen size the UI is laid out for); null for the default.</summary>
    public WindowSize? WindowSize { get; init; }

    /// <summary>Draw without post-processing (no bloom, vignette, chromatic aberration or colour grading).</summary>
    public bool NoPost { get; init; }

    /// <summary>The window steps the game by <see cref="HeadlessFrameTime"/> every frame, however long the frame took.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Fullscreen (true) or in a window (false) for this start, whatever the settings say; null follows them.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>No sound for this start, whatever the settings say.</summary>
    public bool Mute { get; init; }

    /// <summary>Console command lines ("COMMAND [ARG]") to run, in order, once the game has started.</summary>
    public IReadOnlyList<string> Exec { get; init; } = [];

    /// <summary>Start in the development environment (the console window and the testers' tools).</summary>
    public bool Development { get; init; }

    /// <summary>Print the frame statistics line when the run ends.</summary>
    public bool Stats { get; init; }

    /// <summary>With <see cref="Stats"/>: each frame's logic is timed in the main thread's processor time too.</summary>
    public bool StatsProcessorTime { get; init; }

    /// <summary>With <see cref="LevelFile"/>: the whole part is shown fitted to the window instead of played.</summary>
    public bool Overview { get; init; }

    /// <summary>The autopilot drives the whole run (with <see cref="LevelFile"/>: that part over and over).</summary>
    public bool Autopilot { get; init; }

    /// <summary>Where to write one JSON line per frame of what the player sees; null writes no trace.</summary>
    public string? TracePath { get; init; }

    /// <summary>Seed of the monkey that plays random keys and clicks (and of the game, when no seed is given); null plays no monkey.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>A replay file to play back instead of playing; null plays as usual.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Start the daily run of this day (UTC) once the main menu is up; null starts none.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>The frame time of a headless run: a steady 60 frames per second of game time.</summary>
    public const float HeadlessFrameTime = 1f / 60f;
}

/// <summary>A window size in pixels, written WIDTHxHEIGHT on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = PlayerPreferences.MinWindowWidth;
    public const int MinHeight = PlayerPreferences.MinWindowHeight;
    public const int MaxSide = PlayerPreferences.MaxWindowSide;

    public static bool TryParse(string text, out WindowSize size, out string problem)
    {
        size = default;
        var span = text.AsSpan().Trim();
        int x = span.IndexOfAny('x', 'X');
        if (x <= 0 || !int.TryParse(span[..x], out int width) || !int.TryParse(span[(x + 1)..], out int height))
        {
            problem = $"--window-size takes WIDTHxHEIGHT in pixels, e.g. 1920x1080, not \"{text}\".";
            return false;
        }
        if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide)
        {
            problem = $"--window-size {width}x{height} is out of range: at least {MinWidth}x{MinHeight}, at most {MaxSide} a side.";
            return false;
        }
        size = new WindowSize(width, height);
        problem = "";
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}
