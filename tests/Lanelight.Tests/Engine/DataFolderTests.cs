/*
 * Checks where the game keeps its data. DataFolder.For is given the system, the home folder and a
 * lookup for environment variables, so every system's rule can be tested on any machine. The last
 * test sets and clears the override in Platform, which is shared by the whole process.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>The data folder each system's convention asks for, when no --data-dir is given.</summary>
public sealed class DataFolderTests
{
    private const string Home = "/home/ada";

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to the home folder, as does a missing
    /// APPDATA on Windows. Each system ignores the other's variable, and macOS ignores both. The
    /// last folder is lower case on Linux only.
    /// </summary>
    public static TheoryData<DesktopSystem, string?, string?, string> Cases => new()
    {
        // system, XDG_DATA_HOME, APPDATA, expected folder
        { DesktopSystem.Linux, null, null, Path.Combine(Home, ".local", "share", "lanelight") },
        { DesktopSystem.Linux, "/data/ada", null, Path.Combine("/data/ada", "lanelight") },
        { DesktopSystem.Linux, "", null, Path.Combine(Home, ".local", "share", "lanelight") },
        // A relative XDG_DATA_HOME is invalid and ignored: the save must not follow the working directory.
        { DesktopSystem.Linux, "relative/share", null, Path.Combine(Home, ".local", "share", "lanelight") },
        { DesktopSystem.Linux, "/data/ada", @"C:\Users\ada\AppData\Roaming", Path.Combine("/data/ada", "lanelight") },
        { DesktopSystem.Windows, null, @"C:\Users\ada\AppData\Roaming", Path.Combine(@"C:\Users\ada\AppData\Roaming", "Lanelight") },
        { DesktopSystem.Windows, "/data/ada", null, Path.Combine(Home, "AppData", "Roaming", "Lanelight") },
        { DesktopSystem.MacOS, "/data/ada", "/appdata", Path.Combine(Home, "Library", "Application Support", "Lanelight") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_the_data_in_its_own_place(DesktopSystem system, string? xdgDataHome, string? appData, string expected)
    {
        // Answers from the row's values instead of the real environment, so the result does not
        // depend on the machine running the test.
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "APPDATA" => appData,
            _ => null,
        };

        Assert.Equal(expected, DataFolder.For(system, Home, Environment));
    }

    [Fact]
    public void The_data_dir_option_overrides_the_system_folder_and_clearing_it_restores_it()
    {
        string given = Path.Combine(Path.GetTempPath(), "lanelight-data-dir-override");
        try
        {
            Platform.SetDataFolder(given);
            Assert.Equal(given, Platform.PersistentDataPath);
        }
        finally
        {
            // Cleared in finally so that a failed check cannot leave later tests using the
            // override.
            Platform.SetDataFolder(null);
        }
        Assert.Equal(DataFolder.ForThisMachine(), Platform.PersistentDataPath);
    }
}
