/*
 * Checks missions from their catalog to the menu: MissionCatalog reads the kinds and drops wrong
 * ones, MissionBook keeps the active missions and moves them on with each RunTally, MissionTracker
 * feeds the book from real runs, pays rewards and keeps progress in a file, and MissionsPanel
 * shows a mission done. The book tests use small catalogs written inline, while the later ones
 * record a run in a TestGame. Saves and progress are written in the background, so those tests
 * wait for the writes before they read a file. Log sinks are shared and have to be removed again
 * after use.
 */
using System.Text;
using Lanelight.Engine;
using Lanelight.Game.Missions;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Tests.Replays;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Missions;

public class MissionTests
{
    /// <summary>
    /// Wraps the given kinds in a whole missions file and parses it; the file name passed in is the
    /// one that shows up in logged errors.
    /// </summary>
    private static MissionCatalog Catalog(string kinds, int active = 3) =>
        MissionCatalog.Parse("missions.json", Encoding.UTF8.GetBytes($"{{\"active\":{active},\"kinds\":[{kinds}]}}"));

    /// <summary>
    /// Four kinds for three places, so one kind is waiting when a mission is done. Sizes and
    /// amounts pair up by level: 10 coins in a run pay 100, then 20 pay 200.
    /// </summary>
    private const string ThreeKinds =
        """
        {"kind":"coinsInRun","text":"COLLECT {0} COINS IN A RUN","sizes":[10,20],"reward":"coins","amounts":[100,200]},
        {"kind":"coinsTotal","text":"COLLECT {0} COINS","sizes":[25,60],"reward":"coins","amounts":[50,90]},
        {"kind":"dailyRuns","text":"PLAY {0} DAILY RUNS","sizes":[1,2],"reward":"gems","amounts":[1,2]},
        {"kind":"runsPlayed","text":"PLAY {0} RUNS","sizes":[5],"reward":"coins","amounts":[10]}
        """;

    [Fact]
    public void A_mission_of_one_run_takes_the_best_run_one_of_all_runs_adds_them_up_and_a_done_one_is_replaced_by_the_next_kind()
    {
        var catalog = Catalog(ThreeKinds);
        var book = new MissionBook();
        book.Fill(catalog);
        Assert.Equal([MissionKind.coinsInRun, MissionKind.coinsTotal, MissionKind.dailyRuns], book.Active.Select(m => m.Kind));

        Assert.Empty(book.Apply(new RunTally { Coins = 8 }, catalog));
        Assert.Empty(book.Apply(new RunTally { Coins = 6 }, catalog));
        // Runs of 8 and 6 coins leave the best run at 8 and the sum at 14; neither was a daily
        // run, so the third stays at 0.
        Assert.Equal([8, 14, 0], book.Active.Select(m => m.Progress));
        Assert.Equal("8/10", MissionBook.ProgressText(book.Active[0], catalog.Of(MissionKind.coinsInRun)!));

        // This run completes all three: 12 reaches 10, 14 + 12 = 26 reaches 25, and one daily run
        // reaches 1.
        var done = book.Apply(new RunTally { Coins = 12, IsDaily = true }, catalog);

        // The completed missions are sorted here, coinsTotal first, so the order in which Apply
        // returns them is not part of the check.
        Assert.Equal([(MissionKind.coinsTotal, 50), (MissionKind.coinsInRun, 100), (MissionKind.dailyRuns, 1)],
            done.Select(d => (d.Definition.Kind, d.Amount)).OrderBy(d => d.Kind != MissionKind.coinsTotal).ThenBy(d => d.Kind).ToList());
        // The places are filled in the catalog's order, round and round; a kind done comes back one size bigger.
        Assert.Equal([MissionKind.runsPlayed, MissionKind.coinsInRun, MissionKind.coinsTotal], book.Active.Select(m => m.Kind));
        // Its first size, 10, is done, so the kind returns at level 1 with size 20. Progress
        // starts from 0: the 12 coins of the finished run are not carried over.
        Assert.Equal("COLLECT 20 COINS IN A RUN", catalog.Of(MissionKind.coinsInRun)!.Describe(book.Active[1].Level));
        Assert.Equal(0, book.Active[1].Progress);
    }

    [Fact]
    public void The_book_written_and_read_back_goes_on_where_it_stood()
    {
        var catalog = Catalog(ThreeKinds);
        var book = new MissionBook();
        book.Fill(catalog);
        // With 11 coins the first mission is done and the second stands at 11 of 25, so the book
        // holds a raised level as well as unfinished progress.
        book.Apply(new RunTally { Coins = 11 }, catalog);

        var read = MissionBook.Parse(book.ToBytes(), out string? problem)!;

        Assert.Null(problem);
        Assert.Equal(book.Active, read.Active);
        // runsPlayed has taken this kind's place, so its level has to be stored apart from the
        // active missions, or it would later come back at size 10.
        Assert.Equal(1, read.LevelOf(MissionKind.coinsInRun));
        Assert.Equal(book.ToBytes(), read.ToBytes());
    }

