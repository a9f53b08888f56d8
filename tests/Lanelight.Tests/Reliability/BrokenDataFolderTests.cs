/*
 * Checks that a save the disk refuses leaves the old file intact and the wallet in memory current,
 * and that saving works again once the disk recovers. The first class buys a shield through the
 * shop under each breakage the machine can make; the second alternates broken and working rounds
 * at random on one folder. DataFolderBreakage.Apply starts a breakage and disposing it heals the
 * folder. Saves requested with SaveAsync must be awaited through Storage.WaitForPendingSaves
 * before the log or the file is examined. Wallet, storage and the temporary-file hook are static,
 * shared state.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Tests.Startup;
using Xunit.Abstractions;

namespace Lanelight.Tests.Reliability;

public class BrokenDataFolderTests(ITestOutputHelper output)
{
    /// <summary>
    /// One case for each breakage that worked when tried on this machine, so the number of cases
    /// differs between systems and users.
    /// </summary>
    public static TheoryData<string> Breakages()
    {
        var data = new TheoryData<string>();
        foreach (var kind in DataFolderBreakage.Available) data.Add(kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_shop_purchase_the_disk_refuses_is_logged_the_game_plays_on_and_the_old_file_stays_whole(string breakage)
    {
        // The game manager makes the menus from their template; start-up does not register it yet.
        MenusTemplate.Register();
        using var game = new TestGame();
        game.Host.ScreenSize = new System.Numerics.Vector2(1920f, 1080f);
        game.Host.RunFrames(3);
        game.Events.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true); // the demo track is in place
        game.Host.RunSeconds(0.6f);
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        Assert.True(menus.IsMainMenuOpen);

        GlobalGameData.IncrementCoins(300);
        GlobalGameData.Save();
        string saveFile = Storage.PathOf(Storage.GameDataFileName);
        // The save file itself, except when a file replaces the whole folder: then it is that
        // file, as the save file's path leads nowhere.
        string guarded = DataFolderBreakage.GuardedPath(breakage, game.DataFolder);
        // Taken before the breakage, because the save file cannot be reached while its folder is
        // moved aside.
        byte[] old = File.ReadAllBytes(saveFile);
        var wallet = GlobalGameData.Instance.ToValues();

        using (DataFolderBreakage.Apply(breakage, game.DataFolder))
        {
            // Read only once the breakage is in place, since the file that replaces the folder
            // does not exist earlier.
            byte[] guardedBefore = File.ReadAllBytes(guarded);
            game.Host.ClickButton(MenuNames.AddShieldsButton);
            game.Host.RunSeconds(0.6f);
            Assert.Equal("300", menus.buyShieldsCoinsText!.Text);
            game.Host.ClickButton(MenuNames.BuyShieldButton);
            // Lets the refused save finish while the breakage still holds; otherwise it could run
            // after the folder has healed and succeed.
            Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
            int frame = game.World.Time.FrameCount;
            game.Host.RunSeconds(0.6f);

            var failure = Assert.Single(game.LogCapture.Entries, e => e.Message.StartsWith("Failed to Save: ", StringComparison.Ordinal));
            output.WriteLine($"{breakage}: {failure.Message}");
            Assert.Contains(saveFile, failure.Message);
            Assert.Equal(guardedBefore, File.ReadAllBytes(guarded));
            Assert.False(File.Exists(saveFile + SaveFileStore.TemporarySuffix), "a temporary file was left behind");

            // The purchase stands in memory, the shop shows it, and the game plays on: frames go by, the shop closes.
            Assert.Equal(wallet with { Coins = 50, Shields = wallet.Shields + 1 }, GlobalGameData.Instance.ToValues());
            Assert.Equal("50", menus.buyShieldsCoinsText!.Text);
            Assert.True(game.World.Time.FrameCount > frame);
            game.Host.ClickButton(MenuNames.CloseShieldShopButton);
            game.Host.RunSeconds(0.6f);
            Assert.True(menus.IsMainMenuOpen);
            // The refusal is logged, but below error level.
            Assert.Equal(0, game.LogCapture.Count(LogLevel.Error));
        }

        // The old file was whole all along; once the disk takes saves again, the next one writes the wallet in memory.
        Assert.Equal(old, File.ReadAllBytes(saveFile));
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        Assert.Equal(SaveFileFormat.Encode(GlobalGameData.Instance.ToValues()), File.ReadAllBytes(saveFile));
    }
}

public class FailingAndHealingDiskTests(ITestOutputHelper output)
{
    [Fact]
    public void Saves_refused_and_accepted_in_turn_never_leave_the_file_behind_or_damaged()
    {
        int seed = ReliabilityRun.Seed(1618);
        // 40 rounds in a short run, 4,000 in a long one; the seed appears in the messages so that
        // a failing sequence can be repeated.
        int rounds = ReliabilityRun.Count(shortRun: 40, longRun: 4_000);
        var random = new Random(seed);
        var kinds = DataFolderBreakage.Available;
        string folder = Directory.CreateTempSubdirectory("lanelight-heal-").FullName;
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            GlobalGameData.Init(folder);
            string saveFile = Storage.PathOf(Storage.GameDataFileName);
            GlobalGameData.Save();
            int refused = 0, accepted = 0;
            for (int round = 0; round < rounds; round++)
            {
                string where = $"seed {seed}, round {round}";
                // At least one coin is added, so the wallet always differs from the file and a
                // save that silently did nothing would show in an accepted round.
                GlobalGameData.IncrementCoins(random.Next(1, 100));
                byte[] before = File.ReadAllBytes(saveFile);
                log.Clear();
                bool broken = random.Next(2) == 0;
                // Drawn in unbroken rounds too, where it goes unused, so each round takes the same
                // number of draws.
                string kind = kinds[random.Next(kinds.Count)];
                // A null resource is allowed in a using statement: nothing is applied and nothing
                // is disposed.
                using (broken ? DataFolderBreakage.Apply(kind, folder) : null)
                {
                    // Several requests in a row, as a burst of purchases makes them; the latest wins.
                    int requests = random.Next(1, 4);
                    for (int i = 0; i < requests; i++) GlobalGameData.SaveAsync();
                    // Must stay inside the using block, so that the whole burst meets the same
                    // disk state.
                    Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)), where);
                }
                var failures = log.Entries.Count(e => e.Message.StartsWith("Failed to Save: ", StringComparison.Ordinal));
                Assert.False(File.Exists(saveFile + SaveFileStore.TemporarySuffix), $"{where}: a temporary file was left");
                if (broken)
                {
                    refused++;
                    // At least one rather than one per request, because a later request may
                    // replace an earlier one still waiting.
                    Assert.True(failures >= 1, $"{where}: {kind} refused nothing");
                    Assert.Equal(before, File.ReadAllBytes(saveFile));
                }
                else
                {
                    accepted++;
                    Assert.Equal(0, failures);
                    Assert.Equal(SaveFileFormat.Encode(GlobalGameData.Instance.ToValues()), File.ReadAllBytes(saveFile));
                }
            }
            output.WriteLine($"{ReliabilityRun.Mode} run, seed {seed}: {rounds} rounds over {string.Join(", ", kinds)}: {refused} refused, {accepted} written");
        }
        finally
        {
            // The sink and the hook are static and would carry over into other tests. A breakage
            // is already undone here, even after a failed assertion, as its using block ends
            // first; an immutable folder could not be deleted otherwise.
            Log.RemoveSink(log);
            SaveFileStore.OpenTemporaryFile = SaveFileStore.DefaultOpenTemporaryFile;
            Directory.Delete(folder, recursive: true);
        }
    }
}
