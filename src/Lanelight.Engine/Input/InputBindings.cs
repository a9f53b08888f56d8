namespace Lanelight.Engine;

/// <summary>
/// Which keys say which <see cref="InputAction"/>, and whether an action was said this frame by a key or by the
/// gamepad (through <see cref="GamepadMapping"/>). The moves of a run share one rule: a key says at most one of them,
/// so binding a key to an action takes it away from the action that had it. A rebinding replaces every key the
/// action had: its default keys stop working for it and are free for others. The menu actions (back, submit,
/// navigation) keep their keys, and the reserved keys can never be bound, so the menus and the window stay usable
/// whatever the bindings.
/// </summary>
public sealed class InputBindings
{
    public const int ActionCount = (int)InputAction.NavigateRight + 1;

    /// <summary>The actions a player may move to other keys.</summary>
    public static IReadOnlyList<InputAction> Rebindable { get; } =
        [InputAction.Left, InputAction.Right, InputAction.Shield, InputAction.Boost, InputAction.Pause, InputAction.Restart];

    /// <summary>Keys kept for the menus and the window: back, press, focus, mute and fullscreen.</summary>
    public static IReadOnlyList<Key> ReservedKeys { get; } = [Key.Escape, Key.Enter, Key.Tab, Key.M, Key.F11];

    private static readonly Key[][] Defaults = BuildDefaults();

    private readonly Key[][] _keys = new Key[ActionCount][];
    private readonly InputState? _input;
    private readonly Gamepad? _gamepad;

    /// <summary>Bindings that answer for this input and pad (either may be missing: a table only, or keys only).</summary>
    public InputBindings(InputState? input = null, Gamepad? gamepad = null)
    {
        _input = input;
        _gamepad = gamepad;
        ResetToDefaults();
    }

    /// <summary>
    /// While a rebinding waits for its key, no action is said by anything: the key the player presses is for the
    /// binding alone.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Grows by one with every change, so a view of the bindings knows when to redraw.</summary>
    public int Version { get; private set; }

    public static bool IsRebindable(InputAction action)
    {
        for (int i = 0; i < Rebindable.Count; i++)
            if (Rebindable[i] == action) return true;
        return false;
    }

    public static bool IsReserved(Key key)
    {
        for (int i = 0; i < ReservedKeys.Count; i++)
            if (ReservedKeys[i] == key) return true;
        return false;
    }

    /// <summary>The keys an action starts with.</summary>
    public static IReadOnlyList<Key> DefaultKeysOf(InputAction action) => Defaults[(int)action];

    /// <summary>The keys that say the action now (empty when a rebinding took its last key).</summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => _keys[(int)action];

    /// <summary>The move of a run this key says, if any.</summary>
    public InputAction? MoveOf(Key key)
    {
        for (int a = 0; a <= (int)InputAction.Restart; a++)
            if (Array.IndexOf(_keys[a], key) >= 0) return (InputAction)a;
        return null;
    }

    /// <summary>Every action back on its default keys.</summary>
    public void ResetToDefaults()
    {
        for (int a = 0; a < ActionCount; a++) _keys[a] = (Key[])Defaults[a].Clone();
        Version++;
    }

    /// <summary>
    /// Moves a rebindable action onto one key: the action loses its old keys, and the move that had this key loses it
    /// (<paramref name="takenFrom"/>). False, and nothing changes, for an action that cannot be rebound, a reserved key
    /// or no key.
    /// </summary>
    public bool TryRebind(InputAction action, Key key, out InputAction? takenFrom)
    {
        takenFrom = null;
        if (!IsRebindable(action) || key == Key.None || IsReserved(key)) return false;
        var owner = MoveOf(key);
        if (owner != action) takenFrom = owner;
        SetKeysOf(action, [key]);
        return true;
    }

    /// <summary>
    /// Puts a rebindable action on these keys (as read back from a settings file): reserved keys, no key and repeats
    /// are left out, and each key is taken from the move that had it. False when the action cannot be rebound.
    /// </summary>
    public bool TrySetKeys(InputAction action, IReadOnlyList<Key> keys)
    {
        if (!IsRebindable(action)) return false;
        var kept = new List<Key>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key == Key.None || IsReserved(key) || kept.Contains(key)) continue;
            kept.Add(key);
        }
        SetKeysOf(action, [.. kept]);
        return true;
    }

    private void SetKeysOf(InputAction action, Key[] keys)
    {
        // A key says one move at most: every other move gives these keys up.
        for (int a = 0; a <= (int)InputAction.Restart; a++)
        {
            if (a == (int)action) continue;
            var had = _keys[a];
            int keep = 0;
            for (int i = 0; i < had.Length; i++)
                if (Array.IndexOf(keys, had[i]) < 0) keep++;
            if (keep == had.Length) continue;
            var left = new Key[keep];
            int n = 0;
            for (int i = 0; i < had.Length; i++)
                if (Array.IndexOf(keys, had[i]) < 0) left[n++] = had[i];
            _keys[a] = left;
        }
        _keys[(int)action] = keys;
        Version++;
    }

    /// <summary>A key bound to the action or a pad control mapped to it went down this frame.</summary>
    public bool GetActionDown(InputAction action)
    {
        if (Suspended) return false;
        if (_input != null)
        {
            var keys = _keys[(int)action];
            for (int i = 0; i < keys.Length; i++)
                if (_input.GetKeyDown(keys[i])) return true;
        }
        return _gamepad != null && _gamepad.GetActionDown(action);
    }

    /// <summary>A key bound to the action or a pad control mapped to it is held.</summary>
    public bool GetAction(InputAction action)
    {
        if (Suspended) return false;
        if (_input != null)
        {
            var keys = _keys[(int)action];
            for (int i = 0; i < keys.Length; i++)
                if (_input.GetKey(keys[i])) return true;
        }
        return _gamepad != null && _gamepad.GetAction(action);
    }

    private static Key[][] BuildDefaults()
    {
        var d = new Key[ActionCount][];
        d[(int)InputAction.Left] = [Key.Left, Key.A];
        d[(int)InputAction.Right] = [Key.Right, Key.D];
        d[(int)InputAction.Up] = [Key.Up, Key.W];
        d[(int)InputAction.Down] = [Key.Down, Key.S];
        d[(int)InputAction.Shield] = [Key.LeftShift, Key.RightShift];
        d[(int)InputAction.Boost] = [Key.B];
        d[(int)InputAction.Pause] = [Key.P];
        d[(int)InputAction.Restart] = [Key.R];
        d[(int)InputAction.Back] = [Key.Escape];
        d[(int)InputAction.Submit] = [Key.Enter];
        d[(int)InputAction.NavigateUp] = [Key.Up];
        d[(int)InputAction.NavigateDown] = [Key.Down];
        d[(int)InputAction.NavigateLeft] = [Key.Left];
        d[(int)InputAction.NavigateRight] = [Key.Right];
        return d;
    }
}
