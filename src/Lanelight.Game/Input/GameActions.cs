using Lanelight.Engine;

namespace Lanelight.Game.Input;

/// <summary>
/// The game's actions as the engine's bindings know them: their default keys, their pad controls
/// (<see cref="GamepadMapping"/>), the moves of a run that share the one-key-one-move rule, the six the player may
/// move to other keys, and the keys kept for the menus and the window. The extension methods read and change a
/// world's bindings in the game's actions; the first of them puts the game's set into bindings that hold another.
/// </summary>
public static class GameActions
{
    public const int ActionCount = (int)InputAction.NavigateRight + 1;

    /// <summary>The actions a player may move to other keys.</summary>
    public static IReadOnlyList<InputAction> Rebindable { get; } =
        [InputAction.Left, InputAction.Right, InputAction.Shield, InputAction.Boost, InputAction.Pause, InputAction.Restart];

    /// <summary>Keys kept for the menus and the window: back, press, focus, mute and fullscreen.</summary>
    public static IReadOnlyList<Key> ReservedKeys { get; } = [Key.Escape, Key.Enter, Key.Tab, Key.M, Key.F11];

    private static readonly Key[][] Defaults = BuildDefaults();

    /// <summary>The set, numbered as <see cref="InputAction"/>; its menu actions carry the engine's names.</summary>
    public static InputActionSet Set { get; } = BuildSet();

    /// <summary>The action's name in the settings file and in the set: "left", "shield", "navigateup".</summary>
    public static string NameOf(InputAction action) => action.ToString().ToLowerInvariant();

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

    /// <summary>Fresh bindings of the game's actions with no input behind them: a table of keys only.</summary>
    public static InputBindings NewTable() => new(Set);

    // ---- the world's bindings in the game's actions ------------------------------------------------------

    /// <summary>The bindings, with the game's set in them.</summary>
    public static InputBindings ForGame(this InputBindings bindings)
    {
        if (bindings.Actions != Set) bindings.Use(Set);
        return bindings;
    }

    public static bool GetActionDown(this InputBindings bindings, InputAction action) => bindings.ForGame().GetActionDown((int)action);

    public static bool GetAction(this InputBindings bindings, InputAction action) => bindings.ForGame().GetAction((int)action);

    public static IReadOnlyList<Key> KeysOf(this InputBindings bindings, InputAction action) => bindings.ForGame().KeysOf((int)action);

    /// <summary>The move of a run this key says, if any.</summary>
    public static InputAction? MoveOf(this InputBindings bindings, Key key)
    {
        int a = bindings.ForGame().ExclusiveActionOf(key);
        return a == InputBindings.None ? null : (InputAction)a;
    }

    /// <summary>Moves a rebindable action onto one key; the move that had the key loses it (<paramref name="takenFrom"/>).</summary>
    public static bool TryRebind(this InputBindings bindings, InputAction action, Key key, out InputAction? takenFrom)
    {
        bool done = bindings.ForGame().TryRebind((int)action, key, out int from);
        takenFrom = from == InputBindings.None ? null : (InputAction)from;
        return done;
    }

    public static bool TrySetKeys(this InputBindings bindings, InputAction action, IReadOnlyList<Key> keys) =>
        bindings.ForGame().TrySetKeys((int)action, keys);

    // ---- the table -----------------------------------------------------------------------------------------

    private static InputActionSet BuildSet()
    {
        var actions = new InputActionDefinition[ActionCount];
        for (int a = 0; a < ActionCount; a++)
        {
            var action = (InputAction)a;
            actions[a] = new InputActionDefinition(NameOf(action), Defaults[a], GamepadMapping.ControlsOf(action),
                Exclusive: action <= InputAction.Restart, Rebindable: IsRebindable(action));
        }
        return new InputActionSet(actions, [.. ReservedKeys]);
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
