using Lanelight.Engine;

namespace Lanelight.Game.UI.Controls;

/// <summary>The kinds of device a player speaks to the game with.</summary>
public enum InputDevice { Keyboard, Gamepad, Mouse, Touch }

/// <summary>
/// Which device the player used last: a key, a pad control, a mouse press or a touch. The labels and hints on screen
/// name the controls of that device, so a player on the pad reads the pad's buttons and a player on touch the
/// gestures. The game starts on the keyboard (a desktop game).
/// </summary>
public sealed class InputDeviceWatcher : Component
{
    /// <summary>The mouse is pointer 0; touches have ids of their own.</summary>
    private const int MousePointer = 0;

    /// <summary>The device used last.</summary>
    public InputDevice Current { get; private set; } = InputDevice.Keyboard;

    /// <summary>Grows whenever <see cref="Current"/> changes, so a label knows to write itself again.</summary>
    public int Version { get; private set; }

    /// <summary>The game's watcher, or null (a menu built without the game around it).</summary>
    public static InputDeviceWatcher? Find(World world) => world.Find(MenuNames.Template)?.GetComponent<InputDeviceWatcher>();

    /// <summary>Sets the device by hand (tests, a scripted start).</summary>
    public void Use(InputDevice device)
    {
        if (device == Current) return;
        Current = device;
        Version++;
    }

    protected override void Update()
    {
        var input = World.Input;
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Phase != PointerPhase.Down) continue;
            Use(events[i].PointerId == MousePointer ? InputDevice.Mouse : InputDevice.Touch);
            return;
        }
        var pad = World.Gamepad;
        for (int c = 0; c < Gamepad.ControlCount; c++)
        {
            if (!pad.GetDown((GamepadControl)c)) continue;
            Use(InputDevice.Gamepad);
            return;
        }
        if (input.AnyKeyDown) Use(InputDevice.Keyboard);
    }
}
