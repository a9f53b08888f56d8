namespace Lanelight.Engine;

/// <summary>What the game may ask of the machine it runs on.</summary>
public static class Platform
{
    private static string? _dataFolderOverride;

    /// <summary>The persistent data folder: --data-dir when given, else the platform's per-user data folder.</summary>
    public static string PersistentDataPath => _dataFolderOverride ?? DataFolder.ForThisMachine();

    public static void SetDataFolder(string? folder) => _dataFolderOverride = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    public static bool IsMobile => false;
    public static bool IsDesktop => true;
    public static bool IsAndroid => false;
    public static bool IsIPhone => false;
    public static bool IsWeb => false;

    /// <summary>The display's refresh rate in hertz as the host reports it (0 when the display does not say).</summary>
    public static int DisplayRefreshRate { get; set; } = 60;

    /// <summary>The content folder (levels, settings, themes, fonts), found from the executable's folder.</summary>
    public static string ContentPath
    {
        get => _contentPath ??= ContentFolder.Find(AppContext.BaseDirectory);
        set => _contentPath = value;
    }

    private static string? _contentPath;
}
