/*
 * Checks how a run is put together from bus events and the follower's steps, and when it is
 * written to the history. The constructor registers a bus, then builds a follower with a StepMaker
 * and a recorder that watches that follower. LEVEL_POST_INIT_READY with false opens a run, coin,
 * gem and respawn events count into it, host steps add time and distance, and GAME_ENDED closes
 * and records it. With true the same event announces the demo, which leaves no record.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.Track;
using Lanelight.Tests.Settings;

namespace Lanelight.Tests.Records;

/// <summary>
/// The recorder on the bus with a line follower that stands still unless the test makes it step: each frame's
/// step and circuit are the test's, so every count is known.
/// </summary>
public class RunRecorderTests : IDisposable
{
    private readonly SettingsFolder _folder = new();
    private readonly TestHost _host = new();
    private readonly EventManager _bus = new();
    private readonly RunRecorder _recorder;
    private readonly LineFollower _follower;
    private readonly StepMaker _steps;

    public RunRecorderTests()
    {
        ServiceLocator.Initiailize();
        ServiceLocator.Current!.Register(_bus);
        // The recorder's path and follower are set before the first Step, so no frame runs with
        // them missing. The bus is registered earlier still, to be there for components that look
        // it up.
        using (_host.World.BeginConstruction())
        {
            var avatar = new GameObject("Avatar");
            _follower = avatar.AddComponent<LineFollower>();
            _follower.playerSettings = new PlayerSettings { playerInitSpeed = 5f, env = Env.production };
            _steps = avatar.AddComponent<StepMaker>();
            _steps.follower = _follower;
            var records = new GameObject("RunRecords");
            _recorder = records.AddComponent<RunRecorder>();
            _recorder.historyPath = HistoryPath;
            _recorder.follower = _follower;
        }
        _host.Step();
    }

    private string HistoryPath => Path.Combine(_folder.Path, RunHistory.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>A circuit in a level part's scene: a new scene, or the scene of <paramref name="beside"/>.</summary>
    private Circuit CircuitIn(string sceneName, Circuit? beside = null)
    {
        // The scene stands for the level part, so circuits sharing one count as the same part;
        // sceneName is ignored when beside is given. The new object goes into the active scene,
        // which is why that is switched for the moment and then put back.
        var world = _host.World;
        var before = world.ActiveScene;
        world.SetActiveScene(beside?.GameObject.Scene ?? world.CreateScene(sceneName));
        var circuit = new GameObject("Circuit", world).AddComponent<Circuit>();
        world.SetActiveScene(before);
        return circuit;
    }

    /// <summary>
    /// The argument false marks a real run, not the demo.
    /// </summary>
    private void StartRun() => _bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, false);

    [Fact]
    public void Steps_parts_time_and_bus_counts_of_one_run_make_its_record()
    {
        var first = CircuitIn("part01");
        var neighbour = CircuitIn("part01", beside: first);
        var second = CircuitIn("part02");
        // Stays null until the handler is called, so the check at the end also fails if
        // RunRecorded is never raised.
        bool? best = null;
        _recorder.RunRecorded += (_, isBest) => best = isBest;

        StartRun();
        _follower.circuit = first;
        _steps.Next = (new Vector3(0f, 0f, 0f), new Vector3(3f, 4f, 7f)); // 5 along the plane; depth is not travel
        _host.Step();
        _follower.circuit = neighbour; // a switch within the part
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        // The follower still holds the last step, now with an old frame number; counting it again
        // would make the distance 12.
        _host.Step(); // no step this frame: the avatar stood still
        _follower.circuit = second;
        _bus.TriggerEvent(GameEvent.GEM_COLLECTED);
        _bus.TriggerEvent(GameEvent.RESPAWN);
        _steps.Next = (new Vector3(1f, 1f, 0f), new Vector3(1f, 3f, 0f));
        _host.Step();
        _host.World.Time.TimeScale = 0f; // paused: no game time passes
        _host.RunFrames(10);
        _host.World.Time.TimeScale = 1f;
        _bus.TriggerEvent(GameEvent.GAME_ENDED);

        var run = _recorder.History.Last!.Value;
        Assert.Equal((2, 1, 1), (run.Coins, run.Gems, run.Continues));
        // 5 from the first step (3 and 4 across the plane) and 2 from the second. The gap from (3,
        // 4) to (1, 1) between them is not travel, since only the steps themselves are added.
        Assert.Equal(7f, run.Distance, 1e-4f);
        // Three circuits but two scenes: the neighbour shares the scene of the first.
        Assert.Equal(2, run.Parts);
        // Three frames ran at normal speed; the ten at time scale 0 add nothing.
        Assert.Equal(3 * _host.FrameTime, run.Duration, 1e-4f);
        Assert.True(best);
        Assert.Single(File.ReadAllLines(HistoryPath));
    }

    [Fact]
    public void The_demo_and_what_happens_between_runs_is_not_recorded()
    {
        _bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true); // the main menu's demo
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        _host.Step();
        _bus.TriggerEvent(GameEvent.GAME_ENDED); // play pressed: the demo ends

        // Without the wait, a missing file could merely mean that a write was still on its way.
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));
        Assert.False(File.Exists(HistoryPath));

        StartRun();
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        _bus.TriggerEvent(GameEvent.GAME_ENDED); // a restart
        // No run is open here, so this coin and the GAME_ENDED after it must neither add a third
        // line nor leak into the next run, which ends with 0 coins.
        _bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        _bus.TriggerEvent(GameEvent.GAME_ENDED);
        StartRun();
        _bus.TriggerEvent(GameEvent.GAME_ENDED);

        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));
        var lines = File.ReadAllLines(HistoryPath);
        Assert.Equal(2, lines.Length);
        Assert.True(RunRecord.TryParse(lines[0], out var restarted, out _));
        Assert.True(RunRecord.TryParse(lines[1], out var fresh, out _));
        Assert.Equal(1, restarted.Coins);
        Assert.Equal(0, fresh.Coins);
    }

    /// <summary>Sets the follower's step for the coming frame, as its own Follow would.</summary>
    private sealed class StepMaker : Component
    {
        public LineFollower? follower;
        /// <summary>
        /// The step for one frame only; null means that the avatar stands still.
        /// </summary>
        public (Vector3 From, Vector3 To)? Next;

        protected internal override void Update()
        {
            if (follower == null || Next is not { } step) return;
            follower.LastStepFrom = step.From;
            follower.LastStepTo = step.To;
            // Stamps the step with the current frame, which tells a fresh step from one left over.
            // Clearing Next afterwards keeps the stamp from being renewed in the next frame.
            follower.LastStepFrame = Time.FrameCount;
            Next = null;
        }
    }
}
