using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Game.Core;

/// <summary>
/// The one long-lived conductor of the game: made by the loader, it creates every long-lived object from its
/// template, keeps them for the whole process and starts the analytics service. It then owns the switch
/// between the main-menu demo and a game run: on request it resets the avatar's speed, has the track rebuilt,
/// sets the follow camera for the mode, and once the track is ready places the avatar on it.
/// </summary>
public sealed class GameManager : Component, IGameService
{
    /// <summary>True until the loader clears it; still set at the first frame means "start a run by yourself".</summary>
    public static bool SHOULD_AUTOCREATE_LEVEL;

    /// <summary>Nothing sets it; kept so the code that tests it reads as designed.</summary>
    public static bool IS_TRAILER_MODE;

    /// <summary>True from a request for a new track until the avatar has been placed on it; requests meanwhile are dropped.</summary>
    public static bool isRestartInProgress;
    public static bool gameManagerCreated;

    private static bool classInitialized;

    /// <summary>
    /// Field of view a run's speed is added to: playerInitSpeed × multiplier + this. Close enough that lanes, the
    /// avatar and the coins read on a small window (lanes about 55 px apart at 1280×720 at the start), and every
    /// unit a second of speed widens the view by a degree, so a faster run still sees its way ahead.
    /// </summary>
    public const float RunFovBase = 72f;

    /// <summary>The main menu's demo is framed wider, behind the menu: playerInitSpeed × multiplier + this.</summary>
    public const float DemoFovBase = 92f;

    // The view stays usable however fast a very long run gets.
    private const float MaxFieldOfView = 170f;

    public const float MainMenuDamping = 5f;
    public const float MainMenuLookAheadTime = 1f;
    public const float MainMenuFieldOfView = 110f;

    public PlayerSettings playerSettings = null!;
    public EventManager eventManager = null!;
    public LevelPartsManager? levelPartsManager;
    public DynamicLevelLoader? dynamicLevelLoader;
    public AnalyticsManager analyticsManager = null!;

    public GameObject? playerContainerObject;
    public GameObject? cameras;
    public GameObject? lights;
    public GameObject? gui;
    public GameObject? menus;
    public GameObject? eventSystem;
    public GameObject? audioManager;
    public GameObject? inputManagerObject;

    public PlayerController? playerController;
    public PlayerSpeedController? playerSpeedController;
    public FollowCamera? followCamera;
    public ClosestCollisionFinder collisionFinder = new();

    private readonly EventSubscriptions subscriptions = new();

    /// <summary>The follow camera's settings as authored: what a game run uses.</summary>
    public float defaultFov;
    public float defaultXDamping;
    public float defaultYDamping;
    public float defaultLookAheadTime;

    /// <summary>
    /// Once per process, before the first component of the game: the registry and its three plain services.
    /// </summary>
    public static void EnsureClassInitialized()
    {
        if (classInitialized) return;
        classInitialized = true;
        SHOULD_AUTOCREATE_LEVEL = true;
        IS_TRAILER_MODE = false;
        if (ServiceLocator.Current == null) ServiceLocator.Initiailize();
        RegisterPlainServices(ServiceLocator.Current!);
    }

    /// <summary>Forgets the process-wide state so a test can boot the game again as a new process would.</summary>
    internal static void ResetProcessState()
    {
        classInitialized = false;
        isRestartInProgress = false;
        gameManagerCreated = false;
        ServiceLocator.Current = null;
        DynamicLevelLoader.ResetProcessState();
        // A replay left playing by a game torn down mid-run holds no one else's wallet saves.
        Persistence.Storage.WalletSavesHeld = false;
    }

