using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;

namespace Lanelight.Benchmarks;

/// <summary>
/// The real game booted headless in a data folder of its own and taken from the main menu into a game run (the
/// tutorial done, so game parts with their collectables), with the autopilot driving at a steady speed, until a
/// third part of the track is in place.
/// </summary>
public sealed class GameRunFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private const int MaxSetupFrames = 60 * 60;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "lanelight-bench-" + Guid.NewGuid().ToString("N"));
    private int _gameTracks;
    private int _partsReady;

    public GameRunFixture(int seed)
    {
        Directory.CreateDirectory(_dataFolder);
        Platform.SetDataFolder(_dataFolder);
        World = new World();
        GameStartup.Boot(World, new StartupOptions { Seed = seed });

        RunUntil(() => ServiceLocator.Current?.IsRegistered<GameManager>() == true, "the game manager");
        Manager = ServiceLocator.Current!.Get<GameManager>();
        Manager.eventManager.StartListening(GameEvent.LEVEL_POST_INIT_READY, OnTrackReady);
        Manager.eventManager.StartListening(GameEvent.NEXT_LEVEL_PART_READY, OnPartReady);
        Menus = Manager.menus!.GetComponent<MenuController>()!;
        RunUntil(() => Menus.IsMainMenuOpen, "the main menu");

        GlobalGameData.CompleteTutorial();
        Menus.StartTheGame();
        RunUntil(() => _gameTracks > 0, "a game run");
        var speed = Manager.playerSpeedController!;
        speed.DisableSpeedup();
        speed.AutopilotStart();
        int partsAtStart = _partsReady;
        RunUntil(() => _partsReady > partsAtStart && !Loader.IsAddingLevelPart, "a third part");
    }

    public World World { get; }
    public GameManager Manager { get; }
    public MenuController Menus { get; }
    public DynamicLevelLoader Loader => Manager.dynamicLevelLoader!;

    public void Step() => World.Step(FrameTime);

    private void OnTrackReady(EventArg isDemo)
    {
        if (!isDemo.Bool) _gameTracks++;
    }

    private void OnPartReady() => _partsReady++;

    private void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxSetupFrames && !condition(); i++) Step();
        if (!condition()) throw new InvalidOperationException($"The game never reached {what}.");
    }

    public void Dispose()
    {
        Storage.WaitForPendingSaves(TimeSpan.FromSeconds(10));
        Platform.SetDataFolder(null);
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
