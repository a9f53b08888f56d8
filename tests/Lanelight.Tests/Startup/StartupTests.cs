/*
 * Boots the real game through TestGame and checks what start-up leaves behind: the registered
 * services, the single game manager, the cover, the debug window and the errors for broken
 * content. Booting happens in the TestGame constructor, so a start-up failure surfaces there,
 * while later work happens as a test runs frames by hand. The tests reach the running game through
 * ServiceLocator.Current and the event manager, which are process-wide, so a game has to be
 * disposed before the next one is booted.
 */
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Tests.Startup;

public class StartupTests
{
    [Fact]
    public void Loader_creates_one_game_manager_asks_for_the_main_menu_and_registers_the_services()
    {
        using var game = new TestGame();
        int mainMenuRequests = 0;
        // The listener is added after the boot and before the first frame, so the count of one
        // shows that the request is raised while frames run.
        game.Events.StartListening(GameEvent.START_MAIN_MENU, () => mainMenuRequests++);

        game.Host.RunFrames(3);

        var services = ServiceLocator.Current!;
        Assert.True(services.IsRegistered<EventManager>());
        Assert.True(services.IsRegistered<AnalyticsManager>());
        Assert.True(services.IsRegistered<GlobalLightController>());
        var manager = services.Get<GameManager>();
        Assert.Equal(1, mainMenuRequests);
        Assert.False(GameManager.SHOULD_AUTOCREATE_LEVEL);
        Assert.Same(game.World.PersistentScene, manager.GameObject.Scene);
        Assert.NotNull(GameObject.Find("GameLoader")); // the cover stays until the first track is ready
        Assert.Equal(0, game.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Cover_is_lifted_after_the_first_track_is_ready_and_only_then()
    {
        using var game = new TestGame();
        game.Host.RunFrames(2);
        game.Events.TriggerEvent(GameEvent.LEVEL_INIT_READY);
        // The two waits bracket the lifting of the cover: it is still there 0.3 s after the event
        // and gone by 0.7 s.
        game.Host.RunSeconds(0.3f);
        Assert.NotNull(GameObject.Find("GameLoader"));
        game.Host.RunSeconds(0.4f);
        Assert.Null(GameObject.Find("GameLoader"));
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_leaves_the_registry_alone()
    {
        using var game = new TestGame();
        game.Host.RunFrames(2);
        var first = ServiceLocator.Current!.Get<GameManager>();
        var second = Templates.Instantiate(GameTemplates.GameManager, System.Numerics.Vector3.Zero);
        // No frame runs between the instantiation and this check, so the second manager has to
        // remove itself while it is being created.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ServiceLocator.Current!.Get<GameManager>());
        Assert.False(game.LogCapture.Contains("already registered"));
    }

    [Fact]
    public void Development_build_shows_the_debug_window_with_a_warning()
    {
        using var game = new TestGame(options: new StartupOptions { Environment = Env.development });
        game.Host.RunFrames(2);
        var manager = ServiceLocator.Current!.Get<GameManager>();
        // The debug window is found by position, as the manager's first child, so reordering the
        // template's children breaks this test and the production one.
        Assert.True(manager.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(game.LogCapture.Contains(LogLevel.Warning, "!In-game UI is enabled - be sure to disable it for release build!"));
    }

    [Fact]
    public void Production_build_keeps_the_debug_window_hidden()
    {
        using var game = new TestGame(options: new StartupOptions { Environment = Env.production });
        game.Host.RunFrames(2);
        var manager = ServiceLocator.Current!.Get<GameManager>();
        Assert.False(manager.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(game.LogCapture.Contains("In-game UI is enabled"));
    }

    [Theory]
    [InlineData("settings/player-settings.json", "{ not json", "player-settings.json")]
    [InlineData("settings/player-settings.json", "{\"playerInitSpeed\": 0}", "playerInitSpeed")]
    [InlineData("scenes.json", "[1, 2", "scenes.json")]
    public void Bad_settings_or_scene_list_stop_start_up_naming_the_file(string file, string content, string expectedInMessage)
    {
        // The file is damaged in a copy, because the other tests boot from the shipped folder.
        var content_ = TestGame.CopyOfContent();
        try
        {
            File.WriteAllText(Path.Combine(content_, file), content);
            // The constructor throws here, so there is no game for the test to dispose: TestGame's
            // own catch block puts the content path back before the copy is deleted below.
            var e = Assert.ThrowsAny<Exception>(() => new TestGame(contentPath: content_));
            Assert.Contains(expectedInMessage, e.Message);
        }
        finally
        {
            Directory.Delete(content_, recursive: true);
        }
    }
}
