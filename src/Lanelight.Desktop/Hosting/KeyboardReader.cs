using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>Copies the window's keyboard into the engine's input state once per frame.</summary>
internal sealed class KeyboardReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    /// <param name="consoleOpen">While the console is open the game hears only the key that closes it; keys held are let go.</param>
    public void Poll(InputState input, bool consoleOpen = false)
    {
        for (int i = 0; i < Map.Length; i++)
        {
            var (key, raylibKey) = Map[i];
            if (!ConsoleInput.ReachesGame(key, consoleOpen))
            {
                input.SetKey(key, false);
                continue;
            }
            bool held = Raylib.IsKeyDown(raylibKey);
            // A key pressed and released between two frames still counts as one press.
            if (!held && Raylib.IsKeyPressed(raylibKey)) input.TapKey(key);
            else input.SetKey(key, held);
        }
    }

    /// <summary>The raylib key for each engine key.</summary>
    internal static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.BackQuote => KeyboardKey.Grave,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Delete => KeyboardKey.Delete,
        _ => KeyboardKey.Null,
    };

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            var raylibKey = ToRaylib(key);
            if (raylibKey != KeyboardKey.Null) map.Add((key, raylibKey));
        }
        return [.. map];
    }
}
