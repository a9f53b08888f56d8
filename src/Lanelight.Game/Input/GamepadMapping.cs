using Lanelight.Engine;

namespace Lanelight.Game.Input;

/// <summary>
/// The one table of what each pad control says. In a run the d-pad and the stick move left and right, the south
/// button shields, the west button boosts, start pauses and east goes back; in the menus the d-pad and the stick move
/// the focus and the south button presses. A control may say a move and a menu action at once: what is open decides
/// which one is heard.
/// </summary>
public static class GamepadMapping
{
    public static IReadOnlyList<(GamepadControl Control, InputAction Action)> Table { get; } =
    [
        (GamepadControl.DpadLeft, InputAction.Left),
        (GamepadControl.LeftStickLeft, InputAction.Left),
        (GamepadControl.DpadRight, InputAction.Right),
        (GamepadControl.LeftStickRight, InputAction.Right),
        (GamepadControl.South, InputAction.Shield),
        (GamepadControl.West, InputAction.Boost),
        (GamepadControl.Start, InputAction.Pause),
        (GamepadControl.East, InputAction.Back),
        (GamepadControl.South, InputAction.Submit),
        (GamepadControl.DpadUp, InputAction.NavigateUp),
        (GamepadControl.LeftStickUp, InputAction.NavigateUp),
        (GamepadControl.DpadDown, InputAction.NavigateDown),
        (GamepadControl.LeftStickDown, InputAction.NavigateDown),
        (GamepadControl.DpadLeft, InputAction.NavigateLeft),
        (GamepadControl.LeftStickLeft, InputAction.NavigateLeft),
        (GamepadControl.DpadRight, InputAction.NavigateRight),
        (GamepadControl.LeftStickRight, InputAction.NavigateRight),
    ];

    private static readonly GamepadControl[][] ByAction = BuildByAction();

    /// <summary>The controls that say the action (a shared array: do not change it).</summary>
    public static GamepadControl[] ControlsOf(InputAction action) => ByAction[(int)action];

    private static GamepadControl[][] BuildByAction()
    {
        var lists = new List<GamepadControl>[GameActions.ActionCount];
        for (int a = 0; a < lists.Length; a++) lists[a] = [];
        foreach (var (control, action) in Table) lists[(int)action].Add(control);
        var result = new GamepadControl[lists.Length][];
        for (int a = 0; a < lists.Length; a++) result[a] = [.. lists[a]];
        return result;
    }
}
