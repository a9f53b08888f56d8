using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Game.Effects;

/// <summary>
/// Sits on the main camera and owns the game's look: holds the themes, draws one at random whenever the main menu
/// starts, applies it (post-processing, global and avatar lights, background, circuit and collectable colours),
/// recolours every level part as it arrives, and drives the theme debug panel.
/// </summary>
public sealed partial class PostProcessingModifier : Component
{
    public const string DebugUIName = "DebugUI";
    public const string BackgroundLayerName = "BackgroundLayer";
    public const string BackgroundColorProperty = "_Outline_Color";
    public const string NextLevelName = "NextLevel";
    public const string PrevLevelName = "PrevLevel";
    public const string PlayerObjectName = "Player";

    /// <summary>At most this many random draws are made for a new theme; the last is taken whatever it is.</summary>
    public const int MaxThemeDraws = 5;

    /// <summary>Below this squared RGBA distance two colours count as the same.</summary>
    public const float SameColorDistanceSquared = 1e-10f;

    // ---- authored ------------------------------------------------------------------------------------------

    /// <summary>Backgrounds derive from the complementary colour (else from the colour itself).</summary>
    public bool complementaryForBg;

    /// <summary>1-based theme numbers the random choice may pick.</summary>
    public int[] allowedProfiles = [];

    public bool constellationColorControlsEverything;
    public bool constellationColorControlsLightAsWell;

    /// <summary>Show the default theme instead of the current one.</summary>
    public bool useDefaultProfile;

    public PostProcessingProfile defaultProfile = new();

    /// <summary>Whether the debug panel is shown.</summary>
    public bool showButtons;

    /// <summary>Draw circuits with the unlit fallback materials.</summary>
    public bool useUnlitMaterial;

    /// <summary>State of the debug panel's speed-up switch.</summary>
    public bool speedup = true;

    public Material? unlitMaterialFallback;
    public Material? lineMaterial;
    public Material? reversedLineMaterial;
    public Material? inversionLineMaterial;
    public Material? weakLineMaterial;
    public Material? unlitInactiveMaterialFallback;
    public Material? inactiveLineMaterial;
    public Material? glassyLineMaterial;

    public float backgroundBrightness = 0.15f;

    /// <summary>The themes; the numbers shown to people are 1-based.</summary>
    public PostProcessingProfile[] profiles = [];

    /// <summary>Seconds each theme stays while the automatic change is on.</summary>
    public float oneProfileDurationS = 4f;

    public UiText? themeDebugUIText;
    public UiText? speedText;
    public UiText? toggleText;
    public UiText? volumeToggleText;
    public UiText? litToggleText;
    public UiText? speedupToggleText;

    /// <summary>The avatar's object: the registered player controller's avatar unless given.</summary>
    public GameObject? playerObject;

    // ---- found at start ------------------------------------------------------------------------------------

    public Renderer? backgroundRenderer;
    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();
    private Material? backgroundMaterial;
    public PlayerSpeedController? playerSpeedController;

    private float lastSavedTime;

    /// <summary>0-based index of the theme on show in <see cref="profiles"/>.</summary>
    public int currentProfile;

    private Light2D? globalLight;
    private readonly List<Light2D> playerLights = [];
    private bool autoProfileChange;
    private bool wasDebugUIShown;
    private PostProcessVolume? volume;
    private Camera? ownCamera;

    private Color? lastConstellationColor;
    private Color lastInactiveConstellationColor;

    private GameObject? debugUI;
    private bool startFinished;

    /// <summary>The theme shown before the last random choice (-1 before the first).</summary>
    public int prevProfileIndex = -1;

    private readonly List<Circuit> circuitsBuffer = [];

    /// <summary>Picks an index in [0, count); the game's random generator unless a test scripts it.</summary>
    internal Func<int, int> drawIndex = static count => GameRandom.Range(0, count);

    public bool AutoProfileChange => autoProfileChange;
    public bool WasDebugUIShown => wasDebugUIShown;
    public PostProcessVolume? Volume => volume;
    public GameObject? DebugPanel => debugUI;
    public Color? LastConstellationColor => lastConstellationColor;
    public IReadOnlyList<Light2D> PlayerLights => playerLights;
    public Light2D? GlobalLight => globalLight;

    /// <summary>The theme on show: the default one while it is used, else the current one (null without themes).</summary>
    public PostProcessingProfile? ShownTheme =>
        useDefaultProfile ? defaultProfile : (uint)currentProfile < (uint)profiles.Length ? profiles[currentProfile] : null;

    // ---- life ----------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        subscriptions
            .On(GameEvent.NEXT_LEVEL_PART_READY, changeNextLevelPartStyle)
            .On(GameEvent.START_MAIN_MENU, OnStartMainMenu)
            .On(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, OnSpeedMultiplierChanged)
            .On(GameEvent.TOGGLE_THEME_DEBUG_UI, toggleUI);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    protected override void Start()
    {
        debugUI = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        if (debugUI == null || debugUI.Name != DebugUIName)
        {
            Log.Warning($"The first object inside the camera's template is not the debug panel \"{DebugUIName}\": " +
                        "it was either renamed or moved; the theme debug panel cannot be shown");
            debugUI = null;
        }

        FindBackground();
        FindLights();
        volume = GetComponent<PostProcessVolume>();
        ownCamera = GetComponent<Camera>();

        if (themeDebugUIText != null) themeDebugUIText.Text = "1";
        if (useDefaultProfile && volume != null) volume.Profile = defaultProfile.profile;

        startFinished = true;
        updateProfile();
    }

