using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;
using Lanelight.Game.Track;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Player;

/// <summary>The real game booted with the autopilot at the controls, stepped headless over the shipped parts.</summary>
public sealed class AutopilotRunTests
{
    private static string ShippedPart(string name) => Path.Combine(Platform.ContentPath, "levels", name + ".tmj");

    private static RunRecorder Recorder(RunFlowGame game) =>
        game.World.Find(SettingsStartup.RunRecordsObjectName)!.GetComponent<RunRecorder>()!;

    private static AutopilotRun Autopilot(RunFlowGame game) =>
        game.World.Find(AutopilotRun.ObjectName)!.GetComponent<AutopilotRun>()!;

    /// <summary>
    /// From the main menu straight into a run (the tutorial first on a new save), driven the whole way: the run
    /// covers distance and parts, nobody dies, the autopilot stays on, and once the tutorial is behind the speed
    /// climbs by the run's ramp rather than sitting at the boost's top speed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_autopilot_drives_a_whole_run_from_the_main_menu(bool tutorialCompleted)
    {
        using var game = new RunFlowGame(seed: 5, options: new StartupOptions { Autopilot = true });
        int deaths = 0;
        game.Events.StartListening(GameEvent.PLAYER_DEAD, () => deaths++);
        game.RunUntilTrackReady();
        if (tutorialCompleted) GlobalGameData.CompleteTutorial();

        game.RunUntilTrackReady();
        var speed = game.Manager.playerSpeedController!;
        float speedAtStart = speed.Speed;
        game.RunFrames(4 * 60 * 60);

        var run = Recorder(game).SoFar;
        Assert.True(Recorder(game).IsRecording, "the game never left the main menu for a run");
        Assert.Equal([true, false], game.PostInitReady);
        Assert.Equal(0, deaths);
        Assert.Equal(0, Autopilot(game).Deaths);
        Assert.Equal(1, Autopilot(game).Runs);
        Assert.True(speed.isAutoPilotMode);
        Assert.True(game.Manager.playerController!.PlayerInstance.isAutoPilotEnabled());
        Assert.True(run.Distance > 4 * 60 * speedAtStart * 0.8f, $"only {run.Distance} units in four minutes");
        Assert.True(run.Parts >= 5, $"only {run.Parts} parts in four minutes");
        Assert.True(GlobalGameData.IsTutorialCompleted, "the autopilot did not get through the tutorial");
        Assert.InRange(speed.Speed, speedAtStart + 1f, PlayerSpeedController.BoostSpeed - 1f);
        Assert.DoesNotContain(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>With a level file the autopilot plays that part and nothing else, mirrored on the usual coin toss.</summary>
    [Fact]
    public void With_a_level_file_the_autopilot_plays_that_part_over_and_over_mirrored_as_usual()
    {
        using var game = new RunFlowGame(seed: 7, options: new StartupOptions { Autopilot = true, LevelFile = ShippedPart("part03") });
        var partsReady = new List<string>();
        var sideways = new HashSet<int>();
        game.Events.StartListening(GameEvent.NEXT_LEVEL_PART_READY, () =>
        {
            var part = game.Loader.GetNextLevelContainer()!;
            partsReady.Add(part.Scene.Name);
            // The part's end lies to one side of its start, the other side when it is mirrored.
            var first = LevelContainers.findFirstCircuit(part)!.path.GetWorldPoint(0);
            var lastPath = LevelContainers.findLastCircuit(part)!.path;
            sideways.Add(Math.Sign(lastPath.GetWorldPoint(lastPath.NumPoints - 1).X - first.X));
        });
        int deaths = 0;
        game.Events.StartListening(GameEvent.PLAYER_DEAD, () => deaths++);

        game.RunFrames(3 * 60 * 60);

        Assert.True(partsReady.Count >= 8, $"only {partsReady.Count} parts streamed");
        Assert.All(partsReady, name => Assert.Equal("part03", name));
        Assert.Equal([-1, 1], sideways.Order());
        Assert.Equal(0, deaths);
        Assert.Equal([false], game.PostInitReady);
        Assert.True(Recorder(game).SoFar.Parts >= 8);
        Assert.DoesNotContain(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_the_option_the_main_menu_keeps_its_demo()
    {
        using var game = new RunFlowGame(seed: 5);
        game.RunUntilTrackReady();
        game.RunFrames(600);

        Assert.Null(game.World.Find(AutopilotRun.ObjectName));
        Assert.Equal([true], game.PostInitReady);
        Assert.Null(LevelPartPicker.repeatedPart);
    }
}
