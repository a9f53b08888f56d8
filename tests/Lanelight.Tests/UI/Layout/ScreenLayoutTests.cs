using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Input;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.UI.Layout;

/// <summary>
/// Every screen of the real game, at every window size from the smallest to 4K (portrait-ish too) and with wallet
/// counts from none to two billion: no text spills out of its box or its panel, none sits on another, and nothing is
/// drawn over one.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static readonly Vector2[] Sizes =
    [
        new(600f, 360f),   // the smallest window
        new(640f, 360f),
        new(800f, 450f),
        new(960f, 720f),   // 4:3
        new(1280f, 720f),  // the default window
        new(1920f, 1080f),
        new(2560f, 1080f), // 21:9
        new(3840f, 2160f),
        new(608f, 1000f),  // portrait-ish
    ];

    public static readonly int[] Counts = [0, 1_234_567, 2_000_000_000];

    public enum Screen { MainMenu, ShieldShop, BoostShop, SettingsFromMainMenu, Run, Pause, SettingsFromPause, Respawn }

    public static TheoryData<Screen> Screens() => [.. Enum.GetValues<Screen>()];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_fits_and_stays_clear_at_every_size_and_count(Screen screen)
    {
        using var fonts = LayoutProbe.UseGameFonts();
        using var game = new TestGame(seed: 5);
        var walk = new ScreenWalk(game);
        walk.GoTo(screen);

        var probe = new LayoutProbe();
        var faults = new List<string>();
        foreach (var size in Sizes)
        {
            foreach (int count in Counts)
            {
                game.Host.ScreenSize = size;
                walk.ShowCounts(count);
                game.Host.RunFrames(2);
                foreach (var fault in probe.Faults(game.World)) faults.Add($"{screen} at {size.X}×{size.Y}, count {count}: {fault}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
    }
}

public sealed class SplashTitleTests
{
    public static TheoryData<float, float> Sizes()
    {
        var data = new TheoryData<float, float>();
        foreach (var size in ScreenLayoutTests.Sizes) data.Add(size.X, size.Y);
        return data;
    }

    /// <summary>While the splash fades out and the main menu in, their two titles are one: same place, same size.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_splash_title_lies_on_the_main_menus_title(float width, float height)
    {
        using var menus = new MenuFixture();
        menus.Host.ScreenSize = new Vector2(width, height);
        Lanelight.Game.GameLoader.CreateStartScene(menus.Host.World);

        var splash = menus.Component<UiRect>(Lanelight.Game.GameLoader.CoverTitleName).ScreenRect;
        var title = menus.Find(MenuNames.LogoCanvas).Transform.Find(MenuNames.Title)!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var splashText = menus.Component<UiText>(Lanelight.Game.GameLoader.CoverTitleName);
        var titleText = menus.Find(MenuNames.LogoCanvas).Transform.Find(MenuNames.Title)!.GameObject.GetComponent<UiText>()!;

        Assert.Equal(title.Center.X, splash.Center.X, 1);
        Assert.Equal(title.Center.Y, splash.Center.Y, 1);
        Assert.Equal((titleText.Text, titleText.FontSize, titleText.Font), (splashText.Text, splashText.FontSize, splashText.Font));
    }
}

/// <summary>Takes the real game to one of its screens the way a player would, and fills its counts.</summary>
internal sealed class ScreenWalk(TestGame game)
{
    private readonly TestHost _host = game.Host;
    private MenuController Menus => game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
    private GUIController Gui => game.World.Find(HudNames.HudCanvas)!.GetComponent<GUIController>()!;

    public void GoTo(ScreenLayoutTests.Screen screen)
    {
        // Past runs with the longest lines the records panel writes: a best far away with huge counts, a short last run.
        var best = new RunRecord(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1_234_567, 2_000_000_000, 99_999f, 3600f, 400, 9);
        var last = best with { EndedUtc = best.EndedUtc.AddDays(1), Distance = 12f, Coins = 7, Gems = 1 };
        File.WriteAllText(Path.Combine(game.DataFolder, RunHistory.FileName), best.ToJsonLine() + "\n" + last.ToJsonLine() + "\n");
        _host.Step();
        GlobalGameData.CompleteTutorial();
        var loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
        bool inRun = false;
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo => inRun = !demo.Bool);
        bool RunUntil(Func<bool> condition) => _host.RunUntil(condition, 3000);
        void Settle() => _host.RunSeconds(0.7f);

        Assert.True(RunUntil(() => Menus.IsMainMenuOpen), "the main menu never opened");
        Settle();
        switch (screen)
        {
            case ScreenLayoutTests.Screen.MainMenu: return;
            case ScreenLayoutTests.Screen.ShieldShop: _host.ClickButton(MenuNames.AddShieldsButton); Settle(); return;
            case ScreenLayoutTests.Screen.BoostShop: _host.ClickButton(MenuNames.AddBoostsButton); Settle(); return;
            case ScreenLayoutTests.Screen.SettingsFromMainMenu:
                ManyKeys();
                _host.ClickButton(SettingsMenuNames.MainMenuButton);
                Settle();
                return;
        }

        _host.ClickButton(MenuNames.PlayButton);
        Assert.True(RunUntil(() => inRun), "the run never started");
        Settle();
        switch (screen)
        {
            case ScreenLayoutTests.Screen.Run:
                // Every piece of the display at once: the boost offer, the shield's and the magnet's timers.
                game.Events.TriggerEvent(GameEvent.SHOW_POWER_UPS_PANEL);
                game.Events.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
                game.Events.TriggerEvent(GameEvent.SHOW_MAGNET_GUI, 20f);
                _host.RunSeconds(0.3f);
                return;
            case ScreenLayoutTests.Screen.Pause:
                _host.PressKey(Key.Escape);
                Settle();
                return;
            case ScreenLayoutTests.Screen.SettingsFromPause:
                ManyKeys();
                _host.PressKey(Key.Escape);
                Settle();
                _host.ClickButton(SettingsMenuNames.PauseMenuButton);
                Settle();
                return;
            case ScreenLayoutTests.Screen.Respawn:
                game.Events.TriggerEvent(GameEvent.PLAYER_DEAD);
                game.Events.TriggerEvent(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
                Settle();
                Assert.True(Menus.respawnMenuIsActive, "the continue offer never came");
                return;
        }
    }

    /// <summary>A settings file may give an action many keys: the shield gets five, the longest names there are.</summary>
    private void ManyKeys() =>
        Assert.True(game.World.Bindings.TrySetKeys(InputAction.Shield, [Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.Backspace]));

    /// <summary>Every count on screen at <paramref name="count"/>: the wallet, this run's coins and gems, the continue's price.</summary>
    public void ShowCounts(int count)
    {
        GlobalGameData.DecrementCoins(GlobalGameData.Coins);
        GlobalGameData.DecrementGems(GlobalGameData.Gems);
        GlobalGameData.DecrementShields(GlobalGameData.Shields);
        GlobalGameData.DecrementBoosts(GlobalGameData.Boosts);
        GlobalGameData.IncrementCoins(count);
        GlobalGameData.IncrementGems(count);
        GlobalGameData.IncrementShields(count);
        GlobalGameData.IncrementBoosts(count);
        CountLabel.Show(Gui.coinsText, count);
        CountLabel.Show(Gui.gemsText, count);
        CountLabel.Show(Gui.boostsText, count);
        if (Menus.respawnMenuIsActive) CountLabel.Show(Menus.respawnButtonGemsText, Math.Max(1, count));
    }
}
