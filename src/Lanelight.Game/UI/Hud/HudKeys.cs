using Lanelight.Engine;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// Keyboard and pad players' way to the in-run display's buttons: the pause action (P) presses the pause button
/// while it is up, the boost action (B) the boost button while the power-ups panel offers it. (Escape reaches the
/// menus over the bus as the back key.)
/// </summary>
public sealed class HudKeys : Component
{
    private GUIController? gui;

    protected override void Awake() => gui = GetComponent<GUIController>();

    protected override void Update()
    {
        if (gui == null) return;
        var bindings = World.Bindings;
        if (bindings.GetActionDown(InputAction.Pause) && gui.IsPauseShown) gui.Pause();
        else if (bindings.GetActionDown(InputAction.Boost) && gui.IsBoostOffered) gui.onBoostPressed();
    }
}
