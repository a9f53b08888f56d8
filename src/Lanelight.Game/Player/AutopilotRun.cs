using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Records;
using Lanelight.Game.UI;

namespace Lanelight.Game.Player;

/// <summary>
/// A game run the autopilot drives from its first frame to its last, for measuring an hour of real play and for
/// watching a part driven well. The main menu's demo is left for a run as soon as the menu can be used, as the
/// play control would; on every game track the autopilot takes over as it does during a boost, but the speed keeps
/// the run's own ramp. It counts the hits the avatar took and the deaths (there should be none: the autopilot
/// drives invincible, as in a boost).
/// </summary>
public sealed class AutopilotRun : Component
{
    public const string ObjectName = "AutopilotRun";

    private readonly EventSubscriptions subscriptions = new();
    private EventManager? eventManager;
    private bool leaveMainMenu;

    /// <summary>Game tracks the autopilot has taken over.</summary>
    public int Runs { get; private set; }

    /// <summary>Hits the avatar took (each sends it on along the route).</summary>
    public int Hits { get; private set; }

    public int Deaths { get; private set; }

    /// <summary>Makes the autopilot run's object for the whole game; call once the registry exists.</summary>
    public static AutopilotRun Install(World world)
    {
        using (world.BeginConstruction())
        {
            var go = new GameObject(ObjectName, world);
            var run = go.AddComponent<AutopilotRun>();
            go.DontDestroyOnLoad();
            return run;
        }
    }

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        subscriptions
            .On(GameEvent.LEVEL_POST_INIT_READY, TrackReady)
            .On(GameEvent.PLAYER_WAS_HIT, () => Hits++)
            .On(GameEvent.PLAYER_DEAD, () => Deaths++);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    private void TrackReady(EventArg isDemo)
    {
        if (isDemo.Bool)
        {
            leaveMainMenu = true;
            return;
        }
        var speed = Manager?.playerSpeedController;
        if (speed == null)
        {
            Log.Error("The autopilot cannot take over the run: there is no speed controller");
            return;
        }
        speed.AutopilotStart();
        Runs++;
    }

    protected override void Update()
    {
        if (!leaveMainMenu) return;
        var menus = Manager?.menus?.GetComponent<MenuController>();
        if (menus == null || !menus.IsMainMenuOpen) return;
        leaveMainMenu = false;
        menus.StartTheGame();
    }

    /// <summary>"distance 1234.5, parts 17, hits 0, deaths 0": the run so far, for the log at its end.</summary>
    public string Describe()
    {
        var recorder = World.Find(Settings.SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        string travelled = recorder == null ? "not recorded" : FormattableString.Invariant($"{recorder.SoFar.Distance:0.0}, parts {recorder.SoFar.Parts}");
        return $"distance {travelled}, hits {Hits}, deaths {Deaths}";
    }

    private static GameManager? Manager =>
        ServiceLocator.Current is { } services && services.IsRegistered<GameManager>() ? services.Get<GameManager>() : null;
}
