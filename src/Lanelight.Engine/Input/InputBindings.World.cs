namespace Lanelight.Engine;

public sealed partial class World
{
    private Gamepad? _gamepad;
    private InputBindings? _bindings;

    /// <summary>The world's gamepad, made on first use; the host reports the pad into it before each frame.</summary>
    public Gamepad Gamepad => _gamepad ??= new Gamepad(Time);

    /// <summary>
    /// The world's key bindings and the actions its keys and pad say this frame; made on first use with the engine's
    /// menu actions, until the game puts its own set in (<see cref="InputBindings.Use"/>).
    /// </summary>
    public InputBindings Bindings => _bindings ??= new InputBindings(InputActionSet.Ui, Input, Gamepad);
}
