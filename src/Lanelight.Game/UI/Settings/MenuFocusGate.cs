using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The keyboard and pad focus is for the menus: it works while a menu (or the settings) is up and rests during a run,
/// when the arrows and the pad's buttons are moves, the shield and the boost, and no button should take them.
/// </summary>
public sealed class MenuFocusGate : Component
{
    public UiFocusNavigator? navigator;
    public MenuController? menus;
    public SettingsMenuController? settings;

    protected override void Update()
    {
        if (navigator == null || menus == null) return;
        bool menuUp = menus.menuIsActive || (settings != null && settings.IsOpen);
        if (navigator.Enabled != menuUp) navigator.Enabled = menuUp;
    }
}
