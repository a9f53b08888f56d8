using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.RunFlow;

/// <summary>The real game booted headless, with a record of the run-flow events it raises.</summary>
internal sealed class RunFlowGame : IDisposable
{
    private static readonly GameEvent[] Watched =
    [
        GameEvent.NEXT_LEVEL_PART_READY, GameEvent.LEVEL_INIT_READY, GameEvent.SHOW_POWER_UPS_PANEL,
        GameEvent.END_GAME_AND_RESTART, GameEvent.START_MAIN_MENU,
    ];

    public RunFlowGame(int seed = 1, StartupOptions? options = null)
    {
        Game = new TestGame(seed, options: options);
        foreach (var e in Watched)
        {
            var raised = e;
            Events.StartListening(raised, () => Raised.Add(raised));
        }
        Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, arg => PostInitReady.Add(arg.Bool));
    }

    public TestGame Game { get; }
    public TestHost Host => Game.Host;
    public World World => Game.World;
    public EventManager Events => Game.Events;
    public GameManager Manager => ServiceLocator.Current!.Get<GameManager>();
    public DynamicLevelLoader Loader => Manager.dynamicLevelLoader!;
    public LevelPartsManager Parts => Manager.levelPartsManager!;

    /// <summary>The watched events in the order they were raised.</summary>
    public List<GameEvent> Raised { get; } = [];

    /// <summary>The argument of every LEVEL_POST_INIT_READY: whether the new track is the demo.</summary>
    public List<bool> PostInitReady { get; } = [];

    public int Count(GameEvent e) => Raised.Count(r => r == e);

    public void Step() => Host.Step();

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs until the next track is ready and the avatar has been placed on it.</summary>
    public void RunUntilTrackReady()
    {
        int before = PostInitReady.Count;
        Assert.True(RunUntil(() => PostInitReady.Count > before), "the track never became ready");
    }

    public GameObject Current => Loader.GetCurrentLevelContainer()!;
    public GameObject Next => Loader.GetNextLevelContainer()!;

    public void Dispose() => Game.Dispose();
}