    [Theory]
    [InlineData("""{"kind":"flyToTheMoon","text":"FLY {0}","sizes":[1],"reward":"coins","amounts":[1]}""", "'kind'")]
    [InlineData("""{"kind":"coinsTotal","text":"COINS","sizes":[1],"reward":"coins","amounts":[1]}""", "'text'")]
    [InlineData("""{"kind":"coinsTotal","text":"{0}","sizes":[5,3],"reward":"coins","amounts":[1,1]}""", "grow")]
    [InlineData("""{"kind":"coinsTotal","text":"{0}","sizes":[5],"reward":"coins","amounts":[]}""", "'amounts'")]
    [InlineData("""{"kind":"coinsTotal","text":"{0}","sizes":[5],"reward":"stars","amounts":[1]}""", "'reward'")]
    [InlineData("""{"kind":"coinsTotal","text":"{0}","textOne":7,"sizes":[5],"reward":"coins","amounts":[1]}""", "'textOne'")]
    public void A_wrong_kind_in_the_content_is_logged_with_the_file_and_left_out(string kind, string words)
    {
        // The sink must be in place before parsing, which is when the errors are logged.
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // A good kind follows the wrong one, to show that only the wrong one is dropped and
            // reading goes on after it.
            var catalog = Catalog(kind + ",{\"kind\":\"runsPlayed\",\"text\":\"PLAY {0} RUNS\",\"sizes\":[5],\"reward\":\"coins\",\"amounts\":[10]}");
            Assert.Equal([MissionKind.runsPlayed], catalog.Kinds.Select(k => k.Kind));
            // The file asks for 3 active missions, but just one kind is left to fill a place.
            Assert.Equal(1, catalog.ActiveCount);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("missions.json") && e.Message.Contains(words));
    }

    [Fact]
    public void The_shipped_missions_have_fifteen_kinds_or_more_each_with_sizes_that_grow()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        MissionCatalog catalog;
        try
        {
            catalog = MissionCatalog.Load();
        }
        finally
        {
            Log.RemoveSink(log);
        }
        // The growth of the sizes is checked through the log: the catalog reports sizes that
        // shrink as an error, so none may appear here.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(catalog.Kinds.Count >= 15, $"{catalog.Kinds.Count} kinds");
        Assert.Equal(3, catalog.ActiveCount);
        Assert.All(catalog.Kinds, k => Assert.True(k.Sizes.Count >= 2, $"{k.Kind} has one size"));
    }

    [Fact]
    public void Every_shipped_mission_reads_in_words_at_every_size_a_size_of_one_without_a_plural()
    {
        var catalog = MissionCatalog.Load();
        var wrong = new List<string>();
        foreach (var kind in catalog.Kinds)
            for (int level = 0; level < kind.Sizes.Count; level++)
            {
                string text = kind.Describe(level);
                // A brace left over means a number was not filled in. The pattern finds 'PLAY 1
                // RUNS' but not 'PLAY 21 RUNS', as there is no word boundary between the 2 and the
                // 1.
                if (text.Contains('{') || System.Text.RegularExpressions.Regex.IsMatch(text, @"\b1 [A-Z]+S\b")) wrong.Add(text);
            }
        Assert.Empty(wrong);
        Assert.Equal("COLLECT A GEM IN A RUN", catalog.Of(MissionKind.gemsInRun)!.Describe(0));
        Assert.Equal("COLLECT 3 GEMS IN A RUN", catalog.Of(MissionKind.gemsInRun)!.Describe(1));
    }

    [Fact]
    public void A_real_run_moves_the_missions_a_done_one_pays_into_the_saved_wallet_and_the_progress_is_kept_in_its_own_file()
    {
        using var game = new TestGame(seed: 21);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        GlobalGameData.IncrementGems(10);
        var tracker = MissionTracker.Find()!;
        // Read before the run, so that the run's coins and the rewards can be told apart from what
        // was there.
        int coinsBefore = GlobalGameData.Coins;

        var replay = ReplayDeterminismTests.RecordPlayedRun(game, 21);
        // Saving goes on in the background; without the wait the wallet read back below could be
        // an older one.
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));

        var run = replay.Run;
        Assert.True(run.Coins > 0);
        var coinsInRun = tracker.Book.Active.FirstOrDefault(m => m.Kind == MissionKind.coinsInRun);
        var done = tracker.LastCompleted;
        // The first three of the shipped catalog: coins in a run, coins in all, gems in a run.
        Assert.True(coinsInRun != null || done.Any(d => d.Definition.Kind == MissionKind.coinsInRun));
        // Either the mission is still active and its best run is this only run, or it was
        // completed and has left its place; which one depends on the coins the run collected.
        if (coinsInRun != null) Assert.Equal(run.Coins, coinsInRun.Progress);
        // Only rewards paid in coins count towards the coin sum: 40 before, 30 from the run and a
        // reward of 100 make 170.
        int rewards = done.Where(d => d.Definition.Reward == MissionReward.coins).Sum(d => d.Amount);
        Assert.Equal(coinsBefore + run.Coins + rewards, GlobalGameData.Coins);
        Assert.Equal(GlobalGameData.Coins, Storage.Load()!.ToValues().Coins);
        var file = Path.Combine(game.DataFolder, MissionTracker.FileName);
        // Progress goes through a different writer from the wallet, so it needs a wait of its own.
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));
        var kept = MissionBook.Parse(File.ReadAllBytes(file), out _)!;
        Assert.Equal(tracker.Book.Active, kept.Active);
        // The save file is the wallet alone, as before.
        Assert.Equal(GameDataValues.NewRecord.Version, Storage.Load()!.ToValues().Version);
    }

    [Fact]
    public void A_damaged_progress_file_is_logged_by_name_set_aside_before_it_is_replaced_and_the_missions_start_afresh()
    {
        using var game = new TestGame(seed: 21);
        string file = Path.Combine(game.DataFolder, "other-" + MissionTracker.FileName);
        // Written before the tracker exists, so that the damaged file is what it finds when it
        // starts.
        File.WriteAllText(file, "{ not json");
        // A second keeper of runs and missions beside the game's, on a file of its own, hearing the same bus.
        MissionTracker tracker;
        // Both paths are set inside the construction scope, before the components start. The log
        // is checked right after it without stepping a frame, so the file must have been read by
        // the end of the scope.
        using (game.World.BeginConstruction())
        {
            var keeper = new GameObject("other records", game.World);
            keeper.AddComponent<RunRecorder>().historyPath = Path.Combine(game.DataFolder, "other-runs.jsonl");
            tracker = keeper.AddComponent<MissionTracker>();
            tracker.progressPath = file;
        }

        Assert.Contains(game.LogCapture.Entries, e => e.Message.Contains(file) && e.Message.Contains("start afresh"));
        Assert.Equal(3, tracker.Book.Active.Count);
        Assert.All(tracker.Book.Active, m => Assert.Equal(0, m.Progress));

        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        // Finishing a run makes the tracker write its progress, which is what replaces the damaged
        // file.
        ReplayDeterminismTests.RecordPlayedRun(game, 22);
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));

        // The old contents must survive word for word beside the new file, which has to parse
        // again.
        Assert.Equal("{ not json", File.ReadAllText(file + ".unreadable"));
        Assert.NotNull(MissionBook.Parse(File.ReadAllBytes(file), out _));
    }
}