    protected override void Update()
    {
        if (backgroundRenderer == null) FindBackground();

        if (useDefaultProfile)
        {
            ApplyTheme(defaultProfile);
            return;
        }

        if (autoProfileChange && Time.FixedTime - lastSavedTime > oneProfileDurationS)
        {
            lastSavedTime = Time.FixedTime;
            nextProfile();
        }
    }

    private void FindBackground()
    {
        backgroundRenderer = GameObject.Find(BackgroundLayerName)?.GetComponent<Renderer>();
        backgroundMaterial = backgroundRenderer?.Material;
    }

    private void FindLights()
    {
        var services = ServiceLocator.Current;
        var lightHolder = services != null && services.IsRegistered<GlobalLightController>()
            ? services.Get<GlobalLightController>().GameObject
            : GameObject.Find(GameTemplates.GlobalLight);
        globalLight = lightHolder?.GetComponentInChildren<Light2D>(includeInactive: true);

        if (playerObject == null && services != null && services.IsRegistered<PlayerController>())
            playerObject = services.Get<PlayerController>().PlayerInstance?.GameObject;
        playerObject ??= GameObject.Find(PlayerObjectName);
        playerLights.Clear();
        playerObject?.GetComponentsInChildren(playerLights, includeInactive: true);
        playerSpeedController ??= playerObject?.GetComponentInChildren<PlayerSpeedController>(includeInactive: true);
    }

    // ---- bus handlers --------------------------------------------------------------------------------------

    public void OnStartMainMenu() => setRandomPostProcessingPrifile();

    public void OnSpeedMultiplierChanged(EventArg multiplier)
    {
        if (wasDebugUIShown) updateSpeedDebugInfo();
    }

    /// <summary>Colours the part that just arrived: the one under "NextLevel", or under "CurrentLevel" when there is none.</summary>
    public void changeNextLevelPartStyle()
    {
        var container = GameObject.Find(NextLevelName) ?? GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME);
        if (container == null) return;
        CollectCircuits(container);
        changeCircuitsColor(circuitsBuffer);
    }

    // ---- themes --------------------------------------------------------------------------------------------

    /// <summary>Applies the current theme.</summary>
    public void updateProfile()
    {
        if ((uint)currentProfile >= (uint)profiles.Length)
        {
            if (profiles.Length > 0) Log.Warning($"Theme number {currentProfile + 1} does not exist; there are {profiles.Length}");
            return;
        }
        ApplyTheme(profiles[currentProfile]);
        if (themeDebugUIText != null) themeDebugUIText.Text = (currentProfile + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void ApplyTheme(PostProcessingProfile theme)
    {
        if (volume != null) volume.Profile = theme.profile;
        if (globalLight != null)
        {
            globalLight.Color = theme.lightColor;
            globalLight.Intensity = theme.lightIntensity;
        }
        updatePlayerLights(theme.playerLightColor, theme.playerLightIntensity);
        backgroundMaterial?.SetColor(BackgroundColorProperty, theme.backgroundColor);
        // The clear colour follows, so a view with no background layer still shows the theme.
        if (ownCamera != null) ownCamera.BackgroundColor = theme.backgroundColor;
        updateConstellationsColorIfNeeded(theme.constellationColor, theme.inactiveConstellationColor);
    }

    public void nextProfile() => StepProfile(+1);

    public void prevProfile() => StepProfile(-1);

    private void StepProfile(int step)
    {
        if (useDefaultProfile)
        {
            useDefaultProfile = false;
        }
        else if (profiles.Length > 0)
        {
            currentProfile = ((currentProfile + step) % profiles.Length + profiles.Length) % profiles.Length;
        }
        updateProfile();
    }

    /// <summary>
    /// A new theme for the main menu: drawn from the allowed ones, again while it is the one on show or (with two or
    /// more allowed) the one before it, at most <see cref="MaxThemeDraws"/> times.
    /// </summary>
    public void setRandomPostProcessingPrifile()
    {
        if (allowedProfiles.Length == 0)
        {
            Log.Warning("No theme numbers are allowed; the theme stays as it is");
            return;
        }
        int k = getRandomAllowedProfile() - 1;
        for (int draws = 1; draws < MaxThemeDraws && (k == currentProfile || (allowedProfiles.Length >= 2 && k == prevProfileIndex)); draws++)
            k = getRandomAllowedProfile() - 1;

        prevProfileIndex = currentProfile;
        currentProfile = k;
        useDefaultProfile = false;
        if (startFinished) updateProfile();
    }

    /// <summary>A uniformly chosen element of <see cref="allowedProfiles"/>.</summary>
    public int getRandomAllowedProfile() => allowedProfiles[drawIndex(allowedProfiles.Length)];

    public static PostProcessingProfile cloneProfile(PostProcessingProfile profile) => profile.DeepClone();

    public void updatePlayerLights(Color color, float intensity)
    {
        foreach (var light in playerLights)
        {
            light.Color = color;
            light.Intensity = intensity;
        }
    }
}
