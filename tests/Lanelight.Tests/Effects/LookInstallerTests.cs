/*
 * Boots the game, installs the look on its game manager and checks what ends up on the camera, the
 * lights, the avatar and the debug tools. Each test goes through Boot, which needs a first frame
 * to bring the manager into being before LookInstaller can work on it. After that the tests act as
 * the game or a player would, by events, key presses and button clicks, and read the results from
 * the live objects. The environment passed to Boot decides whether there is a console window to
 * find.
 */
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Effects;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Effects;

/// <summary>The look installed on the real game's long-lived objects, as the game manager will do at start-up.</summary>
public class LookInstallerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. A tuple is not disposed by itself, so
    /// each test binds the game to a using variable straight after the call.
    /// </summary>
    private static (TestGame Game, GameManager Manager) Boot(Env env)
    {
        var game = new TestGame(options: new StartupOptions { Environment = env });
        game.Host.Step(); // the loader makes the game manager
        var manager = ServiceLocator.Current!.Get<GameManager>();
        LookInstaller.Install(manager);
        // One more frame runs with the look in place before a test inspects it.
        game.Host.Step();
        return (game, manager);
    }

    [Fact]
    public void The_main_camera_gets_the_themes_its_panel_first_the_background_and_the_parallax_layers()
    {
        var (game, manager) = Boot(Env.production);
        using var _ = game;
        var camera = manager.cameras!.GetComponentInChildren<Camera>()!;

        var modifier = camera.GetComponent<PostProcessingModifier>()!;
        Assert.True(modifier.profiles.Length >= 6);
        // The panel has to be child 0 of the camera, as the console test below also reaches it by
        // that index.
        Assert.Equal(PostProcessingModifier.DebugUIName, camera.Transform.GetChild(0).GameObject.Name);
        Assert.Same(camera.Transform.GetChild(0).GameObject, modifier.DebugPanel);
        Assert.NotNull(GameObject.Find(PostProcessingModifier.BackgroundLayerName));
        var layers = GameObject.Find(GameBackgrounds.RootName)!;
        // In the persistent scene the layers live on when other scenes are replaced, as the camera
        // they belong to does.
        Assert.Same(game.World.PersistentScene, layers.Scene);
        Assert.NotNull(layers.GetComponentInChildren<Parallax3DComponent>());
        Assert.NotNull(layers.GetComponentInChildren<ParallaxComponent>());
        Assert.NotNull(layers.GetComponentInChildren<ParallaxLayer>());
        // No main menu has been started by the test yet, so the camera still shows the first
        // theme.
        Assert.Same(modifier.profiles[0].profile, camera.GetComponent<PostProcessVolume>()!.Profile);
        // Messages that mention a template are let through; any other entry above Info fails the
        // test.
        Assert.DoesNotContain(game.LogCapture.Entries, e => e.Level != LogLevel.Info && !e.Message.Contains("template"));
    }

    [Fact]
    public void Each_main_menu_shows_an_allowed_theme_on_the_camera_the_global_light_and_the_background()
    {
        var (game, manager) = Boot(Env.production);
        using var _ = game;
        var camera = manager.cameras!.GetComponentInChildren<Camera>()!;
        var modifier = camera.GetComponent<PostProcessingModifier>()!;
        var light = manager.lights!.GetComponent<Light2D>()!;
        var background = GameObject.Find(PostProcessingModifier.BackgroundLayerName)!.GetComponent<MeshRenderer>()!;
        var shown = new HashSet<int>();

        // Each round starts the menu again and follows the newly drawn theme to its three outputs:
        // the camera's volume, the global light and the background material.
        for (int i = 0; i < 12; i++)
        {
            int before = modifier.currentProfile;
            game.Events.TriggerEvent(GameEvent.START_MAIN_MENU);
            game.Host.Step();
            // A draw may not repeat the theme on show, or the player would see no change.
            Assert.NotEqual(before, modifier.currentProfile);
            var theme = modifier.profiles[modifier.currentProfile];
            Assert.Same(theme.profile, camera.GetComponent<PostProcessVolume>()!.Profile);
            Assert.Equal(theme.lightColor, light.Color);
            Assert.Equal(theme.backgroundColor, background.Material!.GetColor(PostProcessingModifier.BackgroundColorProperty));
            shown.Add(modifier.currentProfile);
        }
        // Excluding only the current theme could still swing between two, such as 1, 2, 1, 2,
        // which gives a count of 2 and fails here.
        Assert.True(shown.Count >= 3);
    }

    [Fact]
    public void The_development_build_opens_the_console_with_backquote_and_runs_its_commands()
    {
        var (game, _) = Boot(Env.development);
        using var __ = game;
        var window = game.World.Find("DebugConsole")!.GetComponent<DebugConsoleWindow>()!;
        Assert.False(window.IsOpen); // it starts hidden

        game.Host.PressKey(Key.BackQuote);
        Assert.True(ConsoleCommands.Console.IsOpen);
        int coins = GlobalGameData.Coins;
        // The line is set directly instead of typed key by key; Enter then submits it and the next
        // frame lets the window show the outcome.
        ConsoleCommands.Console.InputLine = "deltacoins 40";
        game.Host.PressKey(Key.Enter);
        game.Host.Step();

        // Compared with the balance read beforehand, since the starting number of coins is not
        // fixed by this test.
        Assert.Equal(coins + 40, GlobalGameData.Coins);
        Assert.Contains("deltacoins - done", window.LogText!.Text);

        game.Host.ClickButton(LookInstaller.ThemePanelButtonName);
        // The console is still open from the backquote key, so this click closes it.
        game.Host.ClickButton(LookInstaller.ConsoleButtonName);
        Assert.False(window.IsOpen);
        var camera = ServiceLocator.Current!.Get<GameManager>().cameras!.GetComponentInChildren<Camera>()!;
        Assert.True(camera.Transform.GetChild(0).GameObject.ActiveSelf);
        // Changing the balance can leave saves running in the background. They are waited for, up
        // to a minute, before the game is disposed at the end of the method.
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Outside_development_there_is_no_console_window_but_the_commands_still_run()
    {
        var (game, _) = Boot(Env.production);
        using var __ = game;
        var window = game.World.Find("DebugConsole");
        Assert.Null(window); // under the inactive debug window
        int gems = GlobalGameData.Gems;

        // The command goes straight to ConsoleCommands, so it needs neither a window nor an input
        // line.
        var result = ConsoleCommands.Execute("deltagems 3");

        Assert.True(result.Success);
        Assert.Equal(gems + 3, GlobalGameData.Gems);
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void The_avatar_gets_its_blink_its_light_and_danger_particles_and_the_themes_colour_its_light()
    {
        var (game, manager) = Boot(Env.production);
        using var _ = game;
        var avatar = ServiceLocator.Current!.Get<PlayerController>().PlayerInstance.GameObject;
        var modifier = manager.cameras!.GetComponentInChildren<PostProcessingModifier>()!;

        Assert.NotNull(avatar.Transform.Find(LookInstaller.EyeName)!.GameObject.GetComponent<EyeController>());
        var light = avatar.Transform.Find(LookInstaller.PlayerLightName)!.GameObject;
        Assert.NotNull(light.GetComponent<PlayerLightController>());
        // Assert.Single returns the one element it finds, so this checks both that just one player
        // light is registered and that it is the avatar's.
        Assert.Same(light.GetComponent<Light2D>(), Assert.Single(modifier.PlayerLights));
        Assert.Equal(modifier.profiles[0].playerLightColor, light.GetComponent<Light2D>()!.Color);
        var sparks = avatar.Transform.Find(LookInstaller.DangerParticlesName)!.GameObject.GetComponent<ParticleSystem>()!;
        // The run begins without a shield, so the danger sparks are on until the shield event
        // stops them.
        Assert.True(sparks.IsEmitting);

        game.Events.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
        Assert.False(sparks.IsEmitting);

        var trail = avatar.GetComponent<ParticleEffect>()!;
        // The state is read first because the test only claims that the toggle inverts it,
        // whatever it was.
        bool trailOn = trail.IsPlaying;
        modifier.toggleTrail();
        Assert.Equal(!trailOn, trail.IsPlaying);
    }

    [Fact]
    public void The_panel_shows_the_run_speed_and_follows_its_changes()
    {
        var (game, manager) = Boot(Env.production);
        using var _ = game;
        var modifier = manager.cameras!.GetComponentInChildren<PostProcessingModifier>()!;
        var speed = ServiceLocator.Current!.Get<GameManager>().playerSpeedController!;

        game.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);
        string before = modifier.speedText!.Text;
        Assert.Equal(PostProcessingModifier.FormatSpeed(speed.Speed, speed.SpeedMultiplier), before);

        game.Host.ClickButton(ThemeDebugPanel.SpeedUpName);
        game.Host.RunFrames(2);
        // Without this check the next one would also pass if the button did nothing, as text and
        // speed would both be unchanged.
        Assert.NotEqual(before, modifier.speedText.Text);
        Assert.Equal(PostProcessingModifier.FormatSpeed(speed.Speed, speed.SpeedMultiplier), modifier.speedText.Text);
    }
}
