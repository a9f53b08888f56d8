/*
 * Boots whole games, has a scripted player record a run through
 * ReplayDeterminismTests.RecordPlayedRun, and checks what surrounds its playback: the player's
 * wallet, save, history and keys, the best replay the director holds, and the WATCH button on the
 * runs panel. A test steps the game once and completes the tutorial before it records. Saves and
 * the reading of the best file run beside the game's frames, so a test waits for them before it
 * looks at the disk or at the director.
 */
using Lanelight.Engine;
using Lanelight.Game.Input;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Replays;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Replays;

/// <summary>Watching a run again leaves the player's own things as they were.</summary>
public class ReplayDirectorTests
{
    /// <summary>
    /// Takes the player's wallet, save bytes, run count, replay count and shield key before the
    /// replay and compares them after it. The wallet is also looked at during the replay, since a
    /// replay that simply used the player's own wallet would leave the same end state.
    /// </summary>
    [Fact]
    public void A_replayed_run_lends_the_recorded_wallet_and_keys_and_gives_the_players_back_untouched()
    {
        using var game = new TestGame(seed: 21);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        GlobalGameData.IncrementGems(10);
        var replay = ReplayDeterminismTests.RecordPlayedRun(game, 21);
        // The recorded run's own files must be on disk before they are counted below, or a late
        // write would look like something the replay added.
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));

        // Since the recording the player has earned, and moved the shield to another key.
        GlobalGameData.IncrementCoins(777);
        GlobalGameData.SaveAsync();
        // Without this wait the bytes read below could predate the 777 coins, and the later
        // comparison would fail on the player's own save.
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));
        game.World.Bindings.TrySetKeys(InputAction.Shield, [Key.Space]);
        var wallet = GlobalGameData.Instance.ToValues();
        string save = Path.Combine(game.DataFolder, Storage.GameDataFileName);
        byte[] saved = File.ReadAllBytes(save);
        string runs = Path.Combine(game.DataFolder, RunHistory.FileName);
        int runLines = File.ReadAllLines(runs).Length;
        int replays = ReplayLibrary.Default.RunFiles().Count;
        bool recordedWalletSeen = false;
        var director = ReplayDirector.Find()!;
        // The lent wallet can only be seen while the replay runs, so it is compared as the level
        // becomes ready. Levels announced with the flag set are passed over. The result is
        // assigned, not accumulated, so the last matching event decides.
        game.Events.StartListening(Game.Core.GameEvent.LEVEL_POST_INIT_READY, demo =>
        {
            if (!demo.Bool && director.IsPlaying) recordedWalletSeen = GlobalGameData.Instance.ToValues() == replay.Wallet;
        });

        var result = ReplayDeterminismTests.Replay(game, replay);
        game.Host.RunFrames(600); // back to the main menu, saves and all
        // Any save begun on the way back to the menu has to land before the files are compared, or
        // a wrong write could slip in after the check.
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));

        Assert.True(result.Matches, result.Divergence);
        Assert.True(recordedWalletSeen, "the replay did not play with the wallet it was recorded with");
        Assert.Equal(wallet, GlobalGameData.Instance.ToValues());
        Assert.Equal(saved, File.ReadAllBytes(save));
        Assert.Equal(runLines, File.ReadAllLines(runs).Length);
        Assert.Equal(replays, ReplayLibrary.Default.RunFiles().Count);
        Assert.Equal([Key.Space], game.World.Bindings.KeysOf(InputAction.Shield));
        Assert.False(director.IsPlaying);
    }

    /// <summary>
    /// The run ends between 1 and 4999, so it beats a best of 0.5 and loses to one of 5000. The
    /// history holds 9000 in both cases: if the history were the measure, the 0.5 case would not
    /// give a new best.
    /// </summary>
    [Theory]
    [InlineData(5000f, false)]
    [InlineData(0.5f, true)]
    public void The_best_file_is_read_once_as_the_game_starts_and_a_run_is_measured_against_what_it_held(float bestDistance, bool newBest)
    {
        // The history's best is far ahead, so only the best replay decides whether the run is kept as the best.
        var earlier = ReplayFileTests.Sample(bestDistance);
        // The best is read as the game starts, so both files have to be in the data folder before
        // that.
        using var game = new TestGame(seed: 24, prepareDataFolder: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, ReplayLibrary.FolderName));
            File.WriteAllBytes(Path.Combine(folder, ReplayLibrary.FolderName, ReplayLibrary.BestFileName), earlier.ToBytes());
            File.WriteAllText(Path.Combine(folder, RunHistory.FileName), ReplayFileTests.Sample(9000f).Run.ToJsonLine() + "\n");
        });
        var director = ReplayDirector.Find()!;
        // The read is a task of its own; without the wait BestReplay could still be empty when it
        // is checked.
        director.BestAtStartRead!.Wait();
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        Assert.Equal(bestDistance, director.BestReplay!.Run.Distance);

        // Gone from the disk behind the game's back: had the run's end read the file, any run would be the best.
        string best = ReplayLibrary.Default.BestPath;
        File.Delete(best);
        var recorded = ReplayDeterminismTests.RecordPlayedRun(game, 24);
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10)));

        // Guards the two cases: outside this range the run could fall on the wrong side of 0.5 or
        // 5000 and newBest would no longer hold.
        Assert.InRange(recorded.Run.Distance, 1f, 4999f);
        Assert.Equal(recorded.ToBytes(), File.ReadAllBytes(director.LastRecordedPath!));
        // The file was deleted before the run, so finding it here means that this run wrote it.
        Assert.Equal(newBest, File.Exists(best));
        if (newBest)
        {
            // The very object that was recorded, not an equal one parsed from the file.
            Assert.Same(recorded, director.BestReplay);
            Assert.Equal(recorded.ToBytes(), File.ReadAllBytes(best));
        }
        else Assert.Equal(earlier.Run, director.BestReplay!.Run);
    }
}

