/*
 * Plays one full run through the booted game, with a boost, a death, a continue and an end from
 * the pause menu, then compares the line written to the run history with a tally kept from game
 * events. The listeners are registered before play is clicked and count only while inRun is set,
 * so the tally covers the same span as the record. Each stage waits for a condition with a frame
 * limit, and its message tells which stage stalled.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.UI;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Records;

/// <summary>A whole run through the real start-up, menus and track, played the way a player would, then its record.</summary>
public class ScriptedRunRecordTests
{
    private sealed class Tally
    {
        public int Coins, Gems, Continues, RunStarts, RunEnds;
        public float StartTime, EndTime;
    }

    [Fact]
    public void A_run_ended_from_the_pause_menu_appends_one_line_with_its_counts()
    {
        using var game = new TestGame(seed: 3);
        var host = game.Host;
        host.Step();
        GlobalGameData.CompleteTutorial(); // game parts from the first run on, so a death offers a continue
        var loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        bool RunUntil(Func<bool> condition, int frames = 3000) => host.RunUntil(condition, frames);

        var tally = new Tally();
        bool inRun = false;
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo =>
        {
            // The demo track behind the menu raises this event too, with true; only false marks a
            // real run.
            if (demo.Bool) return;
            inRun = true;
            tally.RunStarts++;
            tally.StartTime = game.World.Time.Time;
        });
        game.Events.StartListening(GameEvent.GAME_ENDED, () =>
        {
            // Ends outside a run are ignored. Were this raised at the death, inRun would already
            // be off at RESPAWN and the continue would go uncounted, failing the check on
            // tally.Continues.
            if (!inRun) return;
            inRun = false;
            tally.RunEnds++;
            tally.EndTime = game.World.Time.Time;
        });
        game.Events.StartListening(GameEvent.COIN_COLLECTED, () => { if (inRun) tally.Coins++; });
        game.Events.StartListening(GameEvent.GEM_COLLECTED, () => { if (inRun) tally.Gems++; });
        game.Events.StartListening(GameEvent.RESPAWN, () => { if (inRun) tally.Continues++; });

        Assert.True(RunUntil(() => menus.IsMainMenuOpen), "the main menu never opened");
        host.ClickButton(MenuNames.PlayButton);
        Assert.True(RunUntil(() => inRun), "the run never started");

        // The boost control of the in-run display: the autopilot takes over and the magnet pulls coins in.
        bool boostOver = false;
        game.Events.StartListening(GameEvent.BOOST_END, () => boostOver = true);
        game.Events.TriggerEvent(GameEvent.BOOST);
        Assert.True(RunUntil(() => boostOver), "the boost never ended");

        // Left alone again, the avatar runs to the end of a circuit and dies; the offer of a continue is taken.
        var respawnGroup = game.World.Find(MenuNames.RespawnMenu)!.GetComponent<UiGroup>()!;
        // Waits for full opacity as well as the active flag, so the click lands on a menu that has
        // finished fading in.
        Assert.True(RunUntil(() => menus.respawnMenuIsActive && respawnGroup.Alpha >= 1f), "the avatar never died");
        host.ClickButton(MenuNames.ContinueButton);
        // The condition is never true, so this simply plays 90 frames after the continue; the
        // false result is expected and not asserted.
        RunUntil(() => false, frames: 90);

        host.PressKey(Key.Escape);
        Assert.True(RunUntil(() => game.World.Find(MenuNames.PauseMenu)!.GetComponent<UiGroup>()!.Alpha >= 1f), "the pause menu never opened");
        host.ClickButton(MenuNames.EndRunButton);
        Assert.True(RunUntil(() => menus.IsMainMenuOpen), "the main menu never came back");

        // The record is written in the background, so the file may be read only after the pending
        // writes are done.
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));
        var lines = File.ReadAllLines(Path.Combine(game.DataFolder, RunHistory.FileName));
        // A death followed by a continue belongs to the same run, so one line is expected, not
        // two.
        var line = Assert.Single(lines);
        Assert.True(RunRecord.TryParse(line, out var run, out string problem), problem);
        Assert.Equal((1, 1), (tally.RunStarts, tally.RunEnds));
        Assert.Equal(tally.Coins, run.Coins);
        Assert.Equal(tally.Gems, run.Gems);
        Assert.Equal(1, run.Continues);
        Assert.Equal(1, tally.Continues);
        Assert.True(tally.Coins > 0, "the run collected no coins, so the count was not put to the test: " + line);
        // Both ends are taken from world time at the events, with 0.05 s of leeway.
        Assert.Equal(tally.EndTime - tally.StartTime, run.Duration, 0.05f);
        Assert.InRange(run.Parts, 1, 20);
        Assert.True(run.Distance > 1f);
        Assert.InRange((DateTime.UtcNow - run.EndedUtc).TotalMinutes, 0, 5);
        Assert.Contains("\"ended\":", line);
    }
}
