using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Core;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.Hud;

/// <summary>
/// The "GUI" template as the game makes it, on a 1920×1080 screen with a UI event system: a fresh wallet in a
/// temporary data folder, the bus and the avatar's controller in the registry (the avatar itself switched off, the
/// source of the run's counts). The test plays the part of the run flow and the menus by raising their events.
/// Every event raised on the bus is recorded.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    /// <summary>Long enough for every fade of the display (0.2 s) and of a timer's fade-out (0.3 s) to finish.</summary>
    public const float SettleSeconds = 0.4f;

    private readonly SaveFolder _folder = new();

    public HudFixture(PlayerSettings? settings = null, Vector2? screenSize = null, bool tutorialCompleted = false)
    {
        GlobalGameData.Init(_folder.Path);
        if (tutorialCompleted) GlobalGameData.CompleteTutorial();
        ServiceLocator.Initiailize();
        Bus = new EventManager();
        ServiceLocator.Current!.Register(Bus);
        ServiceLocator.Current!.Register(new AnalyticsManager());
        EveryEvent.Record(Bus, (e, arg) => Raised.Add(new RaisedEvent(e, arg, Time)));

        Host = new TestHost();
        Host.ScreenSize = screenSize ?? new Vector2(1920f, 1080f);
        Settings = settings ?? PlayerSettings.Load(PlayerSettings.DefaultFilePath);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();

        PlayerTemplates.Register(Settings);
        Avatar = Templates.Instantiate(PlayerTemplates.PlayerContainer, Vector3.Zero);
        Player = Avatar.GetComponentInChildren<PlayerController>()!;
        ServiceLocator.Current!.Register(Player);
        Avatar.SetActive(false);

        GuiTemplate.Register(Settings);
        Root = Templates.Instantiate(HudNames.Template, Vector3.Zero);
        Gui = Root.GetComponentInChildren<GUIController>()!;
        Tutorial = Root.GetComponentInChildren<TutorialController>()!;
        Host.Step();
    }

    public TestHost Host { get; }
    public EventManager Bus { get; }
    public PlayerSettings Settings { get; }
    public GameObject Avatar { get; }
    public PlayerController Player { get; }
    public GameObject Root { get; }
    public GUIController Gui { get; }
    public TutorialController Tutorial { get; }
    public string DataFolder => _folder.Path;
    public CapturingLogSink Log => _folder.Captured;
    public List<RaisedEvent> Raised { get; } = [];

    public float Time => Host.World.Time.Time;

    public float TimeScale
    {
        get => Host.World.Time.TimeScale;
        set => Host.World.Time.TimeScale = value;
    }

    public GameObject Find(string objectName) =>
        Host.World.Find(objectName) ?? throw new InvalidOperationException($"No object named '{objectName}'.");

    public T Component<T>(string objectName) where T : Lanelight.Engine.Component => Find(objectName).GetComponent<T>()!;

    public UiGroup Group(string objectName) => Component<UiGroup>(objectName);

    /// <summary>Fully shown: opaque and drawn (its own canvas on).</summary>
    public bool IsShown(string objectName) => Group(objectName).Alpha >= 1f && Component<UiCanvas>(objectName).Enabled;

    /// <summary>Fully hidden: transparent and not drawn.</summary>
    public bool IsHidden(string objectName) => Group(objectName).Alpha <= 0f && !Component<UiCanvas>(objectName).Enabled;

    public UiRect Bar(string widgetName) => Component<UiRect>(widgetName + HudNames.BarSuffix);

    public int Count(GameEvent e) => Raised.Count(r => r.Event == e);

    /// <summary>Raises an event as another part of the game would; only what follows from it is recorded.</summary>
    public void Trigger(GameEvent e)
    {
        int at = Raised.Count;
        Bus.TriggerEvent(e);
        Raised.RemoveAt(at);
    }

    public void Trigger(GameEvent e, EventArg arg)
    {
        int at = Raised.Count;
        Bus.TriggerEvent(e, arg);
        Raised.RemoveAt(at);
    }

    public void Settle() => Host.RunSeconds(SettleSeconds);

    /// <summary>A run's track is ready, as the run flow announces it (with the panel once the tutorial is done).</summary>
    public void StartRun(bool offerPowerUps = true)
    {
        Trigger(GameEvent.LEVEL_POST_INIT_READY, false);
        if (offerPowerUps) Trigger(GameEvent.SHOW_POWER_UPS_PANEL);
    }

    /// <summary>The pause menu comes up and goes again, as the menus do it.</summary>
    public void PauseGame()
    {
        TimeScale = 0f;
        Trigger(GameEvent.HIDE_GUI);
    }

    public void ResumeGame()
    {
        TimeScale = 1f;
        Trigger(GameEvent.SHOW_GUI, false);
    }

    /// <summary>Sets the wallet's boosts.</summary>
    public static void SetBoosts(int boosts)
    {
        GlobalGameData.DecrementBoosts(GlobalGameData.Boosts);
        GlobalGameData.IncrementBoosts(boosts);
    }

    public void Dispose()
    {
        _folder.Dispose();
        ServiceLocator.Current = null;
    }

    internal readonly record struct RaisedEvent(GameEvent Event, EventArg? Arg, float Time);
}
