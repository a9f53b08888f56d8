namespace Lanelight.Engine;

/// <summary>
/// Where the game's content lies. A published game keeps it beside the executable; a build inside the source
/// tree finds the repository's content folder above its output folder. The working directory plays no part, so
/// the game starts the same from a desktop launcher, a terminal anywhere, or the source tree.
/// </summary>
public static class ContentFolder
{
    public const string FolderName = "content";

    /// <summary>The file that marks a folder as the game's content.</summary>
    public const string MarkerFile = "scenes.json";

    /// <summary>
    /// The first folder named "content" holding the scene list, looking in <paramref name="executableFolder"/>
    /// and then in each folder above it; when there is none, the place beside the executable (whose missing
    /// files the game then reports by name).
    /// </summary>
    public static string Find(string executableFolder)
    {
        for (var dir = new DirectoryInfo(executableFolder); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, MarkerFile))) return candidate;
        }
        return Path.Combine(Path.GetFullPath(executableFolder), FolderName);
    }
}
