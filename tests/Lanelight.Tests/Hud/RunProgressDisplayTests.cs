/*
 * Follows the distance counter, the best-run text, the speed-up mark and the best-run line on the
 * track through a real run. Each test builds a Run, which can plant an earlier record, starts the
 * game and returns once recording has begun. The tests then step the game until the recorder's
 * distance crosses a threshold, and compare what is displayed with the recorder.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Hud;

/// <summary>The display's distance, best run and speed-up mark over a real run.</summary>
public sealed class RunProgressDisplayTests
{
    /// <summary>
    /// A started game with the lookups the tests share. The properties search the world again on
    /// each access, so they need the objects to exist at that moment.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly TestGame Game;
        private readonly Lanelight.Game.Level.DynamicLevelLoader _loader;

        /// <summary>
        /// Pass null for a player with no earlier run; no history file is written then. The
        /// constructor returns only when the recorder is running.
        /// </summary>
        public Run(float? bestDistance)
        {
            Game = new TestGame(seed: 4);
            if (bestDistance is float best)
            {
                // The record has to be on disk before the first step below, so that it is there
                // when the game starts up.
                var earlier = new RunRecord(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), 3, 0, best, 20f, 1, 0);
                File.WriteAllText(Path.Combine(Game.DataFolder, RunHistory.FileName), earlier.ToJsonLine() + "\n");
            }
            Game.Host.Step();
            GlobalGameData.CompleteTutorial();
            _loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
            var menus = Game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
            Assert.True(RunUntil(() => menus.IsMainMenuOpen), "the main menu never opened");
            Game.Host.ClickButton(MenuNames.PlayButton);
            Assert.True(RunUntil(() => Recorder.IsRecording), "the run never started");
        }

        public RunRecorder Recorder => Game.World.Find(SettingsStartup.RunRecordsObjectName)!.GetComponent<RunRecorder>()!;
        public RunProgressDisplay Display => Game.World.Find(HudNames.Progress)!.GetComponent<RunProgressDisplay>()!;
        /// <summary>
        /// Joins the six digit texts from index 0 on. The result is compared with a plain number,
        /// so unused places must hold empty text: 7 metres has to read "7", not "000007".
        /// </summary>
        public string Shown => string.Concat(Enumerable.Range(0, 6).Select(i => Game.World.Find(HudNames.DistanceDigit + i)!.GetComponent<UiText>()!.Text));
        public UiText Best => Game.World.Find(HudNames.BestDistance)!.GetComponent<UiText>()!;

        public bool RunUntil(Func<bool> condition, int frames = 3000) => Game.Host.RunUntil(condition, frames);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_distance_counts_the_metres_travelled_and_the_best_run_turns_into_a_new_best_once_passed()
    {
        using var run = new Run(bestDistance: 12.6f);
        // The best distance is cut to whole metres, not rounded: 12.6 shows as 12.
        Assert.Equal("BEST  12 m", run.Best.Text);
        Assert.False(run.Display.PassedBest);

        Assert.True(run.RunUntil(() => run.Recorder.Distance > 6f, 600), "the avatar never moved");
        // One more frame lets the display take up the distance; the comparison then reads the
        // recorder afresh, since that frame moved the avatar too.
        run.Game.Host.Step();
        Assert.Equal(((int)run.Recorder.Distance).ToString(), run.Shown);
        Assert.Equal("BEST  12 m", run.Best.Text);

        Assert.True(run.RunUntil(() => run.Recorder.Distance > 13f, 600), "the avatar never passed the best run");
        run.Game.Host.Step();
        Assert.True(run.Display.PassedBest);
        Assert.Equal(RunProgressDisplay.NewBestText, run.Best.Text);
    }

    [Fact]
    public void Without_a_best_run_nothing_is_promised_and_a_speed_up_flashes_the_mark_for_a_moment()
    {
        using var run = new Run(bestDistance: null);
        Assert.Equal("", run.Best.Text);
        var mark = run.Game.World.Find(HudNames.SpeedUpMark)!.GetComponent<UiText>()!;
        run.Game.Host.RunSeconds(0.5f);
        // With no speed-up yet, the mark is present but fully transparent.
        Assert.Equal(0f, mark.Color.A);

        // The testers' console raises the speed as the periodic speed-up does.
        run.Game.Events.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, 0.4f);
        run.Game.Host.RunFrames(2);
        Assert.True(run.Display.IsMarkingSpeedUp);
        Assert.True(mark.Color.A > 0.9f, $"the mark is at alpha {mark.Color.A}");

        // The extra tenth of a second carries the check past the end of the mark's time.
        run.Game.Host.RunSeconds(RunProgressDisplay.SpeedUpMarkSeconds + 0.1f);
        Assert.False(run.Display.IsMarkingSpeedUp);
        Assert.Equal(0f, mark.Color.A);
    }

    [Fact]
    public void The_line_where_the_best_run_ended_shows_ahead_once_near_and_stays_put_once_passed()
    {
        using var run = new Run(bestDistance: 70f);
        var marker = run.Game.World.Find(HudNames.BestRunMarker)!.GetComponent<BestRunMarker>()!;
        var avatar = ServiceLocator.Current!.Get<Lanelight.Game.Player.PlayerController>().PlayerInstance.GetLineFollower()!;
        run.Game.Events.TriggerEvent(GameEvent.BOOST); // the autopilot keeps the avatar on the track
        run.Game.Host.Step();
        // Almost the whole 70 metres still lie ahead here, which is beyond the look-ahead
        // distance.
        Assert.False(marker.IsShown);

        // The line is due once LookAhead metres or fewer remain; going two metres further keeps
        // the check off the exact boundary.
        Assert.True(run.RunUntil(() => run.Recorder.Distance > 70f - BestRunMarker.LookAhead + 2f, 1200), "the run never came near the best");
        run.Game.Host.Step();
        Assert.True(marker.IsShown);
        float ahead = 70f - run.Recorder.Distance;
        // Only X and Y are compared, so a difference in depth does not count as distance.
        float seen = Vector2.Distance(new Vector2(marker.Middle.X, marker.Middle.Y), new Vector2(avatar.Transform.Position.X, avatar.Transform.Position.Y));
        // With 20 metres left to run, for example, the line may be seen 10 to 20.5 metres away.
        Assert.InRange(seen, ahead * 0.5f, ahead + 0.5f); // along a winding line the straight distance is shorter

        Assert.True(run.RunUntil(() => run.Recorder.Distance > 72f, 1200), "the run never passed the best");
        var passedAt = marker.Middle;
        run.Game.Host.RunFrames(20);
        Assert.True(marker.IsShown);
        // Exact equality is meant: the avatar runs on for 20 frames, and the line must not move
        // with it.
        Assert.Equal(passedAt, marker.Middle);
    }
}
