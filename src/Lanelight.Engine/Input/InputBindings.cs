namespace Lanelight.Engine;

/// <summary>
/// Which keys say which action of an <see cref="InputActionSet"/>, and whether an action was said this frame by a key
/// or by a pad control the set gives it. Exclusive actions share one rule: a key says at most one of them, so binding
/// a key to an action takes it away from the exclusive action that had it. A rebinding replaces every key the action
/// had: its default keys stop working for it and are free for others. The set's reserved keys can never be bound, so
/// the menus and the window stay usable whatever the bindings. Actions are numbered as in the set.
/// </summary>
public sealed class InputBindings
{
    /// <summary>No action (a key no exclusive action has, say).</summary>
    public const int None = -1;

    private Key[][] _keys = [];
    private readonly InputState? _input;
    private readonly Gamepad? _gamepad;

    /// <summary>Bindings of the set that answer for this input and pad (either may be missing: a table only, or keys only).</summary>
    public InputBindings(InputActionSet actions, InputState? input = null, Gamepad? gamepad = null)
    {
        _input = input;
        _gamepad = gamepad;
        Actions = actions;
        Use(actions);
    }

    public InputActionSet Actions { get; private set; }

    /// <summary>
    /// While a rebinding waits for its key, no action is said by anything: the key the player presses is for the
    /// binding alone.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Grows by one with every change, so a view of the bindings knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>Puts another set of actions in, every action on its default keys.</summary>
    public void Use(InputActionSet actions)
    {
        Actions = actions;
        _keys = new Key[actions.Count][];
        ResetToDefaults();
    }

    /// <summary>The keys that say the action now (empty when a rebinding took its last key).</summary>
    public IReadOnlyList<Key> KeysOf(int action) => _keys[action];

    /// <summary>The exclusive action this key says, or <see cref="None"/>.</summary>
    public int ExclusiveActionOf(Key key)
    {
        for (int a = 0; a < _keys.Length; a++)
            if (Actions[a].Exclusive && Array.IndexOf(_keys[a], key) >= 0) return a;
        return None;
    }

    /// <summary>Every action back on its default keys.</summary>
    public void ResetToDefaults()
    {
        for (int a = 0; a < _keys.Length; a++) _keys[a] = (Key[])Actions.DefaultsOf(a).Clone();
        Version++;
    }

    /// <summary>
    /// Moves a rebindable action onto one key: the action loses its old keys, and the exclusive action that had this
    /// key loses it (<paramref name="takenFrom"/>, else <see cref="None"/>). False, and nothing changes, for an action
    /// that cannot be rebound, a reserved key or no key.
    /// </summary>
    public bool TryRebind(int action, Key key, out int takenFrom)
    {
        takenFrom = None;
        if (!Actions[action].Rebindable || key == Key.None || Actions.IsReserved(key)) return false;
        int owner = ExclusiveActionOf(key);
        if (owner != action) takenFrom = owner;
        SetKeysOf(action, [key]);
        return true;
    }

    /// <summary>
    /// Puts a rebindable action on these keys (as read back from a settings file): reserved keys, no key and repeats
    /// are left out, and each key is taken from the exclusive action that had it. False when the action cannot be rebound.
    /// </summary>
    public bool TrySetKeys(int action, IReadOnlyList<Key> keys)
    {
        if (!Actions[action].Rebindable) return false;
        var kept = new List<Key>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key == Key.None || Actions.IsReserved(key) || kept.Contains(key)) continue;
            kept.Add(key);
        }
        SetKeysOf(action, [.. kept]);
        return true;
    }

    private void SetKeysOf(int action, Key[] keys)
    {
        // The same keys again change nothing: views of the bindings (the key hints) are not redrawn for them.
        bool changed = !_keys[action].AsSpan().SequenceEqual(keys);
        // A key says one exclusive action at most: every other gives these keys up.
        for (int a = 0; a < _keys.Length; a++)
        {
            if (a == action || !Actions[a].Exclusive) continue;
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
            changed = true;
        }
        _keys[action] = keys;
        if (changed) Version++;
    }

    /// <summary>A key bound to the action or a pad control of it went down this frame.</summary>
    public bool GetActionDown(int action)
    {
        if (Suspended || action < 0) return false;
        if (_input != null)
        {
            var keys = _keys[action];
            for (int i = 0; i < keys.Length; i++)
                if (_input.GetKeyDown(keys[i])) return true;
        }
        if (_gamepad == null) return false;
        var controls = Actions.ControlsOf(action);
        for (int i = 0; i < controls.Length; i++)
            if (_gamepad.GetDown(controls[i])) return true;
        return false;
    }

    /// <summary>A key bound to the action or a pad control of it is held.</summary>
    public bool GetAction(int action)
    {
        if (Suspended || action < 0) return false;
        if (_input != null)
        {
            var keys = _keys[action];
            for (int i = 0; i < keys.Length; i++)
                if (_input.GetKey(keys[i])) return true;
        }
        if (_gamepad == null) return false;
        var controls = Actions.ControlsOf(action);
        for (int i = 0; i < controls.Length; i++)
            if (_gamepad.Get(controls[i])) return true;
        return false;
    }

    /// <summary>The action with this name in the current set, or <see cref="None"/>.</summary>
    public int Find(string name) => Actions.IndexOf(name);
}
