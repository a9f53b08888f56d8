using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.Core;

/// <summary>
/// The one long-lived conductor of the game: made by the loader, it creates every long-lived object from its
/// template, keeps them for the whole process and starts the analytics service.
/// </summary>
public sealed class GameManager : Component, IGameService
{
    /// <summary>True until the loader clears it; still set at the first frame means "start a run by yourself".</summary>
    public static bool SHOULD_AUTOCREATE_LEVEL;

    /// <summary>Nothing sets it; kept so the code that tests it reads as designed.</summary>
    public static bool IS_TRAILER_MODE;

    public static bool isRestartInProgress;
    public static bool gameManagerCreated;

    private static bool classInitialized;

    public PlayerSettings playerSettings = null!;
    public EventManager eventManager = null!;
    public AnalyticsManager analyticsManager = null!;

    public GameObject? playerContainerObject;
    public GameObject? cameras;
    public GameObject? lights;
    public GameObject? gui;
    public GameObject? menus;
    public GameObject? eventSystem;
    public GameObject? audioManager;
    public GameObject? inputManagerObject;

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

        eventManager = services.Get<EventManager>();
        analyticsManager = services.Get<AnalyticsManager>();
    }

    private void CreateLongLivedObjects(ServiceLocator services)
    {
        lights = CreateFromTemplate(GameTemplates.GlobalLight, keepTemplateRotation: true);
        audioManager = CreateFromTemplate(GameTemplates.Audio, keepTemplateRotation: true);
        playerContainerObject = CreateFromTemplate(GameTemplates.PlayerContainer, keepTemplateRotation: false);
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
        services.Register(new AnalyticsManager());
    }
}
