using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Records;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The game's "Menus" template: the menus as they are, and around them what a desktop player expects. A SETTINGS
/// button on the main menu and on the pause menu opens the settings menu (its own template, made here beside the
/// menus); the main menu shows the last and the best run; keys and pad move a focus through every menu. Enter on the
/// main menu with nothing focused still plays, as it did: the focus navigator answers it, so the menus' own Enter key
/// is switched off (two listeners would both act on one press). The focus rests during a run, and never goes to the
/// in-run display.
/// </summary>
public static class MenusWithSettings
{
    public static GameObject Build(World world)
    {
        var root = MenusTemplate.Build(world);
        var menus = root.GetComponent<MenuController>()!;

        var settingsObject = Templates.Instantiate(SettingsMenuNames.Template, Vector3.Zero);
        settingsObject.DontDestroyOnLoad();
        var settings = settingsObject.GetComponent<SettingsMenuController>()!;

        var keyboard = root.GetComponent<MenuKeyboard>();
        if (keyboard != null) keyboard.Enabled = false;
        var navigator = root.AddComponent<UiFocusNavigator>();
        navigator.FrameColor = MenuStyle.Gold;
        navigator.SubmitWithoutFocus = () =>
        {
            if (!menus.IsMainMenuOpen || settings.IsOpen) return false;
            menus.StartTheGame();
            return true;
        };
        // Behind a transition's black screen presses wait for the menu that comes.
        navigator.AcceptsPresses = () => !menus.IsTransitionInProgress;
        navigator.Scopes.Add(root.Transform);
        navigator.Scopes.Add(settingsObject.Transform);
        var gate = root.AddComponent<MenuFocusGate>();
        gate.navigator = navigator;
        gate.menus = menus;
        gate.settings = settings;

        var mainMenu = root.Transform.Find(MenuNames.MainMenu)!.GameObject.GetComponent<UiRect>()!;
        var open = Button(SettingsMenuNames.MainMenuButton, mainMenu, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(340f, 96f),
            "SETTINGS", 44f, MenuStyle.Cyan);
        open.OnClick += settings.OpenFromMainMenu;
        var runsPanel = BuildRunsPanel(mainMenu);
        Replays.WatchButton.Build(runsPanel);
        Missions.MissionsPanel.Build(mainMenu);
        Daily.DailyButton.Build(mainMenu);
        if (root.GetComponent<UiRect>() is { } menusRoot) Replays.ReplayView.Build(menusRoot);
        Menus.SaveProblemLine.Build(mainMenu);

        var pauseBody = root.Transform.Find(MenuNames.PauseMenu)?.Find(MenuNames.PauseDialog)?.Find("Panel")?.Find("Fill")?.GameObject.GetComponent<UiRect>();
        if (pauseBody != null)
        {
            // In the dialog's column of buttons, between RESUME and END RUN.
            var fromPause = Button(SettingsMenuNames.PauseMenuButton, pauseBody, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 90f),
                "SETTINGS", 44f, MenuStyle.Cyan);
            fromPause.OnClick += settings.OpenFromPauseMenu;
        }
        else
        {
            Log.Error("The pause menu has no dialog panel; its settings button is left out");
        }
        return root;
    }

    private static UiRect BuildRunsPanel(UiRect mainMenu)
    {
        var panel = Place(SettingsMenuNames.RunsPanel, mainMenu, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(720f, 150f));
        Image(panel, MenuStyle.Gold with { A = 0.6f });
        Image(Fill("Fill", panel, MenuStyle.EdgeWidth), MenuStyle.PanelFill);
        var last = Text(Place("LastRun", panel, new Vector2(0f, 0f), new Vector2(26f, 22f), new Vector2(670f, 50f)), RunsPanel.NoRunsText, 32f,
            MenuStyle.DimText, UiAlignment.MiddleLeft);
        var best = Text(Place("BestRun", panel, new Vector2(0f, 0f), new Vector2(26f, 78f), new Vector2(670f, 50f)), RunsPanel.NoRunsText, 34f,
            MenuStyle.Text, UiAlignment.MiddleLeft, bold: true);
        var badgeRect = Place("NewBestBadge", panel, new Vector2(1f, 0f), new Vector2(-12f, -26f), new Vector2(220f, 52f));
        Image(badgeRect, MenuStyle.Gold);
        Text(Fill("Label", badgeRect), "NEW BEST!", 32f, new Color(0.05f, 0.04f, 0.1f), bold: true);

        var runs = panel.GameObject.AddComponent<RunsPanel>();
        runs.lastText = last;
        runs.bestText = best;
        runs.newBestBadge = badgeRect.GameObject;
        runs.shownWith = mainMenu.GameObject.GetComponent<UiGroup>();
        runs.bestColor = MenuStyle.Text;
        runs.glowColor = MenuStyle.Gold;
        return panel;
    }
}