    protected override void Awake()
    {
        // A second game manager (a scene that carries one, loaded later) removes itself without side effects.
        if (gameManagerCreated)
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        gameManagerCreated = true;
        var services = ServiceLocator.Current!;
        services.Register(this);

        if (playerSettings.env == Env.development)
        {
            Log.Warning("!In-game UI is enabled - be sure to disable it for release build!");
            if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        }

        GlobalGameData.Init(Platform.PersistentDataPath);
        CreateLongLivedObjects(services);

        playerController = playerContainerObject?.GetComponentInChildren<PlayerController>(includeInactive: true);
        playerSpeedController = playerContainerObject?.GetComponentInChildren<PlayerSpeedController>(includeInactive: true);
        eventManager = services.Get<EventManager>();
        subscriptions
            .On(GameEvent.RESTART, StartNewGame)
            .On(GameEvent.TRY_RESTART, TryRestart)
            .On(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, SpeedMultiplierChanged)
            .On(GameEvent.START_NEW_GAME, StartNewGame)
            .On(GameEvent.START_MAIN_MENU, StartMainMenu)
            .On(GameEvent.LEVEL_INIT_READY, levelInitReady)
            .On(GameEvent.TUTORIAL_FINISHED, onTutorialFinished);
        analyticsManager = services.Get<AnalyticsManager>();
        levelPartsManager ??= GetComponent<LevelPartsManager>();
        dynamicLevelLoader ??= GetComponent<DynamicLevelLoader>();

        followCamera = cameras?.GetComponentInChildren<FollowCamera>(includeInactive: true);
        if (followCamera != null)
        {
            var avatar = playerController?.PlayerInstance;
            if (avatar != null) followCamera.Follow = avatar.Transform;
            // The view stays steady while the avatar is away after a hit and comes back.
            if (playerController != null && followCamera.GetComponent<ReturnFraming>() == null)
                followCamera.GameObject.AddComponent<ReturnFraming>().Controller = playerController;
            defaultFov = followCamera.FieldOfView;
            defaultXDamping = followCamera.XDamping;
            defaultYDamping = followCamera.YDamping;
            defaultLookAheadTime = followCamera.LookAheadTime;
        }
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    private void CreateLongLivedObjects(ServiceLocator services)
    {
        lights = CreateFromTemplate(GameTemplates.GlobalLight, keepTemplateRotation: true);
        audioManager = CreateFromTemplate(GameTemplates.Audio, keepTemplateRotation: true);
        playerContainerObject = CreateFromTemplate(GameTemplates.PlayerContainer, keepTemplateRotation: false);
        RegisterPlayerController(services);
        gui = CreateFromTemplate(GameTemplates.Gui, keepTemplateRotation: true);
        menus = CreateFromTemplate(GameTemplates.Menus, keepTemplateRotation: true);
        cameras = CreateFromTemplate(GameTemplates.Cameras, keepTemplateRotation: false);
        eventSystem = CreateFromTemplate(GameTemplates.EventSystem, keepTemplateRotation: false);
        inputManagerObject = CreateFromTemplate(GameTemplates.InputManager, keepTemplateRotation: false);

        foreach (var go in new[] { gui, menus, lights, audioManager, GameObject, playerContainerObject, cameras, eventSystem, inputManagerObject })
            go?.DontDestroyOnLoad();

        var light = lights?.GetComponent<GlobalLightController>();
        if (light != null) services.Register(light);
    }

    /// <summary>Right after the player container is made, so the display and menus made next can find its controller.</summary>
    private void RegisterPlayerController(ServiceLocator services)
    {
        var controller = playerContainerObject?.GetComponentInChildren<PlayerController>(includeInactive: true);
        if (controller != null) services.Register(controller);
    }

    private static GameObject? CreateFromTemplate(string name, bool keepTemplateRotation)
    {
        if (!Templates.Exists(name))
        {
            Log.Warning($"No object template named '{name}'; the game runs without it");
            return null;
        }
        return Templates.Instantiate(name, Vector3.Zero, keepTemplateRotation ? null : Quaternion.Identity);
    }

    protected override void Start()
    {
        initAnalytycs();
        // Not made by the loader (a level part opened for play): nobody else will ask for a track.
        if (SHOULD_AUTOCREATE_LEVEL) StartNewGame();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) DeviceManager.UpdateRefreshRate();
    }

    /// <summary>Starts the analytics service in the background; consent is taken as given.</summary>
    public void initAnalytycs()
    {
        StartCoroutine(AnalyticsStartup.Run(analyticsManager.Service, playerSettings.env, ConsentGiven));
    }

    public void ConsentGiven() => analyticsManager.Service.StartDataCollection();

    private static void RegisterPlainServices(ServiceLocator services)
    {
        services.Register(new EventManager());
        services.Register(new LevelMirror());
        services.Register(new AnalyticsManager());
    }

    // ---- run flow ----------------------------------------------------------------------------------------

    /// <summary>The demo behind the main menu: autopilot on, speed-ups off, a track of demo parts.</summary>
    public void StartMainMenu()
    {
        if (isRestartInProgress) return;
        isRestartInProgress = true;
        StopAvatarAnimations();
        playerController?.stopFollowingCurrentLine();
        playerSpeedController?.demoMode();
        dynamicLevelLoader?.newGame();
        SetCamera(MainMenuDamping, MainMenuDamping, MainMenuLookAheadTime, MainMenuFieldOfView);
        levelPartsManager?.demoMode();
    }

    /// <summary>
    /// A game run is about to be built, before anything of it is drawn at random: what a run depends on may be
    /// seeded or set here (a replay sets the wallet the run began with, so it is read after this).
    /// </summary>
    public event Action? NewGameStarting;

