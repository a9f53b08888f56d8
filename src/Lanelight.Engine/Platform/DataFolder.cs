namespace Lanelight.Engine;

/// <summary>The desktop systems the game is built for; each keeps a user's data in its own place.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the save file, the settings and the log live when no folder is given: each system's own place for an
/// application's per-user data.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder on <paramref name="system"/>: on Linux <c>$XDG_DATA_HOME/lanelight</c> (a relative or
    /// empty value does not count, as the XDG rules say), else <c>~/.local/share/lanelight</c>; on Windows
    /// <c>%APPDATA%\Lanelight</c>; on macOS <c>~/Library/Application Support/Lanelight</c>.
    /// </summary>
    /// <param name="home">The user's home folder.</param>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    public static string For(DesktopSystem system, string home, Func<string, string?> environment)
    {
        switch (system)
        {
            case DesktopSystem.Windows:
                string? appData = environment("APPDATA");
                string roaming = !string.IsNullOrEmpty(appData) ? appData : Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(roaming, "Lanelight");
            case DesktopSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Lanelight");
            default:
                string? xdg = environment("XDG_DATA_HOME");
                string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(dataHome, "lanelight");
        }
    }

    /// <summary>The data folder of the system the game runs on, for the user running it.</summary>
    public static string ForThisMachine() =>
        For(CurrentSystem, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable);

    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;
}
