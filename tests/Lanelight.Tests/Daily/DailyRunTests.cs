/*
 * Follows the daily run from the day's seed to the saved record. PlayDaily boots a whole game,
 * starts the day's run through ReplayDirector, notes the loaded scenes and coins, ends the run
 * from the menu and returns all of it with the game. The main test compares such results across
 * days, game seeds and time spent in the menu. The others check the seed and name of a day, and
 * the --daily option on the command line.
 */
using Lanelight.Desktop;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Daily;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Replays;
using Lanelight.Game.UI;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Daily;

public class DailyRunTests
{
    [Fact]
    public void A_day_always_gives_the_same_seed_and_neighbouring_days_unlike_ones()
    {
        var christmas = new DateOnly(2026, 12, 25);
        // The offsets run from -3 to 3, so these are the seeds of 22 to 28 December, and all seven
        // must differ.
        var seeds = Enumerable.Range(-3, 7).Select(d => DailyRun.SeedOf(christmas.AddDays(d))).ToList();

        Assert.Equal(DailyRun.SeedOf(new DateOnly(2026, 12, 25)), DailyRun.SeedOf(christmas));
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.Equal("2026-12-25", DailyRun.Name(christmas));
        // One minute before midnight UTC still belongs to the 25th.
        Assert.Equal(christmas, DailyRun.Today(new DateTime(2026, 12, 25, 23, 59, 0, DateTimeKind.Utc)));
    }

    /// <summary>The day's run started in a game booted with <paramref name="gameSeed"/>: its parts and coins as placed, and the run's record.</summary>
    private static (List<string> Track, RunRecord Run, TestGame Game) PlayDaily(int gameSeed, DateOnly day, int menuFrames)
    {
        // Returned while still running, because the caller reads files from its data folder; the
        // caller has to dispose it.
        var game = new TestGame(gameSeed);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        game.Host.RunFrames(menuFrames);
        var track = new List<string>();
        bool ready = false;
        // The event's argument is true for a demo level, so only a false one marks the real run,
        // and a later demo can't clear the flag. The listener is added before StartDaily so that
        // the event can't be missed.
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo => ready |= !demo.Bool);
        ReplayDirector.Find()!.StartDaily(day);
        Assert.True(game.Host.RunUntil(() => ready, 3000), "the daily run never started");
        game.Host.RunFrames(120);
        foreach (var scene in game.World.LoadedScenes) track.Add(scene.Name);
        var coins = new List<GameObject>();
        game.World.FindWithTag("Coin", coins);
        // Coins become sorted text with two decimals, so the order in which the world returns them
        // does not matter. Scene names keep their loading order.
        track.AddRange(coins.Select(c => $"{c.Transform.Position.X:0.00},{c.Transform.Position.Y:0.00}").Order());
        // The run ends from the pause menu.
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var recorder = game.World.Find(Lanelight.Game.Settings.SettingsStartup.RunRecordsObjectName)!.GetComponent<RunRecorder>()!;
        RunRecord? run = null;
        // The record arrives through this event, so the handler must be in place before EndGame.
        // Until then run stays null, which is what the wait below tests.
        recorder.RunRecorded += (r, _) => run = r;
        menus.EndGame();
        Assert.True(game.Host.RunUntil(() => run != null, 600), "the run never ended");
        return (track, run!.Value, game);
    }

    [Fact]
    public void Everyone_gets_the_same_track_and_coins_that_day_whatever_their_game_did_before_and_the_record_names_the_day()
    {
        var day = new DateOnly(2026, 12, 25);
        var (first, run, game1) = PlayDaily(gameSeed: 5, day, menuFrames: 40);
        List<string> second, otherDay;
        // The first game is kept open for this block because the history is loaded from its data
        // folder.
        using (game1)
        {
            Assert.Equal("2026-12-25", run.Daily);
            Assert.Contains("\"daily\":\"2026-12-25\"", run.ToJsonLine());
            var history = RunHistory.Load(Path.Combine(game1.DataFolder, RunHistory.FileName));
            Assert.Equal(run.Distance, history.BestOfDay("2026-12-25")!.Value.Distance, 0.001f);
            Assert.Null(history.BestOfDay("2026-12-24"));
        }
        (second, _, var g2) = PlayDaily(gameSeed: 77, day, menuFrames: 333);
        // This game had another seed and a longer stay in the menu but the same day. The third
        // repeats the first one's seed and frames and changes only the day, so the day alone must
        // decide the track.
        g2.Dispose();
        (otherDay, _, var g3) = PlayDaily(gameSeed: 5, day.AddDays(1), menuFrames: 40);
        g3.Dispose();

        // Coin entries contain a comma. This makes sure coins were placed at all, as otherwise the
        // equality below would compare scene names only.
        Assert.Contains(first, t => t.Contains(','));
        Assert.Equal(first, second);
        Assert.NotEqual(first, otherDay);
    }

    /// <summary>
    /// A valid day reaches the callback and gives status 0. A day in another notation, or --daily
    /// together with --replay, gives UsageError, and no day is received.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--daily", "2026-12-25" }, 0, "2026-12-25")]
    [InlineData(new[] { "--daily", "25.12.2026" }, DesktopCommandLine.UsageError, null)]
    [InlineData(new[] { "--daily", "2026-12-25", "--replay", "README.md" }, DesktopCommandLine.UsageError, null)]
    public void The_daily_option_takes_a_day_written_year_month_day(string[] args, int status, string? day)
    {
        DesktopOptions? received = null;
        var error = new StringWriter();
        // The callback stands where the game would be started: it keeps the options, and the 0 it
        // returns becomes the status.
        int result = DesktopCommandLine.Run(args, o => { received = o; return 0; }, new StringWriter(), error);

        Assert.Equal(status, result);
        Assert.Equal(day, received?.Daily is { } d ? DailyRun.Name(d) : null);
        if (status != 0) Assert.Contains("--daily", error.ToString());
    }
}
