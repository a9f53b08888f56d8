namespace Lanelight.Engine;

/// <summary>What the game may ask of the machine it runs on.</summary>
public static class Platform
{
    private static string? _dataFolderOverride;

    /// <summary>The persistent data folder: --data-dir when given, else the platform's per-user data folder.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataFolderOverride != null) return _dataFolderOverride;
            if (OperatingSystem.IsLinux())
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string baseDir = !string.IsNullOrEmpty(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                return Path.Combine(baseDir, "lanelight");
            }
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "lanelight");
        }
    }

    public static void SetDataFolder(string? folder) => _dataFolderOverride = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    public static bool IsMobile => false;
    public static bool IsDesktop => true;
    public static bool IsAndroid => false;
    public static bool IsIPhone => false;
    public static bool IsWeb => false;

    /// <summary>The display's refresh rate in hertz as the host reports it (0 when the display does not say).</summary>
    public static int DisplayRefreshRate { get; set; } = 60;

    /// <summary>The content folder (levels, settings, themes, fonts). Found beside the executable, else up from the working directory.</summary>
    public static string ContentPath
    {
        get => _contentPath ??= FindContentFolder();
        set => _contentPath = value;
    }

    private static string? _contentPath;

    private static string FindContentFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
                dir = dir.Parent;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
