using Lanelight.Engine;

namespace Lanelight.Game.UI.Controls;

/// <summary>How the controls of an action read in a hint: the keys bound to it, or the pad's control for it.</summary>
public static class ControlNames
{
    /// <summary>The bound keys of an action, at most two ("LEFT / A"); null when it has none.</summary>
    public static string? Keys(InputBindings bindings, InputAction action)
    {
        var keys = bindings.KeysOf(action);
        if (keys.Count == 0) return null;
        string first = Short(keys[0]);
        if (keys.Count == 1) return first;
        string second = Short(keys[1]);
        // Left and right Shift read as one key.
        return second == first ? first : first + " / " + second;
    }

    /// <summary>The pad's control for an action (the first the pad maps to it); null when the pad has none.</summary>
    public static string? Pad(InputAction action)
    {
        var table = GamepadMapping.Table;
        for (int i = 0; i < table.Count; i++)
            if (table[i].Action == action) return Pad(table[i].Control);
        return null;
    }

    public static string Pad(GamepadControl control) => control switch
    {
        GamepadControl.South => "A",
        GamepadControl.East => "B",
        GamepadControl.West => "X",
        GamepadControl.North => "Y",
        GamepadControl.Start => "START",
        GamepadControl.Select => "SELECT",
        GamepadControl.LeftShoulder => "LB",
        GamepadControl.RightShoulder => "RB",
        GamepadControl.DpadUp or GamepadControl.LeftStickUp => "UP",
        GamepadControl.DpadDown or GamepadControl.LeftStickDown => "DOWN",
        GamepadControl.DpadLeft or GamepadControl.LeftStickLeft => "LEFT",
        GamepadControl.DpadRight or GamepadControl.LeftStickRight => "RIGHT",
        _ => control.ToString().ToUpperInvariant(),
    };

    /// <summary>A key as a hint names it: short, as printed on the key.</summary>
    public static string Short(Key key) => key switch
    {
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.LeftControl or Key.RightControl => "CTRL",
        Key.LeftAlt or Key.RightAlt => "ALT",
        Key.Escape => "ESC",
        Key.Enter => "ENTER",
        Key.BackQuote => "`",
        Key.Minus => "-",
        Key.Equals => "=",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };
}
