using System.Collections;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI.Menus;

namespace Lanelight.Game.UI;

/// <summary>
/// The one component behind the game's five menus: the main menu over the demo run, the pause menu, the respawn menu
/// (continue after a death for gems), and the shield and boost shops. Each menu has a controller of its own
/// (<see cref="MainMenuController"/>, <see cref="PauseMenuController"/>, <see cref="RespawnMenuController"/>, two
/// <see cref="ShopMenuController"/>s), the black-screen moves between main menu, run and restart are conducted by
/// <see cref="MenuTransitions"/>, and what they share is one <see cref="MenuState"/>. This class holds the authored
/// references, hears the bus and the application, and keeps the names the menus' controls and the rest of the game
/// use. It talks to the rest of the game through bus events and the wallet only.
/// </summary>
public sealed class MenuController : Component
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

    public UiGroup? pauseMenuContent;
    public UiGroup? respawnMenuContent;
    public GameObject[] restartKeyboardHints = [];
    public UiCanvas? logoCanvas;

    // ---- state, shared by the menus' controllers -----------------------------------------------------------------
    private readonly MenuState _state = new();

    /// <summary>Speed of hiding a menu: 1/speed seconds of real time.</summary>
    public float fadeSpeed { get => _state.FadeSpeed; set => _state.FadeSpeed = value; }

    /// <summary>Speed of showing a menu: 1/speed seconds of real time.</summary>
    public float unFadeSpeed { get => _state.UnFadeSpeed; set => _state.UnFadeSpeed = value; }

    public bool menuIsActive { get => _state.AnyOpen; set => _state.AnyOpen = value; }
    public bool pauseMenuIsActive { get => _state.IsOpen(MenuKind.Pause); set => _state.SetOpen(MenuKind.Pause, value); }
    public bool respawnMenuIsActive { get => _state.IsOpen(MenuKind.Respawn); set => _state.SetOpen(MenuKind.Respawn, value); }
    public bool buyShieldsMenuIsActive { get => _state.IsOpen(MenuKind.ShieldShop); set => _state.SetOpen(MenuKind.ShieldShop, value); }
    public bool buyBoostsMenuIsActive { get => _state.IsOpen(MenuKind.BoostShop); set => _state.SetOpen(MenuKind.BoostShop, value); }

    /// <summary>The main menu has been shown; nothing clears it, so every black-screen transition fades the main menu.</summary>
    public bool mainMenuIsActive { get => _state.MainMenuShown; set => _state.MainMenuShown = value; }

    /// <summary>Gems the next continue costs: 1 for the first of a run, then doubling.</summary>
    public int gemsToContinue { get => _state.GemsToContinue; set => _state.GemsToContinue = value; }

    internal bool isPlayerDead { get => _state.IsPlayerDead; set => _state.IsPlayerDead = value; }
    internal bool isOpenedFromGame { get => _state.IsOpenedFromGame; set => _state.IsOpenedFromGame = value; }
    internal bool isTransitionInProgress { get => _state.IsTransitionInProgress; set => _state.IsTransitionInProgress = value; }

    public bool IsPlayerDead => isPlayerDead;
    public bool IsOpenedFromGame => isOpenedFromGame;
    public bool IsTransitionInProgress => isTransitionInProgress;

    /// <summary>The main menu is what the player sees and can use (no other menu over it, no transition under way).</summary>
    public bool IsMainMenuOpen =>
        menuIsActive && mainMenuIsActive && !pauseMenuIsActive && !respawnMenuIsActive && !buyShieldsMenuIsActive &&
        !buyBoostsMenuIsActive && !isTransitionInProgress && !_state.IsCovered;

    /// <summary>A screen of its own (the settings) is over the open menu, which stays open underneath.</summary>
    public bool IsCovered => _state.IsCovered;

    /// <summary>The settings come over the open menu: it stays open (a restart still hides it) but leaves the back key to them.</summary>
    public void Cover() => _state.IsCovered = true;

    /// <summary>The screen over the open menu has gone.</summary>
    public void Uncover() => _state.IsCovered = false;

    internal UIFader? pauseMenuFader;
    internal UIFader? pauseMenuContentFader;
    internal UIFader? respawnMenuFader;
    internal UIFader? mainMenuFader;
    internal UIFader? buyShieldMenuFader;
    internal UIFader? buyBoostsdMenuFader;
    internal UIFader? respawnMenuContentFader;

    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();

    private MenuContext _menus = null!;
    private MainMenuController _main = null!;
    private PauseMenuController _pause = null!;
    private RespawnMenuController _respawn = null!;
    private ShopMenuController _shieldShop = null!;
    private ShopMenuController _boostShop = null!;
    private MenuTransitions _transitions = null!;
    private MenuContent _content = null!;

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

        _menus = new MenuContext(this, eventManager, _state);
        _main = new MainMenuController(_menus, mainMenuFader, coinsText, gemsText, shieldsText, boostsText);
        _pause = new PauseMenuController(_menus, pauseMenuFader, pauseMenuContentFader);
        _respawn = new RespawnMenuController(_menus, respawnMenuFader, respawnMenuContentFader, respawnGemsText, respawnButtonGemsText);
        _shieldShop = new ShopMenuController(_menus, _main,
            new ShopGoods(MenuKind.ShieldShop, "shield", ShieldPriceInCoins, () => GlobalGameData.Shields, GlobalGameData.IncrementShields),
            buyShieldMenuFader, buyShieldsCoinsText, buyShieldsShieldsText, buyShieldsButton);
        _boostShop = new ShopMenuController(_menus, _main,
            new ShopGoods(MenuKind.BoostShop, "boost", BoostPriceInCoins, () => GlobalGameData.Boosts, GlobalGameData.IncrementBoosts),
            buyBoostsdMenuFader, buyBoostsCoinsText, buyBoostsBoostsText, buyBoostsButton);
        _transitions = new MenuTransitions(_menus, blackScreenController, Name,
            respawnMenuFader, pauseMenuFader, mainMenuFader, buyBoostsdMenuFader, buyShieldMenuFader);
        _content = new MenuContent(this, _state, pauseMenu, pauseMenuContentFader, respawnMenuContentFader);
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

    /// <summary>The counts follow the wallet by themselves; the open shop's buy button does here.</summary>
    protected override void Update()
    {
        _shieldShop.FollowWallet();
        _boostShop.FollowWallet();
    }

    /// <summary>The system sent the game to the background during a run: open the pause menu.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _pause.PauseFromOutside();
    }

    /// <summary>On the desktop, losing the window's focus is the same as being sent to the background.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) _pause.PauseFromOutside();
    }

    // ---- main menu ---------------------------------------------------------------------------------------------

    public void ShowMainMenu() => _main.Show();

    public void HideMainMenu(bool setMenuIncative) => _main.Hide(setMenuIncative);

    /// <summary>A dialog opens over the main menu: the menu goes quickly, its flags untouched.</summary>
    public void MainMenuMakeWay() => _main.MakeWay();

    // ---- pause -------------------------------------------------------------------------------------------------

    public void Pause() => _pause.Pause();

    public void Resume() => _pause.Resume();

    public void TogglePause() => _pause.TogglePause();

    /// <summary>The pause key while the pause menu is up: back to the run.</summary>
    public void ResumeFromPauseKey() => _pause.ResumeFromPauseKey();

    /// <summary>The back key (Escape): the first rule that matches decides. The settings over a menu hear it themselves.</summary>
    public void HandleBack()
    {
        if (_state.IsCovered) return;
        if (respawnMenuIsActive) EndGame();
        else if (buyShieldsMenuIsActive) OnCloseBuyShieldsClicked();
        else if (buyBoostsMenuIsActive) OnCloseBuyBoostsClicked();
        else if (isPlayerDead) { }
        else if (menuIsActive && !pauseMenuIsActive) { } // the main menu
        else TogglePause();
    }

    public void EndGame() => _menus.EndGame();

    // ---- death and continue ------------------------------------------------------------------------------------

    public void OnPlayerDead() => isPlayerDead = true;

    public void OnRespawn() => isPlayerDead = false;

    public void OnPlayerDeadAnimationFinished() => _respawn.OnPlayerDeadAnimationFinished();

    public void ShowRespawnMenu() => _respawn.Show();

    public void OnContinueGameButtonPressed() => _respawn.OnContinueGameButtonPressed();

    public void OnOutsideRespawnClicked() => _respawn.OnOutsideClicked();

    public void HideRespawnMenu() => _respawn.Hide();

    // ---- shops -------------------------------------------------------------------------------------------------

    public void NoShields() => _shieldShop.OpenFromRun();

    public void NoBoosts() => _boostShop.OpenFromRun();

    public void OnAddShieldsClicked() => _shieldShop.OpenFromMainMenu();

    public void OnAddBoostsClicked() => _boostShop.OpenFromMainMenu();

    public void ShowBuyShieldsMenu() => _shieldShop.Show();

    public void ShowBuyBoostsMenu() => _boostShop.Show();

    public void refreshBuyShieldsMenuStats() => _shieldShop.RefreshStats();

    public void refreshBuyBoostsMenuStats() => _boostShop.RefreshStats();

    public void OnBuyShieldsButtonPressed() => _shieldShop.OnBuyPressed();

    public void OnBuyBoostsButtonPressed() => _boostShop.OnBuyPressed();

    public void OnCloseBuyShieldsClicked() => _shieldShop.OnCloseClicked();

    public void OnCloseBuyBoostsClicked() => _boostShop.OnCloseClicked();

    public void HideBuyShieldsMenu() => _shieldShop.Hide();

    public void HideBuyBoostsMenu() => _boostShop.Hide();

    // ---- transitions -------------------------------------------------------------------------------------------

    public void OpenMainMenu() => _transitions.OpenMainMenu();

    public void StartTheGame() => _transitions.StartTheGame();

    public void Reload() => _transitions.Reload();

    public void HideAllMenues() => _transitions.HideAllMenues();

    public void newGameLoaded(EventArg isMainMenu) => _transitions.newGameLoaded();

    // ---- menu flags --------------------------------------------------------------------------------------------

    public bool keyboardHintsEnabled() => !DeviceInfo.IsMobile();

    public void setMainMenuActive() => menuIsActive = mainMenuIsActive = true;
    public void setPauseMenuActive() => _state.Open(MenuKind.Pause);
    public void setRespawnMenuActive() => _state.Open(MenuKind.Respawn);
    public void setBuyShieldsMenuActive() => _state.Open(MenuKind.ShieldShop);
    public void setBuyBoostsMenuActive() => _state.Open(MenuKind.BoostShop);

    /// <summary>Clears every menu flag but <see cref="mainMenuIsActive"/>.</summary>
    public void SetMenuInactive() => _state.CloseAll();

    // ---- layout and content ------------------------------------------------------------------------------------

    /// <summary>Lays out everything below <paramref name="rect"/>, children before their parents.</summary>
    public void RefreshContentFitters(UiRect? rect) => MenuLayout.RefreshContentFitter(rect?.Transform);

    /// <summary>Switches the layout groups off for a frame and on again, so they lay out afresh.</summary>
    public IEnumerator UpdateRect(UiHorizontalLayout[] layouts) => MenuLayout.UpdateRect(layouts);

    /// <summary>Shows the content of the open pause or respawn menu again.</summary>
    public void ShowMenuContent() => _content.Show();

    /// <summary>Hides the content of the open pause or respawn menu; ends when the fade has.</summary>
    public IEnumerator HideMenuContent() => _content.Hide();

    // ---- set-up ------------------------------------------------------------------------------------------------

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
