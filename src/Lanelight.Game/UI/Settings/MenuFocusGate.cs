using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The keyboard and pad focus is for the menus: it works while a menu (or the settings) is up and rests during a run,
/// when the arrows and the pad's buttons are moves, the shield and the boost, and no button should take them. It also
/// listens behind the black screen of a transition, so a key pressed there is kept for the menu that comes (Enter
/// during the start-up splash plays). After a key or the pad the focus frame shows on every menu that opens, and a
/// dialog opened from the main menu (a shop, the settings) hands the focus back, when it closes, to the button that
/// opened it, so the next Enter does not start a run the player did not ask for.
/// </summary>
public sealed class MenuFocusGate : Component
{
    public UiFocusNavigator? navigator;
    public MenuController? menus;
    public SettingsMenuController? settings;

    /// <summary>How long after the main menu is back the focus may still be handed back (its fade-in, with room).</summary>
    public const float ReturnSeconds = 1f;

    private Controls.InputDeviceWatcher? _devices;
    private int _devicesVersion = -1;
    private bool _mainMenuWasOpen;
    private UiButton? _returnTo;
    private float _returnBefore = -1f;

    protected override void Start() => _devices = Controls.InputDeviceWatcher.Find(World);

    protected override void Update()
    {
        if (navigator == null || menus == null) return;
        bool menuUp = menus.menuIsActive || menus.IsTransitionInProgress || (settings != null && settings.IsOpen);
        if (navigator.Enabled != menuUp) navigator.Enabled = menuUp;
        if (_devices != null && _devices.Version != _devicesVersion)
        {
            _devicesVersion = _devices.Version;
            if (_devices.Current is Controls.InputDevice.Keyboard or Controls.InputDevice.Gamepad) navigator.KeyboardMode = true;
        }
        FollowDialogsOverTheMainMenu();
    }

    private void FollowDialogsOverTheMainMenu()
    {
        bool mainMenuOpen = menus!.IsMainMenuOpen && (settings == null || !settings.IsOpen);
        if (_mainMenuWasOpen != mainMenuOpen)
        {
            _mainMenuWasOpen = mainMenuOpen;
            if (!mainMenuOpen)
            {
                // A run starting takes the focus nowhere; a dialog coming over the menu remembers its opener.
                _returnTo = menus.IsTransitionInProgress ? null : navigator!.Focused;
                _returnBefore = -1f;
            }
            else if (_returnTo != null)
            {
                _returnBefore = Time.UnscaledTime + ReturnSeconds;
            }
        }
        if (!mainMenuOpen || _returnTo == null || _returnBefore < 0f) return;
        if (Time.UnscaledTime > _returnBefore || _returnTo.IsDestroyed || !navigator!.KeyboardMode)
        {
            _returnTo = null;
            return;
        }
        // The menu fades in from nothing: its buttons can take the focus from its second frame on.
        if (!navigator.IsNavigable(_returnTo)) return;
        navigator.SetFocus(_returnTo);
        _returnTo = null;
    }
}
