/*
 * Holds one theme choice, one look and one debug panel, built over the same choice, and forwards
 * nearly all its fields and calls to them. Awake must fetch the bus before OnEnable can listen on
 * it, and Start finds the scene objects before it applies the first theme. After that a change of
 * theme goes through the choice and then updateProfile, which hands the theme to the look and its
 * number to the panel. While the default theme is used, Update applies it every frame instead.
 * Setting a forwarded field changes the stored value only; the screen follows at the next
 * application.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Game.Effects;

/// <summary>
/// Sits on the main camera and owns the game's look. <see cref="ThemeChoice"/> decides which theme is on show (a new
/// one at random whenever the main menu starts), <see cref="ThemeApplier"/> puts it on the screen (post-processing,
/// lights, background, circuit and collectable colours, every level part as it arrives), and
/// <see cref="ThemeDebugControls"/> serve the theme debug panel. This component hears the bus and the frame and keeps
/// the names the templates, the themes file and the panel's buttons use.
/// </summary>
public sealed class PostProcessingModifier : Component
{
    public const string DebugUIName = ThemeDebugControls.DebugUIName;
    public const string BackgroundLayerName = ThemeApplier.BackgroundLayerName;
    public const string BackgroundColorProperty = ThemeApplier.BackgroundColorProperty;
    public const string NextLevelName = LevelContainers.NEXT_LEVEL_NAME;
    public const string PrevLevelName = LevelContainers.PREV_LEVEL_NAME;
    public const string PlayerObjectName = ThemeApplier.PlayerObjectName;
    public const string ProfileNumberName = ThemeDebugControls.ProfileNumberName;
    public const string SpeedName = ThemeDebugControls.SpeedName;
    public const string AutoplayToggleName = ThemeDebugControls.AutoplayToggleName;
    public const string ToggleVolumeName = ThemeDebugControls.ToggleVolumeName;
    public const string ToggleLitName = ThemeDebugControls.ToggleLitName;
    public const string ToggleSpeedupName = ThemeDebugControls.ToggleSpeedupName;
    public const float DebugSpeedStep = ThemeDebugControls.DebugSpeedStep;
    public const int MaxThemeDraws = ThemeChoice.MaxThemeDraws;
    /// <summary>
    /// The distance is squared: one channel off by 0.0001 gives 1e-8, which is above 1e-10 and
    /// recolours, while 0.000001 gives 1e-12 and counts as the same.
    /// </summary>
    public const float SameColorDistanceSquared = ThemeApplier.SameColorDistanceSquared;

    private readonly ThemeChoice _choice;
    private readonly ThemeApplier _look;
    private readonly ThemeDebugControls _panel;

    /// <summary>
    /// Null when Awake found no service locator; the component then runs without bus events.
    /// </summary>
    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();
    /// <summary>
    /// Set late in Start. Until then a random draw only stores its choice, because volume, lights
    /// and background have not been looked up.
    /// </summary>
    private bool startFinished;

    public PostProcessingModifier()
    {
        _choice = new ThemeChoice();
        _look = new ThemeApplier(_choice);
        // The panel gets updateProfile as a callback, so it can have the current theme applied
        // without knowing this component.
        _panel = new ThemeDebugControls(_choice, _look, updateProfile);
    }

    // ---- authored: the choice ------------------------------------------------------------------------------

    public PostProcessingProfile[] profiles { get => _choice.profiles; set => _choice.profiles = value; }
    /// <summary>
    /// Each draw picks an array element, so in [1, 1, 2] theme 1 is twice as likely per draw as
    /// theme 2.
    /// </summary>
    public int[] allowedProfiles { get => _choice.allowedProfiles; set => _choice.allowedProfiles = value; }
    public bool useDefaultProfile { get => _choice.useDefaultProfile; set => _choice.useDefaultProfile = value; }
    /// <summary>
    /// Colour derivation writes into this object, so hand in a copy if the source must stay
    /// unchanged, as ThemeCatalog.ApplyTo does.
    /// </summary>
    public PostProcessingProfile defaultProfile { get => _choice.defaultProfile; set => _choice.defaultProfile = value; }
    public int currentProfile { get => _choice.currentProfile; set => _choice.currentProfile = value; }
    /// <summary>
    /// DrawNew stores the index it leaves here; Step does not touch it.
    /// </summary>
    public int prevProfileIndex { get => _choice.prevProfileIndex; set => _choice.prevProfileIndex = value; }
    public float oneProfileDurationS { get => _choice.oneProfileDurationS; set => _choice.oneProfileDurationS = value; }
    /// <summary>
    /// The result indexes allowedProfiles directly, so it must lie in [0, count).
    /// </summary>
    internal Func<int, int> drawIndex { get => _choice.drawIndex; set => _choice.drawIndex = value; }

    // ---- authored: the application -------------------------------------------------------------------------

    public bool complementaryForBg { get => _look.complementaryForBg; set => _look.complementaryForBg = value; }
    /// <summary>
    /// Derivation needs an earlier recorded colour to differ from: the first colour applied is only
    /// recorded, and later changes rewrite the default theme.
    /// </summary>
    public bool constellationColorControlsEverything { get => _look.constellationColorControlsEverything; set => _look.constellationColorControlsEverything = value; }
    /// <summary>
    /// Read only inside the derivation, so it has no effect unless
    /// constellationColorControlsEverything is set too.
    /// </summary>
    public bool constellationColorControlsLightAsWell { get => _look.constellationColorControlsLightAsWell; set => _look.constellationColorControlsLightAsWell = value; }
    /// <summary>
    /// Affects plain and deadly lines only, and shows when a line is next coloured.
    /// </summary>
    public bool useUnlitMaterial { get => _look.useUnlitMaterial; set => _look.useUnlitMaterial = value; }
    public Material? unlitMaterialFallback { get => _look.unlitMaterialFallback; set => _look.unlitMaterialFallback = value; }
    public Material? lineMaterial { get => _look.lineMaterial; set => _look.lineMaterial = value; }
    public Material? reversedLineMaterial { get => _look.reversedLineMaterial; set => _look.reversedLineMaterial = value; }
    public Material? inversionLineMaterial { get => _look.inversionLineMaterial; set => _look.inversionLineMaterial = value; }
    public Material? weakLineMaterial { get => _look.weakLineMaterial; set => _look.weakLineMaterial = value; }
    public Material? unlitInactiveMaterialFallback { get => _look.unlitInactiveMaterialFallback; set => _look.unlitInactiveMaterialFallback = value; }
    public Material? inactiveLineMaterial { get => _look.inactiveLineMaterial; set => _look.inactiveLineMaterial = value; }
    public Material? glassyLineMaterial { get => _look.glassyLineMaterial; set => _look.glassyLineMaterial = value; }
    public float backgroundBrightness { get => _look.backgroundBrightness; set => _look.backgroundBrightness = value; }
    /// <summary>
    /// An object set before Start is kept; otherwise FindLights takes the registered player's
    /// avatar, then searches by name.
    /// </summary>
    public GameObject? playerObject { get => _look.playerObject; set => _look.playerObject = value; }
    /// <summary>
    /// Start looks this up again by layer name. The material that gets painted is cached by that
    /// lookup, not read from here.
    /// </summary>
    public Renderer? backgroundRenderer { get => _look.backgroundRenderer; set => _look.backgroundRenderer = value; }

    // ---- authored: the debug panel -------------------------------------------------------------------------

    public bool showButtons { get => _panel.showButtons; set => _panel.showButtons = value; }
    public bool speedup { get => _panel.speedup; set => _panel.speedup = value; }
    public UiText? themeDebugUIText { get => _panel.themeDebugUIText; set => _panel.themeDebugUIText = value; }
    public UiText? speedText { get => _panel.speedText; set => _panel.speedText = value; }
    public UiText? toggleText { get => _panel.toggleText; set => _panel.toggleText = value; }
    public UiText? volumeToggleText { get => _panel.volumeToggleText; set => _panel.volumeToggleText = value; }
    public UiText? litToggleText { get => _panel.litToggleText; set => _panel.litToggleText = value; }
    public UiText? speedupToggleText { get => _panel.speedupToggleText; set => _panel.speedupToggleText = value; }
    public PlayerSpeedController? playerSpeedController { get => _panel.playerSpeedController; set => _panel.playerSpeedController = value; }

    // ---- what others read ----------------------------------------------------------------------------------

    public bool AutoProfileChange => _choice.autoProfileChange;
    public bool WasDebugUIShown => _panel.WasShown;
    public PostProcessVolume? Volume => _look.Volume;
    public GameObject? DebugPanel => _panel.Panel;
    /// <summary>
    /// Stays null until a recolouring has found a level container.
    /// </summary>
    public Color? LastConstellationColor => _look.lastConstellationColor;
    public IReadOnlyList<Light2D> PlayerLights => _look.PlayerLights;
    public Light2D? GlobalLight => _look.GlobalLight;

    /// <summary>The theme on show: the default one while it is used, else the current one (null without themes).</summary>
    public PostProcessingProfile? ShownTheme => _choice.ShownTheme;

    // ---- life ----------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        _panel.Bus = eventManager;
        subscriptions
            .On(GameEvent.NEXT_LEVEL_PART_READY, changeNextLevelPartStyle)
            .On(GameEvent.START_MAIN_MENU, OnStartMainMenu)
            .On(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, OnSpeedMultiplierChanged)
            .On(GameEvent.TOGGLE_THEME_DEBUG_UI, toggleUI);
    }

    protected override void OnEnable()
    {
        // Events sent while the component is disabled are missed, as OnDisable stops the
        // listening.
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    protected override void Start()
    {
        _panel.FindPanel(Transform);
        _look.FindBackground();
        _look.FindLights();
        // Must follow FindLights, which fills in playerObject.
        _panel.FindSpeedController(_look.playerObject);
        _look.FindView(GameObject);

        // The number 1 stays on the panel only if updateProfile below finds no current theme.
        _panel.ShowThemeNumber(1);
        if (useDefaultProfile && _look.Volume != null) _look.Volume.Profile = defaultProfile.profile;

        startFinished = true;
        updateProfile();
    }

    protected override void Update()
    {
        // Tries again each frame for as long as no background layer is found.
        if (_look.backgroundRenderer == null) _look.FindBackground();

        if (useDefaultProfile)
        {
            // ApplyTheme sets background and light before it derives new ones into the default
            // theme, so derived values reach the screen with the next frame's call. Circuits are
            // recoloured only when their colours changed, which keeps the repetition cheap.
            _look.ApplyTheme(defaultProfile);
            return;
        }
        // Due only when more than oneProfileDurationS has passed. The clock is not consulted while
        // the default theme is used, and stepping by hand does not restart it.
        if (_choice.AutoChangeDue(Time.FixedTime)) nextProfile();
    }

    // ---- bus handlers --------------------------------------------------------------------------------------

    public void OnStartMainMenu() => setRandomPostProcessingPrifile();

    public void OnSpeedMultiplierChanged(EventArg multiplier)
    {
        if (_panel.WasShown) _panel.updateSpeedDebugInfo();
    }

    /// <summary>
    /// Needed because the colour check in ApplyTheme skips recolouring when the theme is unchanged,
    /// and would pass over a newly arrived part.
    /// </summary>
    public void changeNextLevelPartStyle() => _look.changeNextLevelPartStyle();

    // ---- themes --------------------------------------------------------------------------------------------

    /// <summary>Applies the current theme.</summary>
    public void updateProfile()
    {
        // Takes the current theme even while the default is used; Update then puts the default
        // back.
        var theme = _choice.CurrentTheme;
        if (theme == null)
        {
            // An empty theme list is passed over silently. Index 4 with 3 themes logs number 5.
            if (profiles.Length > 0) Log.Warning($"Theme number {currentProfile + 1} does not exist; there are {profiles.Length}");
            return;
        }
        _look.ApplyTheme(theme);
        _panel.ShowThemeNumber(currentProfile + 1);
    }

    public void nextProfile()
    {
        // From the default theme this only leaves it, keeping the index. Otherwise it wraps: with
        // 3 themes, index 2 gives (3 % 3 + 3) % 3 = 0.
        _choice.Step(+1);
        updateProfile();
    }

    public void prevProfile()
    {
        // Adding the length keeps the index from going negative: with 3 themes, index 0 gives (-1
        // % 3 + 3) % 3 = 2.
        _choice.Step(-1);
        updateProfile();
    }

    /// <summary>A new theme for the main menu (see <see cref="ThemeChoice.DrawNew"/>), applied once the look is set up.</summary>
    public void setRandomPostProcessingPrifile()
    {
        // A successful draw also ends the use of the default theme. With [1, 2, 3] allowed and
        // index 0 on show, drawing 1 repeats the draw, and drawing 3 makes index 2 current and 0
        // the previous.
        if (!_choice.DrawNew())
        {
            Log.Warning("No theme numbers are allowed; the theme stays as it is");
            return;
        }
        // A draw made before Start finishes is kept and applied by the updateProfile call there.
        if (startFinished) updateProfile();
    }

    public int getRandomAllowedProfile() => _choice.getRandomAllowedProfile();

    /// <summary>
    /// Lasts until the next ApplyTheme, which is the next frame while the default theme is used.
    /// </summary>
    public void updatePlayerLights(Color color, float intensity) => _look.updatePlayerLights(color, intensity);

    // ---- colours -------------------------------------------------------------------------------------------

    public void updateConstellationsColorIfNeeded(Color color, Color inactiveColor) => _look.updateConstellationsColorIfNeeded(color, inactiveColor);

    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits) => _look.changeCircuitsColor(circuits);

    /// <summary>
    /// Does not record the colours as last applied, so a later theme check still compares with the
    /// earlier ones.
    /// </summary>
    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits, Color color, Color inactiveColor) =>
        _look.changeCircuitsColor(circuits, color, inactiveColor);

    public void changeGemsColor(Circuit circuit) => _look.changeGemsColor(circuit);

    public void changeGemsColor(Circuit circuit, Color color) => ThemeApplier.changeGemsColor(circuit, color);

    /// <summary>
    /// The first flag that holds wins: inactive, reversed, inversion, weak. isGlassy is read only
    /// when isInactive is set.
    /// </summary>
    public void changeColor(LineRenderer lr, Color color, bool isInactive, bool isGlassy, bool isReversed, bool isInversion, bool isWeak) =>
        _look.changeColor(lr, color, isInactive, isGlassy, isReversed, isInversion, isWeak);

    /// <summary>
    /// For (0.1, 0.94, 1) the sum of largest and smallest is 1.1, giving (1, 0.16, 0.1). A grey
    /// comes back unchanged.
    /// </summary>
    public static Color getComplementaryColor(Color c) => ThemeApplier.getComplementaryColor(c);

    public static Color setBrightness(Color c, float brightness) => ThemeApplier.setBrightness(c, brightness);

    /// <summary>
    /// With complementaryForBg and brightness 0.15, (0.1, 0.94, 1) becomes (1, 0.16, 0.1) and then
    /// about (0.15, 0.024, 0.015).
    /// </summary>
    public Color getBackgroundColor(Color c) => _look.getBackgroundColor(c);

    /// <summary>
    /// Works opposite to the background: with complementaryForBg set the colour is returned as it
    /// is, otherwise its complement.
    /// </summary>
    public Color getInactiveConstellationColor(Color c) => _look.getInactiveConstellationColor(c);

    // ---- the debug panel's controls ------------------------------------------------------------------------

    public void toggleUI() => _panel.toggleUI();
    public void toggleAutoProfileChange() => _panel.toggleAutoProfileChange();
    public void toggleVolume() => _panel.toggleVolume();
    public void toggleLit() => _panel.toggleLit();
    public void toggleSpeedup() => _panel.toggleSpeedup();
    public void toggleBg() => _panel.toggleBg();
    public void speedUp() => _panel.speedUp();
    public void slowDown() => _panel.slowDown();
    public void toggleGui() => _panel.toggleGui();
    public void toggleTrail() => ThemeDebugControls.toggleTrail();
    /// <summary>
    /// A direct call refreshes whether or not the panel was shown; only the bus handler checks that
    /// first.
    /// </summary>
    public void updateSpeedDebugInfo() => _panel.updateSpeedDebugInfo();

    public static string FormatSpeed(float speed, float multiplier) => ThemeDebugControls.FormatSpeed(speed, multiplier);
}
