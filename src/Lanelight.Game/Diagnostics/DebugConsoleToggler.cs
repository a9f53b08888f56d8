using Lanelight.Engine;

namespace Lanelight.Game.Diagnostics;

/// <summary>
/// Shows or hides the console's pop-up: once at its first frame (so the pop-up starts the opposite of how it was
/// built), whenever its control is used, and on the backquote key.
/// </summary>
public sealed class DebugConsoleToggler : Component
{
    /// <summary>The console object; kept for the scene, not used by the code.</summary>
    public GameObject? console;

    /// <summary>The fade group of the pop-up: opacity, touch blocking, interactability.</summary>
    public UiGroup? popupGroup;

    protected override void Start() => Toggle();

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.BackQuote)) Toggle();
    }

    public void Toggle()
    {
        if (popupGroup == null) return;
        bool show = popupGroup.Alpha == 0f;
        popupGroup.Alpha = show ? 1f : 0f;
        popupGroup.BlocksRaycasts = show;
        popupGroup.Interactable = show;
    }
}
