using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.UI;

namespace Lanelight.Tests.Settings;

/// <summary>
/// The game's menus with their settings menu, run panel and focus, over the shared ground of
/// <see cref="GameUiFixture"/>: a settings file in the data folder, the settings service and its keeper, the run
/// recorder and the back key. The test plays the part of the track, answering requests for a new track with
/// LEVEL_POST_INIT_READY.
/// </summary>
internal sealed class SettingsMenuFixture : GameUiFixture
{
    public const float SettleSeconds = 0.6f;

    public SettingsMenuFixture()
    {
        Service = PreferencesService.Load(Host.World, SettingsPath);
        ServiceLocator.Current!.Register(Service);
        new GameObject(SettingsStartup.SettingsObjectName).AddComponent<PreferencesKeeper>().service = Service;
        using (Host.World.BeginConstruction())
        {
            Recorder = new GameObject(SettingsStartup.RunRecordsObjectName).AddComponent<RunRecorder>();
            Recorder.historyPath = Path.Combine(DataFolder, RunHistory.FileName);
        }
        SettingsMenuTemplate.Register();
        Templates.Register(MenuNames.Template, MenusWithSettings.Build);
        Root = Templates.Instantiate(MenuNames.Template, Vector3.Zero);
        Menus = Root.GetComponent<MenuController>()!;
        Navigator = Root.GetComponent<UiFocusNavigator>()!;
        Settings = Host.World.Find(SettingsMenuNames.Template)!.GetComponent<SettingsMenuController>()!;
        // Made after the menus, as the game manager makes its input manager: in a frame, the menus hear keys first.
        new GameObject("InputManager").AddComponent<BackKey>().bus = Bus;
    }

    public PreferencesService Service { get; }
    public RunRecorder Recorder { get; }
    public GameObject Root { get; }
    public MenuController Menus { get; }
    public UiFocusNavigator Navigator { get; }
    public SettingsMenuController Settings { get; }
    public string SettingsPath => Path.Combine(DataFolder, PreferencesFile.FileName);

    public string Focus => Navigator.Focused?.Name ?? "-";

    public void Settle() => Host.RunSeconds(SettleSeconds);

    /// <summary>Start-up: the loader asks for the main menu, the demo is ready, the fades finish.</summary>
    public void Boot()
    {
        Bus.TriggerEvent(GameEvent.START_MAIN_MENU);
        Host.RunFrames(3);
        TrackReady(demo: true);
        Settle();
        Raised.Clear();
    }

    /// <summary>From the main menu into a run, which is then paused with the back key.</summary>
    public void StartRun()
    {
        Host.ClickButton(MenuNames.PlayButton);
        RunUntilRaised(GameEvent.START_NEW_GAME);
        Host.RunFrames(3);
        TrackReady(demo: false);
        Settle();
        Raised.Clear();
    }

    public void PauseRun()
    {
        Host.PressKey(Key.Escape);
        Settle();
        Assert.True(Menus.pauseMenuIsActive);
    }

    public void TapPad(GamepadControl control)
    {
        Host.World.Gamepad.TapButton(control);
        Host.Step();
    }

    /// <summary>Escape raises BACK_PRESSED, as the game's input manager does (which needs a whole game manager).</summary>
    private sealed class BackKey : Lanelight.Engine.Component
    {
        public EventManager? bus;

        protected internal override void Update()
        {
            if (World.Input.GetKeyDown(Key.Escape)) bus?.TriggerEvent(GameEvent.BACK_PRESSED);
        }
    }

    public override void Dispose()
    {
        Service.WaitForSaves();
        base.Dispose();
    }
}