/// <summary>
/// Follows the WATCH button from hidden to shown to playing, for a best recorded in this game and
/// for one found on disk at the start.
/// </summary>
public class WatchButtonTests
{
    /// <summary>A game past its tutorial at the main menu, and the WATCH button of its best-run panel.</summary>
    private static TestGame GameAtTheMainMenu(int seed, out GameObject watch)
    {
        // The caller owns the game and disposes it. The button is handed out whether or not it is
        // showing.
        var game = new TestGame(seed);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        game.Host.RunFrames(5);
        watch = game.World.Find(Lanelight.Game.UI.Settings.SettingsMenuNames.RunsPanel)!.Transform.Find(WatchButton.ButtonName)!.GameObject;
        return game;
    }

    [Fact]
    public void The_watch_button_shows_once_a_best_run_is_recorded_and_plays_it_back_to_its_record_with_the_replay_tag()
    {
        using var game = GameAtTheMainMenu(22, out var watch);
        Assert.False(watch.ActiveSelf);

        var recorded = ReplayDeterminismTests.RecordPlayedRun(game, 22);
        var menus = game.World.Find(Lanelight.Game.UI.MenuNames.Template)!.GetComponent<Lanelight.Game.UI.MenuController>()!;
        Assert.True(game.Host.RunUntil(() => menus.IsMainMenuOpen && watch.ActiveInHierarchy, 1200), "no WATCH button after the run");
        game.Host.RunFrames(120); // the black screen lifts
        ReplayResult? result = null;
        bool tagShown = false;
        var director = ReplayDirector.Find()!;
        // Subscribed before the click, so the end of the replay can't be missed.
        director.ReplayFinished += r => result = r;
        var tag = game.World.Find(Lanelight.Game.UI.MenuNames.Template)!.Transform.Find(ReplayView.TagName)!.GameObject;

        game.Host.ClickButton(WatchButton.ButtonName);
        Assert.True(game.Host.RunUntil(() =>
        {
            // Sampled at each check and held once true, because the tag is hidden again by the
            // time the menu is back.
            tagShown |= director.IsPlaying && tag.ActiveInHierarchy;
            return result != null;
        }, recorded.FrameCount + 1200), "the best run was not played back");

        Assert.True(result!.Matches, result.Divergence);
        Assert.True(tagShown, "no REPLAY tag while the run played");
        Assert.True(game.Host.RunUntil(() => menus.IsMainMenuOpen && !tag.ActiveInHierarchy, 1200), "the main menu did not come back after the replay");
    }

    /// <summary>
    /// RecordPlayedRun returns as soon as the director has the new recording, so the single step
    /// measured here is the first frame after it. A read placed in that frame would show up as
    /// allocated bytes.
    /// </summary>
    [Fact]
    public void A_new_best_reaches_the_watch_button_from_the_director_without_the_file_being_read_back()
    {
        using var game = GameAtTheMainMenu(23, out var watch);

        var recorded = ReplayDeterminismTests.RecordPlayedRun(game, 23);
        // Reading the file back and parsing it was some 30 KB on the main thread, in the main menu's first frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, so the replay being written on another thread
        // doesn't disturb the zero expected below.
        game.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(watch.ActiveSelf, "no WATCH button for the new best");
        Assert.Equal(0, allocated);
        Assert.Same(recorded, ReplayDirector.Find()!.LastWrittenBest);
    }

    /// <summary>
    /// The first game is disposed before the second starts, and the run crosses over only as the
    /// bytes of the best file. Matching therefore also shows that the file carries all the playback
    /// needs.
    /// </summary>
    [Fact]
    public void A_best_run_of_an_earlier_game_shows_the_watch_button_once_read_and_plays_back_to_its_record()
    {
        ReplayFile earlier;
        using (var first = new TestGame(seed: 25))
        {
            first.Host.Step();
            GlobalGameData.CompleteTutorial();
            earlier = ReplayDeterminismTests.RecordPlayedRun(first, 25);
        }
        using var game = new TestGame(seed: 26, prepareDataFolder: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, ReplayLibrary.FolderName));
            File.WriteAllBytes(Path.Combine(folder, ReplayLibrary.FolderName, ReplayLibrary.BestFileName), earlier.ToBytes());
        });
        var director = ReplayDirector.Find()!;
        director.BestAtStartRead!.Wait();
        game.Host.Step();
        var watch = game.World.Find(Lanelight.Game.UI.Settings.SettingsMenuNames.RunsPanel)!.Transform.Find(WatchButton.ButtonName)!.GameObject;
        Assert.True(watch.ActiveSelf, "no WATCH button for the best file");

        ReplayResult? result = null;
        director.ReplayFinished += r => result = r;
        game.World.Find(Lanelight.Game.UI.Settings.SettingsMenuNames.RunsPanel)!.GetComponent<WatchButton>()!.Watch();
        Assert.True(game.Host.RunUntil(() => result != null, earlier.FrameCount + 1200), "the best file's run was not played back");

        Assert.True(result!.Matches, result.Divergence);
        Assert.Equal(earlier.ToBytes(), result.Replay.ToBytes());
        // The result can arrive while wallet saves are still held, so the game gets up to 600 more
        // frames to release them.
        Assert.True(game.Host.RunUntil(() => !Storage.WalletSavesHeld, 600), "the player's wallet did not come back");
    }
}
