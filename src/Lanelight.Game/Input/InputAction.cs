namespace Lanelight.Game.Input;

/// <summary>
/// What the player means, whatever device said it. The first eight are moves of a run; the rest drive the menus.
/// Their default keys and pad controls are in <see cref="GameActions"/> and <see cref="GamepadMapping"/>.
/// </summary>
public enum InputAction
{
    Left,
    Right,
    Up,
    Down,
    Shield,
    Boost,
    Pause,
    Restart,

    /// <summary>Close what is open, go back (also pauses a run).</summary>
    Back,

    /// <summary>Press the focused control.</summary>
    Submit,

    NavigateUp,
    NavigateDown,
    NavigateLeft,
    NavigateRight,
}
