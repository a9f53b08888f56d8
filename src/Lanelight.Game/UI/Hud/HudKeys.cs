using Lanelight.Engine;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// Keyboard players' way to the in-run display's buttons: P presses the pause button while it is up, B the boost
/// button while the power-ups panel offers it. (Escape reaches the menus over the bus as the back key.)
/// </summary>
public sealed class HudKeys : Component
{
    public Key pauseKey = Key.P;
    public Key boostKey = Key.B;

    private GUIController? gui;

    protected override void Awake() => gui = GetComponent<GUIController>();

    protected override void Update()
    {
        if (gui == null) return;
        var input = World.Input;
        if (input.GetKeyDown(pauseKey) && gui.IsPauseShown) gui.Pause();
        else if (input.GetKeyDown(boostKey) && gui.IsBoostOffered) gui.onBoostPressed();
    }
}
