using System.Diagnostics;
using Lanelight.Engine;
using Lanelight.Game.Persistence;
using Lanelight.Game.Settings;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.Reliability;

/// <summary>
/// A damaged save or settings file is set aside before it is replaced; a second, third... damaged one never
/// replaces the copies kept before, and setting aside is a rename, so a file of any size costs nothing.
/// </summary>
public class KeptCopyTests
{
    private static readonly byte[] Damaged = [0x00, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06];

    /// <summary>The save file and the settings file, each as: where it is, how to write junk there, how the game reads then writes it.</summary>
    public static TheoryData<string> Files => new() { Storage.GameDataFileName, PreferencesFile.FileName };

    private static void LoadThenSave(string folder, string file)
    {
        if (file == Storage.GameDataFileName)
        {
            GlobalGameData.Init(folder);
            Assert.True(Storage.Save(Storage.GameDataFileName, GlobalGameData.Instance));
        }
        else
        {
            var settings = new PreferencesFile(Path.Combine(folder, file));
            settings.Save(settings.Load());
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_damaged_file_is_kept_under_a_name_of_its_own_and_earlier_copies_stay(string file)
    {
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, file);
        // Something already stands at the first copy's name that is not ours: a folder with things in it.
        Directory.CreateDirectory(path + ".unreadable/notes");
        var written = new List<byte[]>();
        for (int round = 1; round <= 4; round++)
        {
            byte[] junk = [.. Damaged, (byte)round];
            File.WriteAllBytes(path, junk);
            written.Add(junk);
            LoadThenSave(folder.Path, file);
        }

        Assert.True(Directory.Exists(path + ".unreadable/notes"));
        for (int round = 1; round <= 4; round++)
            Assert.Equal(written[round - 1], File.ReadAllBytes($"{path}.unreadable.{round + 1}"));
        Assert.False(File.Exists(path + ".unreadable.6"));
        Assert.Equal(DataFileKind.File, DataFile.KindOf(path));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_huge_damaged_file_is_set_aside_by_renaming_it_not_by_copying(string file)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, file);
        // Ten gigabytes that take no room (a sparse file), and a second name for the same file: a copy would not
        // see a change made through it, a rename does.
        using (var stream = new FileStream(path, FileMode.CreateNew))
        {
            stream.Write(Damaged);
            stream.SetLength(10L << 30);
        }
        string sameFile = Path.Combine(folder.Path, "second name");
        using (var ln = Process.Start("ln", [path, sameFile])) ln.WaitForExit();

        LoadThenSave(folder.Path, file);

        using (var through = new FileStream(sameFile, FileMode.Open, FileAccess.Write)) through.WriteByte((byte)'X');
        using var kept = new FileStream(path + ".unreadable", FileMode.Open, FileAccess.Read);
        Assert.Equal(10L << 30, kept.Length);
        Assert.Equal('X', kept.ReadByte());
        Assert.True(new FileInfo(path).Length < 1024);
    }

    public static TheoryData<string, string, string> LinksLeftBeside()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var file in new[] { Storage.GameDataFileName, PreferencesFile.FileName })
        {
            data.Add(file, ".tmp", "outside");
            data.Add(file, ".unreadable", "outside");
            data.Add(file, ".tmp", "/dev/full");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LinksLeftBeside))]
    public void A_link_left_at_the_temporary_or_kept_name_is_never_written_through(string file, string suffix, string target)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new SaveFolder();
        string outsideFolder = Directory.CreateTempSubdirectory("lanelight-outside-").FullName;
        string outside = Path.Combine(outsideFolder, "precious");
        File.WriteAllText(outside, "the player's own file");
        string path = Path.Combine(folder.Path, file);
        File.CreateSymbolicLink(path + suffix, target == "outside" ? outside : target);
        File.WriteAllBytes(path, Damaged);

        LoadThenSave(folder.Path, file);

        Assert.Equal("the player's own file", File.ReadAllText(outside));
        Assert.Equal(DataFileKind.File, DataFile.KindOf(path));
        Assert.Equal(Damaged, File.ReadAllBytes(suffix == ".unreadable" ? path + ".unreadable.2" : path + ".unreadable"));
        Directory.Delete(outsideFolder, recursive: true);
    }
}