    /// <summary>A game run: the tutorial part first and no speed-ups while the tutorial is not completed.</summary>
    public void StartNewGame()
    {
        if (isRestartInProgress) return;
        NewGameStarting?.Invoke();
        bool tutorialCompleted = GlobalGameData.IsTutorialCompleted;
        isRestartInProgress = true;
        StopAvatarAnimations();
        playerController?.stopFollowingCurrentLine();
        playerSpeedController?.newGame(tutorialCompleted);
        dynamicLevelLoader?.newGame();
        SetCamera(defaultXDamping, defaultYDamping, defaultLookAheadTime, defaultFov);
        levelPartsManager?.newGame(!tutorialCompleted);
    }

    /// <summary>
    /// The old track's run is over: a death or hibernation still playing out (a restart pressed right after a crash)
    /// must not end the new run or respawn the avatar on it when its animation finishes.
    /// </summary>
    private void StopAvatarAnimations() => playerController?.PlayerInstance.ResetAnimation();

    /// <summary>The new track is ready: the avatar goes to the first point of the current part and the run is announced.</summary>
    public void levelInitReady()
    {
        bool tutorialCompleted = GlobalGameData.IsTutorialCompleted;
        bool isDemo = levelPartsManager?.IsDemo ?? true;
        var container = dynamicLevelLoader?.GetCurrentLevelContainer();
        var circuit = dynamicLevelLoader?.findFirstCircuit(container);
        if (circuit == null)
        {
            // The track cannot be driven; let the next request try again rather than lock the game.
            Log.Error("The track is ready but its current part has no circuit flagged isLevelPartStart; the avatar cannot be placed");
            isRestartInProgress = false;
            return;
        }
        var path = circuit.circuitPath!;
        path.transform = circuit.Transform;

        var target = followCamera?.Follow;
        var targetBefore = target?.Position ?? Vector3.Zero;
        if (playerContainerObject != null) playerContainerObject.Transform.Position = path.GetWorldPoint(0);

        if (followCamera != null && playerContainerObject != null)
        {
            var placed = playerContainerObject.Transform.Position;
            float z = isDemo ? followCamera.Transform.Position.Z : placed.Z;
            var cameraPosition = new Vector3(placed.X, placed.Y, z);
            if (target != null) followCamera.OnTargetObjectWarped(target, target.Position - targetBefore);
            followCamera.ForceCameraPosition(cameraPosition, followCamera.Transform.Rotation);
        }

        playerController?.startFollowing(circuit);
        var avatar = playerController?.PlayerInstance;
        if (avatar != null)
        {
            avatar.ResetState();
            avatar.resume();
        }

        isRestartInProgress = false;
        eventManager.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, isDemo);
        if (tutorialCompleted && !isDemo) eventManager.TriggerEvent(GameEvent.SHOW_POWER_UPS_PANEL);
    }

    /// <summary>
    /// The game is being closed (the window, Ctrl+C, a stop signal): a run under way ends as the pause menu's end-run
    /// button ends it, so the coins and gems it collected, the boosts it used and its record are kept. Nothing on the
    /// demo, or when the run is ending already. True when a run was ended.
    /// </summary>
    public bool EndRunBeforeQuitting()
    {
        if (isRestartInProgress || (levelPartsManager?.IsDemo ?? true)) return false;
        eventManager.TriggerEvent(GameEvent.END_GAME);
        return true;
    }

    /// <summary>The restart key during a run: the menus take it from here. Nothing on the demo or mid-rebuild.</summary>
    public void TryRestart()
    {
        if (isRestartInProgress || (levelPartsManager?.IsDemo ?? true)) return;
        eventManager.TriggerEvent(GameEvent.END_GAME_AND_RESTART);
    }

    public void onTutorialFinished()
    {
        GlobalGameData.CompleteTutorial();
        GlobalGameData.SaveAsync();
        if (playerSpeedController != null) playerSpeedController.isSpeedupEnabled = true;
        analyticsManager.RecordTutorialFinishedEvent();
    }

    /// <summary>Faster runs see more of the track.</summary>
    public void SpeedMultiplierChanged(EventArg multiplier)
    {
        if (followCamera == null) return;
        float fovBase = levelPartsManager?.IsDemo ?? true ? DemoFovBase : RunFovBase;
        followCamera.FieldOfView = Math.Min(MaxFieldOfView, playerSettings.playerInitSpeed * multiplier.Float + fovBase);
    }

    private void SetCamera(float xDamping, float yDamping, float lookAheadTime, float fieldOfView)
    {
        if (followCamera == null) return;
        followCamera.XDamping = xDamping;
        followCamera.YDamping = yDamping;
        followCamera.LookAheadTime = lookAheadTime;
        followCamera.FieldOfView = fieldOfView;
    }
}
