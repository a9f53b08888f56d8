/*
 * Makes a save fail in two ways and checks that the previous file survives byte for byte. The
 * theory writes a good file, loads it, spoils the temporary file and saves in the background. One
 * log line must name the file, and after the disk is repaired the changed record, still in memory,
 * must reach it.
 */
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

public class FailedSaveTests
{
    public static TheoryData<string> Failures => new() { "disk full half way", "temporary file blocked" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_save_is_logged_and_leaves_the_previous_file_whole(string failure)
    {
        using var folder = new SaveFolder();
        var previous = new GameDataValues(1, 300, 6, 1, 2, true);
        // This works before GlobalGameData.Init because the SaveFolder constructor has already
        // given Storage its folder.
        Storage.Save(Storage.GameDataFileName, GlobalGameData.FromValues(previous));
        byte[] before = folder.GameDataBytes();
        GlobalGameData.Init(folder.Path);

        // The encoded length does not depend on the values, so a limit of half the old length is
        // bound to stop the new write. Otherwise a directory occupies the temporary path, and no
        // file can be opened there.
        if (failure == "disk full half way") SaveFileStore.OpenTemporaryFile = new FaultyDisk { FullAfterBytes = before.Length / 2 }.Open;
        else Directory.CreateDirectory(folder.TemporaryPath);

        GlobalGameData.IncrementCoins(50);
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        Assert.Contains(folder.GameDataPath, Assert.Single(folder.LinesStartingWith("Failed to Save: ")));
        Assert.Equal(before, folder.GameDataBytes());
        Assert.Equal(previous with { Coins = 350 }, GlobalGameData.Instance.ToValues()); // the record in memory is kept
        if (failure == "disk full half way") Assert.False(File.Exists(folder.TemporaryPath));

        // Once the disk is well again the next save goes through.
        SaveFileStore.OpenTemporaryFile = SaveFileStore.DefaultOpenTemporaryFile;
        if (Directory.Exists(folder.TemporaryPath)) Directory.Delete(folder.TemporaryPath);
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        Assert.Equal(SaveFileFormat.Encode(previous with { Coins = 350 }), folder.GameDataBytes());
    }
}
