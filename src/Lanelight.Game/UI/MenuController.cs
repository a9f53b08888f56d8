using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI;

/// <summary>
/// Runs the game's five menus: the main menu over the demo run, the pause menu, the respawn menu (continue after a
/// death for gems), and the shield and boost shops. It owns the black-screen transitions between the main menu, a new
/// run and a restart, freezes the game clock while the pause menu or a shop is up, keeps the price of a continue and
/// makes the purchases. It talks to the rest of the game through bus events and the wallet only; the menus' controls
/// call its public operations.
/// </summary>
public sealed partial class MenuController : Component
{
    public const int ShieldPriceInCoins = 250;
    public const int BoostPriceInCoins = 1500;

    // ---- authored references (the menus template wires them) ----------------------------------------------------
    public GameObject? pauseMenu;
    public GameObject? respawnMenu;
    public GameObject? mainMenu;
    public GameObject? buyShieldsMenu;
    public GameObject? buyBoostsMenu;
    public UiText? coinsText;
    public UiText? gemsText;
    public UiText? shieldsText;
    public UiText? boostsText;
    public UiText? respawnGemsText;
    public UiText? respawnButtonGemsText;
    public UiText? buyShieldsCoinsText;
    public UiButton? buyShieldsButton;
    public UiText? buyShieldsShieldsText;
    public UiText? buyBoostsCoinsText;
    public UiText? buyBoostsBoostsText;
    public UiButton? buyBoostsButton;
    public BlackScreenController? blackScreenController;

    /// <summary>Speed of hiding a menu: 1/speed seconds of real time.</summary>
    public float fadeSpeed = 5f;

    /// <summary>Speed of showing a menu: 1/speed seconds of real time.</summary>
    public float unFadeSpeed = 5f;

    public UiGroup? pauseMenuContent;
    public UiGroup? respawnMenuContent;
    public GameObject[] restartKeyboardHints = [];
    public UiCanvas? logoCanvas;

    // ---- state ---------------------------------------------------------------------------------------------------
    public bool menuIsActive;
    public bool pauseMenuIsActive;
    public bool respawnMenuIsActive;
    public bool buyShieldsMenuIsActive;
    public bool buyBoostsMenuIsActive;

    /// <summary>The main menu has been shown; nothing clears it, so every black-screen transition fades the main menu.</summary>
    public bool mainMenuIsActive = true;

    internal UIFader? pauseMenuFader;
    internal UIFader? pauseMenuContentFader;
    internal UIFader? respawnMenuFader;
    internal UIFader? mainMenuFader;
    internal UIFader? buyShieldMenuFader;
    internal UIFader? buyBoostsdMenuFader;
    internal UIFader? respawnMenuContentFader;

    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();

    /// <summary>Gems the next continue costs: 1 for the first of a run, then doubling.</summary>
    public int gemsToContinue;

    internal bool isPlayerDead;

    /// <summary>The open shop was opened from a run (closing it goes back to the run, not to the main menu).</summary>
    internal bool isOpenedFromGame;

    /// <summary>
    /// A black-screen transition has started and its new track is not ready yet. Meanwhile a second transition (a
    /// double press of play, two ends of a run in one frame) would end the run twice, and a pause would leave the
    /// pause menu up over a running game once the track is ready; both are refused. The game starts in this state:
    /// the first track is loading behind the loader's cover.
    /// </summary>
    internal bool isTransitionInProgress = true;

    public bool IsPlayerDead => isPlayerDead;
    public bool IsOpenedFromGame => isOpenedFromGame;
    public bool IsTransitionInProgress => isTransitionInProgress;

    /// <summary>The main menu is what the player sees and can use (no other menu over it, no transition under way).</summary>
    public bool IsMainMenuOpen =>
        menuIsActive && mainMenuIsActive && !pauseMenuIsActive && !respawnMenuIsActive && !buyShieldsMenuIsActive &&
        !buyBoostsMenuIsActive && !isTransitionInProgress;

    protected override void Awake()
    {
        var registry = ServiceLocator.Current;
        if (registry == null)
        {
            const string message = nameof(EventManager) + " not registered with " + nameof(ServiceLocator);
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
        eventManager = registry.Get<EventManager>();
        subscriptions
            .On(GameEvent.TOGGLE_PAUSE, TogglePause)
            .On(GameEvent.PAUSE, Pause)
            .On(GameEvent.BACK_PRESSED, HandleBack)
            .On(GameEvent.END_GAME, OpenMainMenu)
            .On(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED, OnPlayerDeadAnimationFinished)
            .On(GameEvent.SHOW_RESPAWN_MENU, ShowRespawnMenu)
            .On(GameEvent.HIDE_RESPAWN_MENU, HideRespawnMenu)
            .On(GameEvent.LEVEL_POST_INIT_READY, newGameLoaded)
            .On(GameEvent.START_MAIN_MENU, ShowMainMenu)
            .On(GameEvent.PLAYER_DEAD, OnPlayerDead)
            .On(GameEvent.RESPAWN, OnRespawn)
            .On(GameEvent.END_GAME_AND_RESTART, Reload)
            .On(GameEvent.NO_SHIELDS, NoShields)
            .On(GameEvent.NO_BOOSTS, NoBoosts);

        pauseMenuFader = FaderOver(pauseMenu, nameof(pauseMenu));
        respawnMenuFader = FaderOver(respawnMenu, nameof(respawnMenu));
        buyShieldMenuFader = FaderOver(buyShieldsMenu, nameof(buyShieldsMenu));
        buyBoostsdMenuFader = FaderOver(buyBoostsMenu, nameof(buyBoostsMenu));
        mainMenuFader = FaderOver(mainMenu, nameof(mainMenu));
        pauseMenuContentFader = pauseMenuContent != null ? new UIFader(pauseMenuContent) : Missing(nameof(pauseMenuContent));
        respawnMenuContentFader = respawnMenuContent != null ? new UIFader(respawnMenuContent) : Missing(nameof(respawnMenuContent));
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    /// <summary>Keyboard hints only where there is a keyboard; the logo is drawn in front of the main camera.</summary>
    protected override void Start()
    {
        bool hints = keyboardHintsEnabled();
        foreach (var hint in restartKeyboardHints)
            if (hint != null && !hint.IsDestroyed) hint.SetActive(hints);

        if (logoCanvas != null)
        {
            logoCanvas.RenderMode = UiRenderMode.ScreenSpaceCamera;
            logoCanvas.PlaneDistance = 1f;
            logoCanvas.WorldCamera = Camera.Main(World);
        }
    }

    /// <summary>The system sent the game to the background during a run: open the pause menu.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseFromOutside();
    }

    /// <summary>On the desktop, losing the window's focus is the same as being sent to the background.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseFromOutside();
    }

