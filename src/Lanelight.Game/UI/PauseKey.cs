using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// The pause key closes the pause menu too: the display's pause button, which the key presses to pause, is hidden
/// while the menu is up, so without this only the back key would get a player back to the run.
/// </summary>
public sealed class PauseKey : Component
{
    private MenuController? _menus;

    protected override void Awake() => _menus = GetComponent<MenuController>();

    protected override void Update()
    {
        if (_menus != null && _menus.pauseMenuIsActive && World.Bindings.GetActionDown(InputAction.Pause)) _menus.ResumeFromPauseKey();
    }
}
