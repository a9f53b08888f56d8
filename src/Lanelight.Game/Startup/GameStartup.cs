using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game;

/// <summary>What a host tells the game when it boots it.</summary>
public sealed record StartupOptions
{
    /// <summary>Seed of all the game's randomness; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>A level-part file to open as the active scene before start-up (a designer's play of one part).</summary>
    public string? LevelFile { get; init; }

    /// <summary>Overrides the environment of the settings file (development shows the in-game debug window).</summary>
    public Env? Environment { get; init; }

    /// <summary>The autopilot drives every run, from the main menu straight into a run; with a level file, that part over and over.</summary>
    public bool Autopilot { get; init; }

    /// <summary>With a level file: the whole part is shown, held still, instead of played.</summary>
    public bool Overview { get; init; }
}

/// <summary>What the host asked for cannot be done (a level part that cannot be played, say): the reason is the message.</summary>
public sealed class StartupRefusedException(string message) : Exception(message);

/// <summary>
/// Boots the game into a world: the hook a host calls once before its first frame. Bad settings or a bad
/// scene list stop the start-up with an exception naming the file and the problem.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// The game's code, the engine's and the physics library's compiled in the background from the boot on: by the
    /// time the first run streams its parts, no method of theirs waits to be compiled in a frame.
    /// </summary>
    public static Task CodeWarmUp { get; private set; } = Task.CompletedTask;

    public static void Boot(World world, StartupOptions options)
    {
        CodeWarmUp = FirstCallPreparation.PrepareInBackground(
            typeof(World).Assembly, typeof(GameStartup).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        world.MakeCurrent();
        GameRandom.Init(options.Seed);
        UI.Tutorial.TutorialZoneBuilder.Install(world);
        Log.Info($"Lanelight starting (seed {GameRandom.Seed}, data folder {Platform.PersistentDataPath})");

        ApplicationStartupListener.DoBeforeFirstSceneLoad();

        var settings = PlayerSettings.Load(PlayerSettings.DefaultFilePath);
        if (options.Environment is { } env) settings = settings with { env = env };
        Log.Info($"Settings loaded from {PlayerSettings.DefaultFilePath} (env {settings.env.Name()})");

        // Level parts come into a run on a set frame, whatever the disk: a run can be played again frame for frame.
        world.SceneManager.BuildsOnTheNextFrame = true;
        world.SceneManager.LoadBuildList(Path.Combine(Platform.ContentPath, "scenes.json"));
        Log.Info($"Scene list: {world.SceneManager.SceneCount} scenes");

        GameTemplates.RegisterAll(settings);
        GameManager.EnsureClassInitialized();
        Settings.SettingsStartup.Install(world);
        Level.LevelPartPicker.repeatedPart = null;
        if (options.Autopilot) Player.AutopilotRun.Install(world);

        if (options.LevelFile != null)
        {
            OpenLevelForPlay(world, options.LevelFile);
            if (options.Autopilot) RepeatOpenedPart(world, options.LevelFile);
            if (options.Overview) Designer.PartOverview.Install(world, world.SceneManager.ActiveScene.Name);
            // Saving the part again in the map editor brings the new version straight into the game.
            Designer.LevelFileWatcher.Install(world, options.LevelFile);
            // A designer's play of one part: no loader, so the game manager starts a run by itself.
            Templates.Instantiate(GameTemplates.GameManager, System.Numerics.Vector3.Zero);
            return;
        }
        GameLoader.CreateStartScene(world);
    }

    /// <summary>The part opened for play is the only one streamed after it, mirrored on the usual coin toss.</summary>
    private static void RepeatOpenedPart(World world, string path)
    {
        world.SceneManager.AddScene(path);
        Level.LevelPartPicker.repeatedPart = world.SceneManager.ActiveScene.Name;
        Log.Info($"Level part {Level.LevelPartPicker.repeatedPart} is played over and over");
    }

    /// <summary>A designer asked for this part: one that cannot be played stops the start-up with the reason.</summary>
    private static void OpenLevelForPlay(World world, string path)
    {
        var scene = world.SceneManager.OpenScene(Path.GetFullPath(path), out string? problem);
        if (scene == null) throw new StartupRefusedException($"--level {path}: the part cannot be played: {problem}");
        Log.Info($"Opened level part {scene.Name} for play");
    }
}
