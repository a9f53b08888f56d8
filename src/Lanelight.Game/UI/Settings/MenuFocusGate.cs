using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The keyboard and pad focus is for the menus: it works while a menu (or the settings) is up and rests during a run,
/// when the arrows and the pad's buttons are moves, the shield and the boost, and no button should take them. It also
/// listens behind the black screen of a transition, so a key pressed there is kept for the menu that comes (Enter
/// during the start-up splash plays). After a key or the pad the focus frame shows on every menu that opens.
/// </summary>
public sealed class MenuFocusGate : Component
{
    public UiFocusNavigator? navigator;
    public MenuController? menus;
    public SettingsMenuController? settings;

    private Controls.InputDeviceWatcher? _devices;
    private int _devicesVersion = -1;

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
    }
}
