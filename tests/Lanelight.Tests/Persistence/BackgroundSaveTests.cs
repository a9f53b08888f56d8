using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

public class BackgroundSaveTests
{
    /// <summary>Game code that earns coins and asks for a background save several times every frame.</summary>
    private sealed class CoinSaver : Component
    {
        public int SavesPerFrame = 5;
        public int Requested;

        protected internal override void Update()
        {
            for (int i = 0; i < SavesPerFrame; i++)
            {
                GlobalGameData.IncrementCoins(1);
                GlobalGameData.SaveAsync();
                Requested++;
            }
        }
    }

    [Fact]
    public void Many_saves_from_the_game_thread_leave_a_complete_file_with_the_last_record()
    {
        using var folder = new SaveFolder();
        GlobalGameData.Init(folder.Path);
        var host = new TestHost();
        var saver = new GameObject("saver").AddComponent<CoinSaver>();

        // Another reader keeps opening the file while the saves run: it must never see a partial one.
        int badReads = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { SaveFileFormat.Decode(new MemoryStream(File.ReadAllBytes(folder.GameDataPath))); }
                catch (FileNotFoundException) { /* before the first save */ }
                catch (Exception) { badReads++; } // a partial file, or one held by the writer
            }
        });
        reader.Start();

        host.RunFrames(120);
        GlobalGameData.IncrementGems(3);
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        stop.Cancel();
        reader.Join();

        Assert.Equal(600, saver.Requested);
        var expected = GameDataValues.NewRecord with { Coins = 600, Gems = 8 };
        Assert.Equal(expected, GlobalGameData.Instance.ToValues());
        Assert.Equal(SaveFileFormat.Encode(expected), folder.GameDataBytes());
        Assert.Equal(0, badReads);
        Assert.False(File.Exists(folder.TemporaryPath));
        Assert.Empty(folder.LinesStartingWith("Failed to Save: "));
    }

    [Fact]
    public void Asking_for_a_save_makes_nothing_on_the_game_thread()
    {
        using var folder = new SaveFolder();
        GlobalGameData.Init(folder.Path);
        GlobalGameData.SaveAsync(); // warms the code
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        GlobalGameData.CompleteTutorial();
        long before = GC.GetAllocatedBytesForCurrentThread();
        GlobalGameData.SaveAsync(); // as the tutorial's end asks mid-run
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        Assert.Equal(0, allocated);
        Assert.Equal(SaveFileFormat.Encode(GameDataValues.NewRecord with { IsTutorialCompleted = true }), folder.GameDataBytes());
    }

    [Fact]
    public void The_game_goes_on_while_the_disk_hangs_and_the_newest_request_is_written_after_it()
    {
        using var folder = new SaveFolder();
        GlobalGameData.Init(folder.Path);
        var disk = new FaultyDisk { HangOnFirstWrite = true };
        SaveFileStore.OpenTemporaryFile = disk.Open;
        var host = new TestHost();

        GlobalGameData.IncrementCoins(1);
        GlobalGameData.SaveAsync();
        Assert.True(disk.WaitUntilHung(TimeSpan.FromMinutes(1)), "the first save never reached the disk");

        // Every one of these requests is made while the writer is stuck inside the first save.
        var saver = new GameObject("saver").AddComponent<CoinSaver>();
        host.RunFrames(30);
        Assert.Equal(150, saver.Requested);
        Assert.False(Storage.WaitForPendingSaves(TimeSpan.Zero));

        disk.Release();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        Assert.False(disk.HangTimedOut, "the game thread waited for the hung save");
        Assert.Equal(SaveFileFormat.Encode(GameDataValues.NewRecord with { Coins = 151 }), folder.GameDataBytes());
        Assert.Equal(2, disk.FilesOpened); // the stuck save, then only the newest of the ones asked for meanwhile
    }
}
