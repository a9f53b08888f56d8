using System.Diagnostics;
using Lanelight.Engine;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;
using Lanelight.Game.UI.Menus;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Reliability;

/// <summary>
/// Things a player's machine puts where a data file belongs: a named pipe, a folder, symbolic links to a file
/// elsewhere, to an endless device or to nothing. The real game boots over each, never blocks, warns once naming the
/// file, writes nothing through a link, and its saves still land in the data folder.
/// </summary>
public class DataFileStandInTests
{
    public const string NamedPipe = "named pipe";
    public const string Folder = "folder";
    public const string LinkToFileOutside = "link to a file outside";
    public const string LinkToEndlessDevice = "link to /dev/zero";
    public const string LinkToNothing = "link to nothing";

    private static readonly string[] DataFiles = [Storage.GameDataFileName, PreferencesFile.FileName, RunHistory.FileName];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in DataFiles)
            foreach (var standIn in new[] { NamedPipe, Folder, LinkToFileOutside, LinkToEndlessDevice, LinkToNothing })
                if (OperatingSystem.IsLinux() || standIn is Folder) data.Add(file, standIn);
        return data;
    }

    /// <summary>Puts the stand-in at the path; a file it points at outside the data folder is <paramref name="outside"/>.</summary>
    internal static void Put(string standIn, string path, string outside)
    {
        switch (standIn)
        {
            case NamedPipe:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path) || new FileInfo(path).Exists, "mkfifo made nothing");
                break;
            case Folder:
                Directory.CreateDirectory(Path.Combine(path, "something inside"));
                break;
            case LinkToFileOutside:
                File.CreateSymbolicLink(path, outside);
                break;
            case LinkToEndlessDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                File.CreateSymbolicLink(path, outside + ".missing");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_over_a_stand_in_warns_once_and_saves_without_writing_through_it(string file, string standIn)
    {
        string outsideFolder = Directory.CreateTempSubdirectory("lanelight-outside-").FullName;
        string outside = Path.Combine(outsideFolder, "precious.txt");
        File.WriteAllText(outside, "a file of the player's own, not the game's");
        try
        {
            // Booted on another thread: a start-up that blocks on a pipe fails the test instead of hanging it.
            var boot = Task.Run(() => new TestGame(prepareDataFolder: folder => Put(standIn, Path.Combine(folder, file), outside)));
            Assert.True(boot.Wait(TimeSpan.FromSeconds(60)), $"{file} as a {standIn}: start-up blocked");
            using var game = boot.Result;
            string path = Path.Combine(game.DataFolder, file);
            game.Host.RunFrames(3);

            // One warning names the file and what stands there. A link to a regular file is read through like the
            // file itself: its text, not being the game's, may get the warning of a damaged file, or the quieter line
            // a damaged save gets.
            var warnings = game.LogCapture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal)).ToList();
            string said = $"{file} as a {standIn}: {warnings.Count} warnings naming it:\n" + string.Join("\n", warnings.Select(w => w.Message));
            if (standIn == LinkToFileOutside) Assert.True(warnings.Count <= 1, said);
            else Assert.True(warnings.Count == 1 && warnings[0].Message.Contains(StandInWords(standIn), StringComparison.Ordinal), said);

            // Everything is written: the wallet, the settings, a run.
            GlobalGameData.IncrementCoins(7);
            Assert.True(Storage.Save(Storage.GameDataFileName, GlobalGameData.Instance));
            var settings = Lanelight.Game.Core.ServiceLocator.Current!.Get<PreferencesService>();
            settings.Change(s => s.MasterVolume = 33, now: 0f);
            Assert.True(settings.SaveNow());
            var recorder = game.World.Find(SettingsStartup.RunRecordsObjectName)!.GetComponent<RunRecorder>()!;
            recorder.History.Add(new RunRecord(DateTime.UtcNow, 3, 1, 42f, 10f, 1, 0));
            Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));

            Assert.Equal("a file of the player's own, not the game's", File.ReadAllText(outside));
            Assert.Single(Directory.GetFileSystemEntries(outsideFolder));
            Assert.Equal(7, Storage.Load()!.ToValues().Coins);
            Assert.Equal(33, new PreferencesFile(Path.Combine(game.DataFolder, PreferencesFile.FileName)).Load().MasterVolume);
            Assert.Null(Storage.SaveProblem);
            // The stand-in was set aside, or, a link, replaced by the file itself; nothing is left as a link.
            Assert.Equal(DataFileKind.File, DataFile.KindOf(path));
            if (standIn is NamedPipe or Folder) Assert.NotEqual(DataFileKind.Missing, DataFile.KindOf(path + ".unreadable"));
            string runs = Path.Combine(game.DataFolder, RunHistory.FileName);
            Assert.Equal(DataFileKind.File, DataFile.KindOf(runs));
            Assert.Contains("\"distance\":42", File.ReadAllText(runs));
            Assert.DoesNotContain(game.LogCapture.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(outsideFolder, recursive: true);
        }
    }

    private static string StandInWords(string standIn) => standIn switch
    {
        NamedPipe => "is a named pipe",
        Folder => "is a folder",
        LinkToEndlessDevice => "is a symbolic link to a device",
        _ => "is a symbolic link to nothing",
    };

    [Fact]
    public void A_data_folder_that_is_a_file_shows_on_the_main_menu_that_progress_cannot_be_saved()
    {
        using var game = new TestGame(prepareDataFolder: folder =>
        {
            Directory.Delete(folder);
            File.WriteAllText(folder, "a file where the data folder belongs");
        });
        game.Host.ScreenSize = new System.Numerics.Vector2(1920f, 1080f);
        game.Host.RunFrames(3);
        game.Events.TriggerEvent(Lanelight.Game.Core.GameEvent.LEVEL_POST_INIT_READY, true);
        game.Host.RunSeconds(0.6f);

        var line = game.World.Find(SaveProblemLine.ObjectName)!.GetComponent<SaveProblemLine>()!;
        Assert.Equal($"{SaveProblemLine.Prefix}the data folder {game.DataFolder} is a file, not a folder", line.text!.Text);
        Assert.True(game.LogCapture.Contains(LogLevel.Warning, "Progress cannot be saved: the data folder"));
        Assert.Equal("a file where the data folder belongs", File.ReadAllText(game.DataFolder));
        File.Delete(game.DataFolder);
    }
}