    private void PauseFromOutside()
    {
        if (!menuIsActive && !isTransitionInProgress) Raise(GameEvent.PAUSE);
    }

    // ---- main menu ---------------------------------------------------------------------------------------------

    public void ShowMainMenu()
    {
        menuIsActive = true;
        mainMenuIsActive = true;
        SetCount(coinsText, GlobalGameData.Coins);
        SetCount(gemsText, GlobalGameData.Gems);
        SetCount(shieldsText, GlobalGameData.Shields);
        SetCount(boostsText, GlobalGameData.Boosts);
        UnFade(mainMenuFader, true);
    }

    public void HideMainMenu(bool setMenuIncative)
    {
        if (setMenuIncative) SetMenuInactive();
        Fade(mainMenuFader, fadeSpeed);
    }

    // ---- pause -------------------------------------------------------------------------------------------------

    public void Pause()
    {
        if (menuIsActive || isTransitionInProgress) return;
        setPauseMenuActive();
        Time.TimeScale = 0f;
        UnFade(pauseMenuFader, true);
        Raise(GameEvent.HIDE_GUI);
    }

    public void Resume()
    {
        SetMenuInactive();
        Time.TimeScale = 1f;
        Fade(pauseMenuFader, fadeSpeed);
        RaiseShowGui();
    }

    /// <summary>Pauses at time scale exactly 1, resumes at exactly 0; at any other scale (a slow-motion effect, say) does nothing.</summary>
    public void TogglePause()
    {
        float scale = Time.TimeScale;
        if (scale == 1f) Pause();
        else if (scale == 0f) Resume();
    }

    /// <summary>The back key (Escape): the first rule that matches decides.</summary>
    public void HandleBack()
    {
        if (respawnMenuIsActive) EndGame();
        else if (buyShieldsMenuIsActive) OnCloseBuyShieldsClicked();
        else if (buyBoostsMenuIsActive) OnCloseBuyBoostsClicked();
        else if (isPlayerDead) { }
        else if (menuIsActive && !pauseMenuIsActive) { } // the main menu
        else TogglePause();
    }

    public void EndGame() => Raise(GameEvent.END_GAME);

    // ---- menu flags --------------------------------------------------------------------------------------------

    public bool keyboardHintsEnabled() => !DeviceInfo.IsMobile();

    public void setMainMenuActive() => menuIsActive = mainMenuIsActive = true;
    public void setPauseMenuActive() => menuIsActive = pauseMenuIsActive = true;
    public void setRespawnMenuActive() => menuIsActive = respawnMenuIsActive = true;
    public void setBuyShieldsMenuActive() => menuIsActive = buyShieldsMenuIsActive = true;
    public void setBuyBoostsMenuActive() => menuIsActive = buyBoostsMenuIsActive = true;

    /// <summary>Clears every menu flag but <see cref="mainMenuIsActive"/>.</summary>
    public void SetMenuInactive()
    {
        menuIsActive = false;
        pauseMenuIsActive = false;
        respawnMenuIsActive = false;
        buyShieldsMenuIsActive = false;
        buyBoostsMenuIsActive = false;
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    private void UnFade(UIFader? fader, bool forceInteractable)
    {
        if (fader != null) StartCoroutine(fader.unFadeCanvasGroups(unFadeSpeed, forceInteractable));
    }

    private void Fade(UIFader? fader, float speed)
    {
        if (fader != null) StartCoroutine(fader.fadeCanvasGroups(speed));
    }

    private void Raise(GameEvent gameEvent) => eventManager?.TriggerEvent(gameEvent);

    /// <summary>Shows the in-run display again (false: a real run, not the demo).</summary>
    private void RaiseShowGui() => eventManager?.TriggerEvent(GameEvent.SHOW_GUI, false);

    private static void SetCount(UiText? text, int count)
    {
        if (text != null) text.Text = GCFriendlyStringUtils.AsString(count);
    }

    private UIFader? FaderOver(GameObject? menu, string field)
    {
        if (menu == null) return Missing(field);
        var group = menu.GetComponent<UiGroup>();
        if (group == null)
        {
            Log.Error($"{nameof(MenuController)} on '{Name}': {field} '{menu.Name}' has no UiGroup; that menu cannot be shown.");
            return null;
        }
        return new UIFader(group);
    }

    private UIFader? Missing(string field)
    {
        Log.Error($"{nameof(MenuController)} on '{Name}': {field} is not set; that menu cannot be shown.");
        return null;
    }
}
