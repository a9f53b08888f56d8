using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Settings;

/// <summary>Which menu the settings were opened from; closing them goes back there.</summary>
public enum SettingsMenuOrigin { MainMenu, PauseMenu }

/// <summary>
/// Opens and closes the settings menu over the main menu or the pause menu. While it is up, the menu below is
/// hidden and does not hear the back key; the back key (Escape, the pad's east button) or the BACK button close the
/// settings and bring that menu back. If the menu below goes away meanwhile (the pause key resumed the run, a
/// restart began), the settings close with it.
/// </summary>
public sealed class SettingsMenuController : Component
{
    public UiGroup? menuGroup;

    /// <summary>The line that tells what a rebinding or a reset did.</summary>
    public UiText? keyStatusText;
    public float fadeSpeed = 5f;
    public float unFadeSpeed = 5f;

    private readonly List<KeyBindingRow> _rows = [];
    private UIFader? _fader;
    private MenuController? _menus;
    private PreferencesService? _service;
    private bool _restoreBelowAtFrameEnd;

    public bool IsOpen { get; private set; }
    public SettingsMenuOrigin Origin { get; private set; }

    /// <summary>The settings service, or null (logged once per control) when the game has none.</summary>
    internal static PreferencesService? FindService(Component asker)
    {
        var services = ServiceLocator.Current;
        if (services != null && services.IsRegistered<PreferencesService>()) return services.Get<PreferencesService>();
        Log.Error($"{asker.GetType().Name} on '{asker.Name}': no {nameof(PreferencesService)} is registered; the control does nothing");
        return null;
    }

    protected override void Awake()
    {
        _service = FindService(this);
        if (menuGroup != null) _fader = new UIFader(menuGroup);
        else Log.Error($"{nameof(SettingsMenuController)} on '{Name}': menuGroup is not set; the settings cannot be shown");
        GameObject.GetComponentsInChildren(_rows, includeInactive: true);
    }

    public bool AnyKeyRowWaiting()
    {
        for (int i = 0; i < _rows.Count; i++)
            if (_rows[i].IsWaiting) return true;
        return false;
    }

    /// <summary>Shows the settings over a menu. Nothing happens while they are up already or no menu is there to return to.</summary>
    public void Open(SettingsMenuOrigin origin)
    {
        if (IsOpen || _fader == null) return;
        var menus = Menus();
        if (menus == null || menus.IsTransitionInProgress) return;
        if (origin == SettingsMenuOrigin.MainMenu && !menus.IsMainMenuOpen) return;
        if (origin == SettingsMenuOrigin.PauseMenu && !menus.pauseMenuIsActive) return;

        Origin = origin;
        IsOpen = true;
        _restoreBelowAtFrameEnd = false;
        // The menu below stays open underneath (a restart or the end of the run still hides it) and leaves the back
        // key to the settings; only its dialog makes way.
        menus.Cover();
        if (origin == SettingsMenuOrigin.PauseMenu) menus.StartCoroutine(menus.HideMenuContent());
        else menus.MainMenuMakeWay();
        StartCoroutine(_fader.unFadeCanvasGroups(unFadeSpeed, true));
    }

    /// <summary>Every key back on its default.</summary>
    public void ResetKeys()
    {
        if (_service == null) return;
        _service.ResetKeyBindings(Time.UnscaledTime);
        if (keyStatusText != null) keyStatusText.Text = "EVERY KEY IS BACK ON ITS DEFAULT";
    }

    public void OpenFromMainMenu() => Open(SettingsMenuOrigin.MainMenu);

    public void OpenFromPauseMenu() => Open(SettingsMenuOrigin.PauseMenu);

    /// <summary>Hides the settings; the menu below comes back at the end of the frame, once every key of the frame has been heard.</summary>
    public void Close()
    {
        if (!CloseQuietly()) return;
        _restoreBelowAtFrameEnd = true;
    }

    private bool CloseQuietly()
    {
        if (!IsOpen) return false;
        IsOpen = false;
        for (int i = 0; i < _rows.Count; i++) _rows[i].StopWaiting();
        if (_fader == null) return true;
        // Over the main menu the settings go at once, so the menu's title fades in alone instead of through them.
        if (Origin == SettingsMenuOrigin.MainMenu) _fader.HideAtOnce();
        StartCoroutine(_fader.fadeCanvasGroups(fadeSpeed));
        return true;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var menus = Menus();
        if (menus == null || !IsBelowStillThere(menus))
        {
            CloseQuietly();
            return;
        }
        if (World.Bindings.GetActionDown(InputAction.Back)) Close();
    }

    protected override void LateUpdate()
    {
        if (!_restoreBelowAtFrameEnd) return;
        _restoreBelowAtFrameEnd = false;
        var menus = Menus();
        if (menus == null || !IsBelowStillThere(menus)) return;
        menus.Uncover();
        if (Origin == SettingsMenuOrigin.PauseMenu) menus.ShowMenuContent();
        else menus.ShowMainMenu();
    }

    private bool IsBelowStillThere(MenuController menus)
    {
        if (menus.IsTransitionInProgress || !menus.menuIsActive || !menus.IsCovered) return false;
        return Origin == SettingsMenuOrigin.PauseMenu ? menus.pauseMenuIsActive && Time.TimeScale == 0f : menus.mainMenuIsActive;
    }

    private MenuController? Menus()
    {
        if (_menus != null && !_menus.IsDestroyed) return _menus;
        _menus = World.Find(MenuNames.Template)?.GetComponent<MenuController>();
        return _menus;
    }
}
