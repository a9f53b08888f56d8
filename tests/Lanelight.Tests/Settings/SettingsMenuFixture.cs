using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;

namespace Lanelight.Tests.Settings;

/// <summary>
/// The game's menus with their settings menu, run panel and focus, on a 1920×1080 screen: a fresh wallet and
/// settings file in a temporary data folder, the bus, the settings service and its keeper, the run recorder, the back
/// key and a UI event system. The test plays the part of the track, answering requests for a
/// new track with LEVEL_POST_INIT_READY.
/// </summary>
internal sealed class SettingsMenuFixture : IDisposable
{
    public const float SettleSeconds = 0.6f;

    private readonly SettingsFolder _folder = new();

    public SettingsMenuFixture()
    {
        GlobalGameData.Init(_folder.Path);
        ServiceLocator.Initiailize();
        Bus = new EventManager();
        ServiceLocator.Current!.Register(Bus);
        foreach (var e in Enum.GetValues<GameEvent>())
        {
            var gameEvent = e;
            Bus.StartListening(gameEvent, () => Raised.Add(gameEvent));
            Bus.StartListening(gameEvent, _ => Raised.Add(gameEvent));
        }

        Host = new TestHost();
        Host.ScreenSize = new Vector2(1920f, 1080f);
        Service = UserSettingsService.Load(Host.World, _folder.SettingsPath);
        ServiceLocator.Current.Register(Service);
        new GameObject(SettingsStartup.SettingsObjectName).AddComponent<UserSettingsKeeper>().service = Service;
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        using (Host.World.BeginConstruction())
        {
            Recorder = new GameObject(SettingsStartup.RunRecordsObjectName).AddComponent<RunRecorder>();
            Recorder.historyPath = Path.Combine(_folder.Path, RunHistory.FileName);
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

    public TestHost Host { get; }
    public EventManager Bus { get; }
    public UserSettingsService Service { get; }
    public RunRecorder Recorder { get; }
    public GameObject Root { get; }
    public MenuController Menus { get; }
    public UiFocusNavigator Navigator { get; }
    public SettingsMenuController Settings { get; }
    public List<GameEvent> Raised { get; } = [];
    public string DataFolder => _folder.Path;
    public string SettingsPath => _folder.SettingsPath;

    public string Focus => Navigator.Focused?.Name ?? "-";

    public void Settle() => Host.RunSeconds(SettleSeconds);

    public GameObject Find(string name) => Host.World.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public bool IsShown(string name) => UiGroup.EffectiveAlpha(Find(name)) >= 1f && Find(name).GetComponent<UiCanvas>() is not { Enabled: false };

    public T Component<T>(string name) where T : Lanelight.Engine.Component => Find(name).GetComponent<T>()!;

    public void TrackReady(bool demo) => Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, demo);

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
        Assert.True(Host.RunUntil(() => Raised.Contains(GameEvent.START_NEW_GAME), 180));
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

    public void Dispose()
    {
        Service.WaitForSaves();
        _folder.Dispose();
        ServiceLocator.Current = null;
    }
}
