using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Input;

/// <summary>
/// Copies the first gamepad into the engine's pad once per frame: its buttons by position and its left stick. A pad
/// plugged in or pulled out is logged once, and a pad that went away lets go of everything it held.
/// </summary>
internal sealed class GamepadPoller
{
    private const int PadIndex = 0;

    /// <summary>Each engine control and the button in that place on a raylib pad.</summary>
    internal static readonly (GamepadControl Control, GamepadButton Button)[] Buttons =
    [
        (GamepadControl.DpadUp, GamepadButton.LeftFaceUp),
        (GamepadControl.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadControl.DpadLeft, GamepadButton.LeftFaceLeft),
        (GamepadControl.DpadRight, GamepadButton.LeftFaceRight),
        (GamepadControl.South, GamepadButton.RightFaceDown),
        (GamepadControl.East, GamepadButton.RightFaceRight),
        (GamepadControl.West, GamepadButton.RightFaceLeft),
        (GamepadControl.North, GamepadButton.RightFaceUp),
        (GamepadControl.Start, GamepadButton.MiddleRight),
        (GamepadControl.Select, GamepadButton.MiddleLeft),
        (GamepadControl.LeftShoulder, GamepadButton.LeftTrigger1),
        (GamepadControl.RightShoulder, GamepadButton.RightTrigger1),
    ];

    private bool _connected;

    public void Poll(Gamepad pad)
    {
        bool available = Raylib.IsGamepadAvailable(PadIndex);
        if (available != _connected)
        {
            _connected = available;
            pad.IsConnected = available;
            if (available)
            {
                pad.Name = Raylib.GetGamepadName_(PadIndex);
                Log.Info($"Gamepad connected: {pad.Name}");
            }
            else
            {
                pad.Clear();
                Log.Info($"Gamepad disconnected: {pad.Name}");
            }
        }
        if (!available) return;

        for (int i = 0; i < Buttons.Length; i++)
        {
            var (control, button) = Buttons[i];
            bool held = Raylib.IsGamepadButtonDown(PadIndex, button);
            // A press and release between two frames still counts as one press.
            if (!held && Raylib.IsGamepadButtonPressed(PadIndex, button)) pad.TapButton(control);
            pad.SetButton(control, held);
        }
        pad.SetLeftStick(new Vector2(
            Raylib.GetGamepadAxisMovement(PadIndex, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(PadIndex, GamepadAxis.LeftY)));
    }
}
