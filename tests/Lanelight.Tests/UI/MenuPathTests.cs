using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.UI;

/// <summary>
/// Every way through the menus, two steps deep in every order, from the main menu and from a run of the real game:
/// afterwards no dimmed backdrop, dialog or black screen is left up without the menu it belongs to, the menu that is
/// open is up with its dialog, and a run with no menu can still be paused and resumed with the pause key.
/// </summary>
public sealed class MenuPathTests
{
    public enum Step { Pause, Settings, Shop, Die, Continue, Restart, MainMenu, Back, Play }

    public enum Start { MainMenu, Run }

    public static TheoryData<Start, Step> FirstSteps()
    {
        var data = new TheoryData<Start, Step>();
        foreach (var start in Enum.GetValues<Start>())
            foreach (var step in Enum.GetValues<Step>())
                data.Add(start, step);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstSteps))]
    public void No_veil_or_dialog_outlives_its_menu_whatever_follows(Start start, Step first)
    {
        using var game = new MenuGame();
        var faults = new List<string>();
        foreach (var second in Enum.GetValues<Step>())
        {
            game.GoTo(start);
            game.Do(first);
            game.Do(second);
            faults.AddRange(game.Faults().Select(f => $"{start}, {first}, {second}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The path the play-test found: pause, the settings over it, then the restart key.</summary>
    [Fact]
    public void A_restart_from_the_settings_over_the_pause_menu_leaves_no_veil_and_the_next_pause_has_its_dialog()
    {
        using var game = new MenuGame();
        game.GoTo(Start.Run);
        game.Do(Step.Pause);
        game.Do(Step.Settings);
        Assert.True(game.Settings.IsOpen);

        game.Do(Step.Restart);

        Assert.Equal(0f, game.Alpha(MenuNames.PauseMenu));
        Assert.Equal(0f, game.Alpha(SettingsMenuNames.Screen));
        Assert.False(game.Menus.menuIsActive);
        game.Do(Step.Pause);
        Assert.Equal(1f, game.Alpha(MenuNames.PauseMenu));
        Assert.Equal(1f, game.Alpha(MenuNames.PauseDialog));
    }

    /// <summary>The real game, its tutorial done and its wallet full, with a player's ways through the menus.</summary>
    private sealed class MenuGame : IDisposable
    {
        private readonly TestGame _game = new(seed: 2);
        private readonly Lanelight.Game.Level.DynamicLevelLoader _loader;

        public MenuGame()
        {
            _game.Host.Step();
            GlobalGameData.CompleteTutorial();
            GlobalGameData.IncrementGems(1000);
            GlobalGameData.IncrementCoins(100_000);
            _loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
            Assert.True(RunUntil(() => Menus.IsMainMenuOpen), "the main menu never opened");
        }

        public MenuController Menus => _game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        public SettingsMenuController Settings => _game.World.Find(SettingsMenuNames.Template)!.GetComponent<SettingsMenuController>()!;
        private TestHost Host => _game.Host;
        private bool InRun => !Menus.menuIsActive || !Menus.mainMenuIsActive || Menus.pauseMenuIsActive || Menus.respawnMenuIsActive
            || Menus.IsOpenedFromGame;

        public float Alpha(string name) => UiGroup.EffectiveAlpha(_game.World.Find(name)!);

        private bool RunUntil(Func<bool> condition, int frames = 3000) => Host.RunUntil(condition, frames);

        /// <summary>Lets every fade and transition finish.</summary>
        private void Settle()
        {
            Assert.True(RunUntil(() => !Menus.IsTransitionInProgress), "a transition never ended");
            Host.RunSeconds(0.7f);
        }

        public void GoTo(Start start)
        {
            if (!Menus.IsMainMenuOpen || Settings.IsOpen)
            {
                if (Settings.IsOpen) Settings.Close();
                Host.Step();
                _game.Events.TriggerEvent(GameEvent.END_GAME);
                Assert.True(RunUntil(() => Menus.IsMainMenuOpen), "the main menu never came back");
            }
            Settle();
            if (start == Start.Run) Do(Step.Play);
        }

        /// <summary>Does the step the way a player would on the screen that is up; a step the screen has no way to do does nothing.</summary>
        public void Do(Step step)
        {
            switch (step)
            {
                case Step.Pause: Host.PressKey(Key.P); break;
                case Step.Back: Host.PressKey(Key.Escape); break;
                case Step.Restart: Host.PressKey(Key.R); break;
                case Step.Settings:
                    ClickFirstShown(SettingsMenuNames.MainMenuButton, SettingsMenuNames.PauseMenuButton);
                    break;
                case Step.Shop:
                    if (!ClickFirstShown(MenuNames.AddShieldsButton) && !Menus.menuIsActive)
                        _game.Events.TriggerEvent(GameEvent.NO_SHIELDS); // a shield asked for with none left
                    break;
                case Step.Die:
                    if (Menus.menuIsActive) break;
                    _game.Events.TriggerEvent(GameEvent.PLAYER_DEAD);
                    Host.Step();
                    _game.Events.TriggerEvent(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
                    break;
                case Step.Continue: ClickFirstShown(MenuNames.ContinueButton); break;
                case Step.MainMenu: ClickFirstShown(MenuNames.EndRunButton, MenuNames.RespawnEndButton); break;
                case Step.Play: ClickFirstShown(MenuNames.PlayButton); break;
            }
            Settle();
        }

        private bool ClickFirstShown(params string[] buttons)
        {
            foreach (var name in buttons)
            {
                var button = _game.World.Find(name)?.GetComponent<UiButton>();
                if (button == null || UiGroup.EffectiveAlpha(button.GameObject) < 1f || !button.IsInteractable()) continue;
                Host.ClickButton(name);
                return true;
            }
            return false;
        }

        /// <summary>What is wrong on screen now, once everything has settled.</summary>
        public List<string> Faults()
        {
            var faults = new List<string>();
            var menus = Menus;
            if (Alpha(MenuNames.BlackScreen) > 0f) faults.Add($"the black screen is up at alpha {Alpha(MenuNames.BlackScreen)}");
            Check(faults, MenuNames.PauseMenu, menus.pauseMenuIsActive);
            Check(faults, MenuNames.RespawnMenu, menus.respawnMenuIsActive);
            Check(faults, MenuNames.BuyShieldsMenu, menus.buyShieldsMenuIsActive);
            Check(faults, MenuNames.BuyBoostsMenu, menus.buyBoostsMenuIsActive);
            Check(faults, SettingsMenuNames.Screen, Settings.IsOpen);
            bool mainUp = menus.IsMainMenuOpen && !Settings.IsOpen;
            Check(faults, MenuNames.MainMenu, mainUp);
            // A dialog is up exactly when its menu is, unless the settings are over it.
            if (menus.pauseMenuIsActive && !Settings.IsOpen && Alpha(MenuNames.PauseDialog) < 1f)
                faults.Add("the pause menu is up without its dialog");
            if (menus.respawnMenuIsActive && Alpha(MenuNames.RespawnDialog) < 1f)
                faults.Add("the respawn menu is up without its dialog");

            bool anyMenu = menus.menuIsActive || Settings.IsOpen;
            if (!anyMenu && _game.World.Time.TimeScale != 1f) faults.Add($"no menu is open but the clock runs at {_game.World.Time.TimeScale}");
            if (faults.Count > 0 || anyMenu) return faults;

            // A plain run: the pause key opens the pause menu with its dialog, and closes it again.
            Host.PressKey(Key.P);
            Host.RunSeconds(0.7f);
            if (!menus.pauseMenuIsActive || Alpha(MenuNames.PauseMenu) < 1f || Alpha(MenuNames.PauseDialog) < 1f)
                faults.Add($"the pause key did not bring up the pause menu with its dialog (menu {Alpha(MenuNames.PauseMenu)}, dialog {Alpha(MenuNames.PauseDialog)})");
            Host.PressKey(Key.P);
            Host.RunSeconds(0.7f);
            if (menus.pauseMenuIsActive || Alpha(MenuNames.PauseMenu) > 0f || _game.World.Time.TimeScale != 1f)
                faults.Add("the pause key did not close the pause menu");
            return faults;
        }

        private void Check(List<string> faults, string menu, bool open)
        {
            float alpha = Alpha(menu);
            if (open && alpha < 1f) faults.Add($"{menu} is open but shows at alpha {alpha}");
            if (!open && alpha > 0f) faults.Add($"{menu} shows at alpha {alpha} with no menu of its own open (a veil)");
        }

        public void Dispose() => _game.Dispose();
    }
}
