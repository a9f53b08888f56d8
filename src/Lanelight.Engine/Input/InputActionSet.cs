namespace Lanelight.Engine;

/// <summary>
/// One action of an <see cref="InputActionSet"/>: its name (as settings files say it), the keys it starts with and
/// the pad controls that say it. An exclusive action shares one rule with the other exclusive ones: a key says at most
/// one of them. A rebindable action may be moved to other keys by the player.
/// </summary>
public sealed record InputActionDefinition(
    string Name,
    IReadOnlyList<Key> DefaultKeys,
    IReadOnlyList<GamepadControl> PadControls,
    bool Exclusive = false,
    bool Rebindable = false);

/// <summary>
/// The actions a world's input can say, numbered in the order given, and the keys no action may be bound to. The
/// engine knows only the actions of its menus (<see cref="UiActionNames"/>, in <see cref="Ui"/>); a game brings a set
/// of its own that holds them too.
/// </summary>
public sealed class InputActionSet
{
    private readonly InputActionDefinition[] _actions;
    private readonly Key[][] _defaults;
    private readonly GamepadControl[][] _pad;
    private readonly Key[] _reserved;

    public InputActionSet(IReadOnlyList<InputActionDefinition> actions, IReadOnlyList<Key>? reservedKeys = null)
    {
        _actions = [.. actions];
        _defaults = new Key[_actions.Length][];
        _pad = new GamepadControl[_actions.Length][];
        for (int a = 0; a < _actions.Length; a++)
        {
            _defaults[a] = [.. _actions[a].DefaultKeys];
            _pad[a] = [.. _actions[a].PadControls];
        }
        _reserved = reservedKeys == null ? [] : [.. reservedKeys];
    }

    /// <summary>
    /// The engine's own: submit, back and the four focus moves, on Enter, Escape and the arrows, and on the pad's south
    /// and east buttons, d-pad and left stick.
    /// </summary>
    public static InputActionSet Ui { get; } = new(
    [
        new(UiActionNames.Back, [Key.Escape], [GamepadControl.East]),
        new(UiActionNames.Submit, [Key.Enter], [GamepadControl.South]),
        new(UiActionNames.NavigateUp, [Key.Up], [GamepadControl.DpadUp, GamepadControl.LeftStickUp]),
        new(UiActionNames.NavigateDown, [Key.Down], [GamepadControl.DpadDown, GamepadControl.LeftStickDown]),
        new(UiActionNames.NavigateLeft, [Key.Left], [GamepadControl.DpadLeft, GamepadControl.LeftStickLeft]),
        new(UiActionNames.NavigateRight, [Key.Right], [GamepadControl.DpadRight, GamepadControl.LeftStickRight]),
    ], [Key.Escape, Key.Enter, Key.Tab]);

    public int Count => _actions.Length;

    public InputActionDefinition this[int action] => _actions[action];

    /// <summary>The number of the action with this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int a = 0; a < _actions.Length; a++)
            if (_actions[a].Name == name) return a;
        return -1;
    }

    /// <summary>The keys an action starts with (a shared array: do not change it).</summary>
    internal Key[] DefaultsOf(int action) => _defaults[action];

    /// <summary>The pad controls that say the action (a shared array: do not change it).</summary>
    public GamepadControl[] ControlsOf(int action) => _pad[action];

    /// <summary>Keys no action may be bound to.</summary>
    public IReadOnlyList<Key> ReservedKeys => _reserved;

    public bool IsReserved(Key key) => Array.IndexOf(_reserved, key) >= 0;
}

/// <summary>The names of the actions the engine's menus listen to; a game's action set names its menu actions so.</summary>
public static class UiActionNames
{
    public const string Back = "back";
    public const string Submit = "submit";
    public const string NavigateUp = "navigateup";
    public const string NavigateDown = "navigatedown";
    public const string NavigateLeft = "navigateleft";
    public const string NavigateRight = "navigateright";
}
