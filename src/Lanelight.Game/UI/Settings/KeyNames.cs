using System.Text;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>How keys and actions read on screen.</summary>
public static class KeyNames
{
    public static string Display(Key key) => key switch
    {
        Key.Left => "LEFT ARROW",
        Key.Right => "RIGHT ARROW",
        Key.Up => "UP ARROW",
        Key.Down => "DOWN ARROW",
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.Escape => "ESC",
        Key.BackQuote => "`",
        Key.Minus => "-",
        Key.Equals => "=",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The keys of an action, "LEFT ARROW, A"; "NONE" when a rebinding took them all.</summary>
    public static string Display(IReadOnlyList<Key> keys)
    {
        if (keys.Count == 0) return "NONE";
        var text = new StringBuilder();
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(Display(keys[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// The keys of an action as they fit a box: in full while they fit ("LEFT ARROW, A"), else by their short names
    /// ("LEFT, A"; the left and right of a key read as one: "SHIFT, SPACE"), else the first and how many more ("LEFT +3").
    /// </summary>
    public static string Fitting(IReadOnlyList<Key> keys, Func<string, bool> fits)
    {
        string full = Display(keys);
        if (keys.Count == 0 || fits(full)) return full;
        var names = new List<string>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            string name = Controls.ControlNames.Short(keys[i]);
            if (!names.Contains(name)) names.Add(name);
        }
        string shortNames = string.Join(", ", names);
        if (fits(shortNames) || names.Count == 1) return shortNames;
        return names[0] + " +" + (names.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Display(InputAction action) => action switch
    {
        InputAction.Left => "MOVE LEFT",
        InputAction.Right => "MOVE RIGHT",
        InputAction.Shield => "SHIELD",
        InputAction.Boost => "BOOST",
        InputAction.Pause => "PAUSE",
        InputAction.Restart => "RESTART",
        _ => action.ToString().ToUpperInvariant(),
    };
}
