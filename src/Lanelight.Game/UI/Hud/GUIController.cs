using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// What the player sees over a run: this run's coins and gems, the pause button, and the power-ups panel with the
/// boost button and the boosts owned. The counters and the pause button fade in when a run starts and out while a
/// menu is up. The panel is offered only at the start of a run (once the tutorial is done): it fades out by itself
/// <see cref="hidePowerUpsPanelAfter"/> seconds of game time later, or as soon as a boost is used.
/// </summary>
public sealed class GUIController : Component
{
    /// <summary>Speed of hiding the in-run display: 1/speed seconds of real time. The timer widgets share it.</summary>
    public static float fadeSpeed = 5f;

    /// <summary>Speed of showing the in-run display: 1/speed seconds of real time. The timer widgets share it.</summary>
    public static float unFadeSpeed = 5f;

    private const string MakePowerUpsPanelInactiveCall = nameof(makePowerUpsPanelInactive);

    public UiGroup? stats;
    public UiGroup? pause;
    public UiGroup? powerUpsPanel;

    /// <summary>The distance and the best run's, shown and hidden with the counters.</summary>
    public UiGroup? progress;
    public UiText? coinsText;
    public UiText? gemsText;
    public UiText? boostsText;
    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    internal UIFader? guiElementsFader;
    internal UIFader? powerUpsFader;
    private PlayerController playerController = null!;

    /// <summary>Seconds of game time the power-ups panel stays offered after a run starts.</summary>
    public float hidePowerUpsPanelAfter = 5f;

    /// <summary>The power-ups panel is currently offered (it may still be hidden while a menu is up).</summary>
    public bool isPowerUpsPanelActive;

    /// <summary>The pause button is up and takes presses.</summary>
    public bool IsPauseShown => IsShown(pause);

    /// <summary>The power-ups panel is offered and up, so the boost can be taken.</summary>
    public bool IsBoostOffered => isPowerUpsPanelActive && IsShown(powerUpsPanel);

    protected override void Awake()
    {
        var services = ServiceLocator.Current!;
        eventManager = services.Get<EventManager>();
        subscriptions
            .On(GameEvent.HIDE_GUI, HideGUI)
            .On(GameEvent.SHOW_GUI, ShowGUI)
            .On(GameEvent.LEVEL_POST_INIT_READY, ShowInitialGUI)
            .On(GameEvent.COIN_COLLECTED, UpdateCoins)
            .On(GameEvent.GEM_COLLECTED, UpdateGems)
            .On(GameEvent.SHOW_POWER_UPS_PANEL, makePowerUpsPanelActive);
        playerController = services.Get<PlayerController>();
    }

    protected override void OnEnable() => subscriptions.StartListening(eventManager);

    protected override void OnDisable() => subscriptions.StopListening(eventManager);

    protected override void Start()
    {
        if (stats == null || pause == null || powerUpsPanel == null)
        {
            Log.Error($"GUIController on '{Name}' lacks its counters, pause button or power-ups panel; the in-run display stays hidden");
            return;
        }
        guiElementsFader = progress != null ? new UIFader([stats, pause, progress]) : new UIFader([stats, pause]);
        powerUpsFader = new UIFader(powerUpsPanel);
    }

    public void ShowLevelGUI() => Unfade(guiElementsFader);

    /// <summary>A menu comes up: the counters, the pause button and the panel fade; the panel stays offered.</summary>
    public void HideGUI()
    {
        Fade(guiElementsFader);
        HidePowerUpsPanel();
    }

    /// <summary>Back to the run (not the demo): the display returns, and the panel with it while it is offered.</summary>
    public void ShowGUI(EventArg isDemoObj)
    {
        if (isDemoObj.Bool) return;
        if (!GameManager.IS_TRAILER_MODE) ShowLevelGUI();
        if (isPowerUpsPanelActive) ShowPowerUpsPanel();
    }

    /// <summary>A new track is ready. For a run: fresh counts, the display fades in, the panel's time starts over.</summary>
    public void ShowInitialGUI(EventArg isDemoObj)
    {
        if (isDemoObj.Bool) return;
        UpdateCoins();
        UpdateGems();
        ShowLevelGUI();
        CancelInvoke(MakePowerUpsPanelInactiveCall);
        Invoke(MakePowerUpsPanelInactiveCall, hidePowerUpsPanelAfter);
    }

    public void makePowerUpsPanelActive()
    {
        isPowerUpsPanelActive = true;
        ShowPowerUpsPanel();
    }

    public void ShowPowerUpsPanel()
    {
        if (!isPowerUpsPanelActive) return;
        CountLabel.Show(boostsText, GlobalGameData.Boosts);
        Unfade(powerUpsFader);
    }

    /// <summary>The offer's time is over (also the delayed call of that name).</summary>
    public void makePowerUpsPanelInactive()
    {
        isPowerUpsPanelActive = false;
        HidePowerUpsPanel();
    }

    public void HidePowerUpsPanel() => Fade(powerUpsFader);

    public void UpdateCoins()
    {
        CountLabel.Show(coinsText, playerController.GetRunProgress().Coins);
    }

    public void UpdateGems()
    {
        CountLabel.Show(gemsText, playerController.GetRunProgress().Gems);
    }

    /// <summary>The pause button: the menus decide whether that pauses or resumes.</summary>
    public void Pause() => eventManager.TriggerEvent(GameEvent.TOGGLE_PAUSE);

    /// <summary>
    /// The boost button. With no boost left it asks for the boost shop; otherwise the offer ends, the boost starts and
    /// one boost leaves the wallet (written with the wallet's next save).
    /// </summary>
    public void onBoostPressed()
    {
        if (GlobalGameData.Boosts < 1)
        {
            eventManager.TriggerEvent(GameEvent.NO_BOOSTS);
            return;
        }
        isPowerUpsPanelActive = false;
        HidePowerUpsPanel();
        eventManager.TriggerEvent(GameEvent.BOOST);
        GlobalGameData.DecrementBoosts(1);
    }

    private void Unfade(UIFader? fader)
    {
        if (fader != null) StartCoroutine(fader.unFadeCanvasGroups(unFadeSpeed, true));
    }

    private void Fade(UIFader? fader)
    {
        if (fader != null) StartCoroutine(fader.fadeCanvasGroups(fadeSpeed));
    }

    private static bool IsShown(UiGroup? group) => group != null && group.Alpha > 0f && group.Interactable && group.BlocksRaycasts;
}
