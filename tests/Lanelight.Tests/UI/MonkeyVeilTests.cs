using Lanelight.Desktop.Input;
using Lanelight.Engine;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.UI;

/// <summary>
/// A monkey plays the real game headless for minutes through menus, shops, the settings, deaths and restarts. In no
/// frame may a screen stay shown for long without the menu it belongs to (a veil), or stay hidden while its menu is
/// open (an empty dimmed pause), and the clock may not stand still with no menu up.
/// </summary>
public sealed class MonkeyVeilTests
{
    /// <summary>Longer than any fade (0.5 s at the slowest) plus the black screen's wait for a new track.</summary>
    private const int FramesAllowedOutOfStep = 120;

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_monkey_never_leaves_a_screen_out_of_step_with_its_menu(int seed)
    {
        using var game = new TestGame(seed);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        GlobalGameData.IncrementGems(50);
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var settings = game.World.Find(SettingsMenuNames.Template)!.GetComponent<SettingsMenuController>()!;
        var screens = new ScreenWatch[]
        {
            new(game.World, MenuNames.PauseMenu, () => menus.pauseMenuIsActive),
            new(game.World, MenuNames.PauseDialog, () => menus.pauseMenuIsActive && !settings.IsOpen),
            new(game.World, MenuNames.RespawnMenu, () => menus.respawnMenuIsActive),
            new(game.World, MenuNames.RespawnDialog, () => menus.respawnMenuIsActive && !settings.IsOpen),
            new(game.World, MenuNames.BuyShieldsMenu, () => menus.buyShieldsMenuIsActive),
            new(game.World, MenuNames.BuyBoostsMenu, () => menus.buyBoostsMenuIsActive),
            new(game.World, SettingsMenuNames.Screen, () => settings.IsOpen),
            // Behind the black screen the main menu comes in while the new track is still being built, however long that takes.
            new(game.World, MenuNames.MainMenu, () => menus.IsTransitionInProgress ? null : menus.IsMainMenuOpen),
            new(game.World, MenuNames.BlackScreen, () => menus.IsTransitionInProgress),
        };
        var monkey = new Monkey(seed);
        int frozenFrames = 0, pauses = 0;
        var faults = new List<string>();

        for (int frame = 0; frame < 3 * 60 * 60 && faults.Count == 0; frame++)
        {
            monkey.Apply(game.World);
            game.Host.Step();
            if (menus.pauseMenuIsActive) pauses++;
            foreach (var screen in screens)
                if (screen.OutOfStepFor() > FramesAllowedOutOfStep) faults.Add($"frame {frame}: {screen}");
            bool noMenu = !menus.menuIsActive && !settings.IsOpen && !menus.IsTransitionInProgress;
            frozenFrames = noMenu && game.World.Time.TimeScale == 0f ? frozenFrames + 1 : 0;
            if (frozenFrames > FramesAllowedOutOfStep) faults.Add($"frame {frame}: no menu is up but the clock stands still");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(pauses > 0 && monkey.ButtonClicks > 20, $"the monkey hardly played: {pauses} paused frames, {monkey.ButtonClicks} buttons");
    }

    /// <summary>One screen and the menu flag that says it should be up (null: either will do); counts the frames the two disagree.</summary>
    private sealed class ScreenWatch(World world, string name, Func<bool?> shouldShow)
    {
        private readonly GameObject _screen = world.Find(name)!;
        private int _outOfStep;
        private float _alpha;
        private bool _should;

        public int OutOfStepFor()
        {
            bool? should = shouldShow();
            _alpha = Shown(_screen);
            _should = should ?? _alpha > 0f;
            bool agrees = should == null || (_should ? _alpha >= 1f : _alpha <= 0f);
            _outOfStep = agrees ? 0 : _outOfStep + 1;
            return _outOfStep;
        }

        public override string ToString() =>
            $"{name} has shown at alpha {_alpha} for {_outOfStep} frames while its menu is {(_should ? "open" : "closed")}";

        private static float Shown(GameObject go)
        {
            for (var t = go.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<UiCanvas>() is { Enabled: false } || !t.GameObject.ActiveSelf) return 0f;
            return UiGroup.EffectiveAlpha(go);
        }
    }
}
