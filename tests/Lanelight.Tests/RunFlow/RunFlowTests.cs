/*
 * Follows the game's flow of events from start-up through demo, run, restart, death and tutorial,
 * and checks the track, avatar, camera and speed settings each leaves behind. Each test boots its
 * own RunFlowGame, waits for a track, triggers an event or starts a run, and waits for the next
 * track. The recorded events add up from boot, so expected lists and counts include the demo built
 * first. RunUntilTrackReady waits for one more track than it finds on entry, so it has to be
 * called after the trigger and before that track is ready.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Game.Track;
using Lanelight.Game.UI;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.RunFlow;

public class RunFlowTests
{
    /// <summary>The main menu's play control: through the black screen to START_NEW_GAME.</summary>
    private static void StartRun(RunFlowGame game)
    {
        // Calls the menu controller directly instead of clicking, so the test need not wait for
        // the menu to fade in.
        game.Manager.menus!.GetComponent<MenuController>()!.StartTheGame();
        game.RunUntilTrackReady();
    }

    [Fact]
    public void The_main_menu_gets_two_demo_parts_and_one_ready_track()
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        // A few more frames give a second, unwanted track the chance to show up in the counts.
        game.RunFrames(5);

        Assert.Equal(1, game.Count(GameEvent.LEVEL_INIT_READY));
        int ready = game.Raised.IndexOf(GameEvent.LEVEL_INIT_READY);
        // Only what came before the ready event is compared, which fixes the order: the menu is
        // asked for, two parts load, then the track is ready.
        Assert.Equal([GameEvent.START_MAIN_MENU, GameEvent.NEXT_LEVEL_PART_READY, GameEvent.NEXT_LEVEL_PART_READY], game.Raised.Take(ready));
        Assert.StartsWith("demopart", game.Current.Scene.Name);
        Assert.StartsWith("demopart", game.Next.Scene.Name);
        Assert.Equal([true], game.PostInitReady);
        Assert.True(game.Parts.IsDemo);
        Assert.True(game.Manager.playerSpeedController!.isAutoPilotMode);
        Assert.False(GameManager.isRestartInProgress);
    }

    [Fact]
    public void The_avatar_and_the_camera_are_placed_on_the_first_point_of_the_current_part()
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();

        var first = LevelContainers.findFirstCircuit(game.Current)!;
        var start = first.path.GetWorldPoint(0);
        var container = game.Manager.playerContainerObject!.Transform.Position;
        Assert.True(Vector3.Distance(start, container) < 0.5f, $"avatar at {container}, part starts at {start}");
        // The same circuit object, not just the same place: an avatar standing at the right point
        // but following another circuit would fail.
        Assert.Same(first, game.Manager.playerController!.PlayerInstance.GetLineFollower()!.circuit);
        var camera = game.Manager.followCamera!.Transform.Position;
        // Z is left out because the camera keeps its distance from the track along that axis.
        Assert.True(MathF.Abs(camera.X - container.X) < 1f && MathF.Abs(camera.Y - container.Y) < 1f, $"camera at {camera}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_starts_with_the_tutorial_part_until_the_tutorial_is_completed(bool tutorialCompleted)
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        // Set while the demo is already up, so the choice of the first part has to be made when
        // the run is built, not at boot.
        if (tutorialCompleted) GlobalGameData.CompleteTutorial();

        StartRun(game);

        if (tutorialCompleted) Assert.StartsWith("part", game.Current.Scene.Name);
        else Assert.Equal("tutorialpart01", game.Current.Scene.Name);
        Assert.StartsWith("part", game.Next.Scene.Name);
        // One demo track, then one run track.
        Assert.Equal([true, false], game.PostInitReady);
        Assert.False(game.Parts.IsDemo);
        // The power-ups panel and the speed-ups below go together: both wait until the tutorial
        // has been completed.
        Assert.Equal(tutorialCompleted ? 1 : 0, game.Count(GameEvent.SHOW_POWER_UPS_PANEL));
        var speed = game.Manager.playerSpeedController!;
        Assert.False(speed.isAutoPilotMode);
        Assert.Equal(tutorialCompleted, speed.isSpeedupEnabled);
    }

    [Fact]
    public void Restart_asked_twice_before_the_track_is_ready_rebuilds_it_once()
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        StartRun(game);
        // Taken after the run's track is ready, so the difference below counts only the parts of
        // the rebuild.
        int partsBefore = game.Count(GameEvent.NEXT_LEVEL_PART_READY);

        game.Events.TriggerEvent(GameEvent.RESTART);
        game.Step();
        // The first restart is under way by now, so neither this one nor the request for the main
        // menu may start a track of its own.
        game.Events.TriggerEvent(GameEvent.RESTART);
        game.Events.TriggerEvent(GameEvent.START_MAIN_MENU);
        game.RunUntilTrackReady();
        // A second rebuild waiting behind the first would begin in these frames and raise the
        // counts.
        game.RunFrames(30);

        // The demo, the run and a single rebuild make three; a rebuild loads two parts.
        Assert.Equal(3, game.Count(GameEvent.LEVEL_INIT_READY));
        Assert.Equal(partsBefore + 2, game.Count(GameEvent.NEXT_LEVEL_PART_READY));
        Assert.Equal([true, false, false], game.PostInitReady);
        // The rebuild asked first is the one that ran: a run's track, the tutorial part first.
        Assert.Equal("tutorialpart01", game.Current.Scene.Name);
        Assert.False(game.Parts.IsDemo);
    }

    /// <summary>
    /// A restart needs a run that is on its track: the demo is no run, and a rebuild already on its
    /// way must not be joined by a second.
    /// </summary>
    [Theory]
    [InlineData("demo", 0)]
    [InlineData("run", 1)]
    [InlineData("rebuilding", 0)]
    public void Try_restart_asks_the_menus_for_a_restart_only_during_a_run(string track, int restartsAsked)
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        if (track != "demo")
        {
            GlobalGameData.CompleteTutorial();
            StartRun(game);
        }
        // No frame passes between this and the next event, so the request has to be refused from
        // the very moment the rebuild is asked for.
        if (track == "rebuilding") game.Events.TriggerEvent(GameEvent.RESTART);

        game.Events.TriggerEvent(GameEvent.TRY_RESTART);

        // Checked without a step, as the request to the menus is raised while TRY_RESTART is being
        // handled.
        Assert.Equal(restartsAsked, game.Count(GameEvent.END_GAME_AND_RESTART));
        if (track == "run")
        {
            // The menus cover the screen and ask for the restart: a fresh run's track follows.
            game.RunUntilTrackReady();
            Assert.Equal([true, false, false], game.PostInitReady);
        }
    }

    /// <summary>
    /// Cut is the event that replaces the track during the death animation, and demoAfter tells
    /// whether the new track is the menu's demo or a run.
    /// </summary>
    [Theory]
    [InlineData(GameEvent.TRY_RESTART, false)] // the restart key right after the crash
    [InlineData(GameEvent.END_GAME, true)] // back to the main menu
    public void A_death_cut_short_by_a_new_track_does_not_end_the_next_run_when_its_animation_would_have_finished(
        GameEvent cut, bool demoAfter)
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        GlobalGameData.CompleteTutorial();
        StartRun(game);
        int deaths = 0, finished = 0, ended = 0;
        game.Events.StartListening(GameEvent.PLAYER_DEAD, () => deaths++);
        game.Events.StartListening(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED, () => finished++);
        game.Events.StartListening(GameEvent.END_GAME, () => ended++);
        // Past the invincibility the game's clock starts with (as after a boost).
        Assert.True(game.RunUntil(() => game.World.Time.Time > 2f, 300));
        // A crash with no shield: the death animation (1.2 s) starts; the new track is asked for near its end, so
        // the animation ends while that track is still being built.
        game.Manager.playerController!.PlayerHitListener(default);
        // 60 frames are one second, so about 0.2 s of the 1.2 s animation is left when the track
        // is cut.
        game.RunFrames(60);
        Assert.Equal(1, deaths);

        game.Events.TriggerEvent(cut);
        game.RunUntilTrackReady();
        game.RunFrames(90); // past the moment the death animation would have ended

        Assert.Equal(0, finished);
        // END_GAME is expected once only where the test raised it itself; one more would come from
        // the old death ending the new game.
        Assert.Equal(cut == GameEvent.END_GAME ? 1 : 0, ended);
        Assert.Equal(demoAfter, game.Parts.IsDemo);
        Assert.True(game.Manager.playerController.PlayerInstance.IsAlive);
        Assert.Empty(game.Game.LogCapture.Entries.Where(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_demo_is_framed_slowly_and_its_field_of_view_follows_the_speed_once_ready()
    {
        using var game = new RunFlowGame();
        // After one frame the first track is still being built, which shows the field of view
        // before it begins to follow the speed.
        game.RunFrames(1);
        var camera = game.Manager.followCamera!;
        Assert.True(GameManager.isRestartInProgress);
        Assert.Equal(110f, camera.FieldOfView);

        game.RunUntilTrackReady();

        float initSpeed = game.Manager.playerSettings.playerInitSpeed;
        // The field of view is the speed in units added to a base in degrees, compared to three
        // decimals.
        Assert.Equal(initSpeed + GameManager.DemoFovBase, camera.FieldOfView, 3);
        Assert.Equal(5f, camera.XDamping);
        Assert.Equal(5f, camera.YDamping);
        Assert.Equal(1f, camera.LookAheadTime);
    }

    [Fact]
    public void A_run_gets_the_authored_framing_back()
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        GlobalGameData.CompleteTutorial();
        StartRun(game);

        var camera = game.Manager.followCamera!;
        // The demo has set its own damping and look-ahead on this same camera, so a run has to put
        // these values back.
        Assert.Equal(GameTemplates.RunXDamping, camera.XDamping);
        Assert.Equal(GameTemplates.RunYDamping, camera.YDamping);
        Assert.Equal(GameTemplates.RunLookAheadTime, camera.LookAheadTime);
        // Closer than the demo behind the menu: lanes, avatar and coins read on a small window.
        Assert.Equal(game.Manager.playerSettings.playerInitSpeed + GameManager.RunFovBase, camera.FieldOfView, 3);
        Assert.True(GameManager.RunFovBase < GameManager.DemoFovBase);
        // Forced onto the track plane when the run was placed, the camera is back at its distance for the first drawn frame.
        game.Step();
        // The camera looks at the track from the negative side of Z, so its distance shows as a
        // negative position.
        Assert.InRange(camera.Transform.Position.Z, -GameTemplates.CameraDistance - 0.1f, -GameTemplates.CameraDistance + 0.1f);
    }

    /// <summary>
    /// The cases fit the initial speed of 7 times the multiplier, plus 92: 7 + 92 = 99 and 14 + 92
    /// = 106, while 140 + 92 = 232 is held at 170. They are measured on the demo's track, whose
    /// base is wider than a run's.
    /// </summary>
    [Theory]
    [InlineData(1f, 99f)]
    [InlineData(2f, 106f)]
    [InlineData(20f, 170f)] // a very long run's view stays usable
    public void A_faster_run_sees_more_of_the_track(float multiplier, float fieldOfView)
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        var camera = game.Manager.followCamera!;
        var view = camera.GameObject.GetComponent<Camera>()!;
        // Read before the multiplier changes. The comparison below skips the multiplier of 1,
        // where the view does not grow.
        float slowHalfHeight = view.VisibleHalfHeight;

        game.Events.TriggerEvent(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, multiplier);

        Assert.Equal(7f, game.Manager.playerSettings.playerInitSpeed);
        Assert.Equal(fieldOfView, view.FieldOfView, 3);
        if (multiplier > 1f) Assert.True(view.VisibleHalfHeight > slowHalfHeight);
        // Half the visible height is the distance times the tangent of half the angle: at 106
        // degrees, tan 53 is about 1.327, so the view reaches 1.327 distances up and down.
        Assert.Equal(GameTemplates.CameraDistance * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f), view.VisibleHalfHeight, 2);
    }

    [Fact]
    public async Task Finishing_the_tutorial_completes_it_turns_speed_ups_on_and_is_recorded()
    {
        using var game = new RunFlowGame();
        game.RunUntilTrackReady();
        StartRun(game);
        var speed = game.Manager.playerSpeedController!;
        // The run began with the tutorial open, so speed-ups are off; this makes the change after
        // the event visible.
        Assert.False(speed.isSpeedupEnabled);

        game.Events.TriggerEvent(GameEvent.TUTORIAL_FINISHED);

        Assert.True(GlobalGameData.IsTutorialCompleted);
        Assert.True(speed.isSpeedupEnabled);
        var analytics = (JsonLinesAnalyticsService)game.Manager.analyticsManager.Service;
        // The file is read only once the service is collecting and its flush has been awaited;
        // earlier, the line might not be on disk.
        Assert.True(game.RunUntil(() => analytics.IsCollecting));
        await analytics.FlushAsync();
        var lines = File.ReadAllLines(Path.Combine(game.Game.DataFolder, JsonLinesAnalyticsService.FileName));
        // Exactly one line: an event recorded twice fails as well as a missing one.
        Assert.Single(lines, l => l.Contains("\"event\":\"tutorialFinished\""));
    }

    [Fact]
    public void A_level_part_opened_at_start_is_the_first_part_of_a_run_that_starts_at_once()
    {
        string file = StreamingRig.FixturePart("part_a");
        using var game = new RunFlowGame(options: new StartupOptions { LevelFile = file });
        game.RunUntilTrackReady();

        Assert.Equal("part_a", game.Current.Scene.Name);
        Assert.StartsWith("part", game.Next.Scene.Name);
        // The name part_a starts with "part" too, so the check above would not notice the opened
        // part being loaded again as the next one.
        Assert.NotEqual("part_a", game.Next.Scene.Name);
        // The only track is a run's: no demo is built first and the main menu is never asked for.
        Assert.Equal([false], game.PostInitReady);
        Assert.Equal(0, game.Count(GameEvent.START_MAIN_MENU));
        Assert.Equal(1, game.Count(GameEvent.NEXT_LEVEL_PART_READY)); // only the part loaded after it
        // The opened part is where its file put it, and the avatar on its first point.
        var start = LevelContainers.findFirstCircuit(game.Current)!.path.GetWorldPoint(0);
        Assert.Equal(new Vector3(5f, 7f, 0f), start);
        Assert.True(Vector3.Distance(start, game.Manager.playerContainerObject!.Transform.Position) < 0.5f);
    }
}
