/*
 * Feeds raylib's start-up log lines to WindowStartupWatch one at a time and checks the failure
 * reason it gives back. The watch remembers between calls: an error line alone reports nothing,
 * but its description is put in front of the failure line that follows, joined by "; ". That
 * memory is reached through static calls, so each row has to begin with Reset or it could inherit
 * an error from the row before.
 */
using Lanelight.Desktop.Hosting;

namespace Lanelight.Tests.Desktop;

public class WindowStartupWatchTests
{
    /// <summary>raylib's lines as a window start-up writes them, one table row a start-up; the last line decides.</summary>
    public static TheoryData<string, string[], string?> StartUps => new()
    {
        { "display gone", ["GLFW: Error: 65550 Description: X11: Failed to open display :100", "GLFW: Failed to initialize GLFW"],
            "X11: Failed to open display :100; GLFW: Failed to initialize GLFW" },
        { "no window", ["GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLFW: Failed to initialize Window"],
            "GLX: Failed to create context: GLXBadFBConfig; GLFW: Failed to initialize Window" },
        { "no graphics device", ["PLATFORM: Failed to initialize graphics device"], "PLATFORM: Failed to initialize graphics device" },
        { "platform, in later raylib", ["SYSTEM: Failed to initialize Platform"], "SYSTEM: Failed to initialize Platform" },
        { "an error that is no failure", ["GLFW: Error: 65545 Description: X11: Standard cursor shape unavailable"], null },
        { "a warning on the way", ["GLFW: Failed to get monitor"], null },
        { "a good start", ["PLATFORM: DESKTOP (GLFW - X11): Initialized successfully"], null },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void A_failed_platform_start_is_caught_with_the_window_librarys_reason(string name, string[] lines, string? reason)
    {
        WindowStartupWatch.Reset();
        string? found = null;
        // A null answer leaves the earlier one standing, so found ends as the latest failure
        // reported, or null when no line counted as one.
        foreach (var line in lines) found = WindowStartupWatch.FailureIn(line) ?? found;
        Assert.True(reason == found, $"{name}: {found ?? "no failure"}");
    }
}