public class MissionCelebrationTests
{
    [Fact]
    public void The_main_menu_after_a_run_that_completed_a_mission_names_it_and_what_it_paid()
    {
        // A copy, because the missions file in it is overwritten below.
        string content = TestGame.CopyOfContent();
        File.WriteAllText(Path.Combine(content, MissionCatalog.FileName),
            """
            {"active":2,"kinds":[
              {"kind":"runsPlayed","text":"PLAY {0} RUNS","sizes":[1,5],"reward":"coins","amounts":[150,300]},
              {"kind":"gemsTotal","text":"COLLECT {0} GEMS","sizes":[50,100],"reward":"gems","amounts":[1,2]}]}
            """);
        try
        {
            // Disposed at the end of the try block, before the finally block deletes the content
            // folder it uses.
            using var game = new TestGame(seed: 21, contentPath: content);
            game.Host.Step();
            GlobalGameData.CompleteTutorial();
            ReplayDeterminismTests.RecordPlayedRun(game, 21);
            var menus = game.World.Find(Lanelight.Game.UI.MenuNames.Template)!.GetComponent<Lanelight.Game.UI.MenuController>()!;
            var panel = game.World.Find(MissionsPanel.ObjectName)!.GetComponent<MissionsPanel>()!;

            Assert.True(game.Host.RunUntil(() => panel.IsCelebrating, 1200), "the menu never celebrated the mission done");

            Assert.True(menus.mainMenuIsActive);
            Assert.Equal("MISSION DONE  +150 COINS", panel.doneText!.Text);
            // With a size of 1 the run alone completed runsPlayed. There are two kinds for two
            // places, so it comes back at once at size 5, now second behind gemsTotal, with
            // progress 0.
            Assert.Equal("PLAY 5 RUNS", panel.lines[1].Text);
            Assert.Equal("0/5", panel.progress[1].Text);
            // Half a second beyond the set time, so the check does not hang on the exact frame in
            // which the panel clears its text.
            game.Host.RunSeconds(MissionsPanel.CelebrationSeconds + 0.5f);
            Assert.False(panel.IsCelebrating);
            Assert.Equal("", panel.doneText.Text);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
