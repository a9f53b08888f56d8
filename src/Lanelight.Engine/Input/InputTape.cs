using System.Numerics;

namespace Lanelight.Engine;

/// <summary>What a host can tell a world between two frames.</summary>
public enum InputTapeOp : byte
{
    KeyHeld,
    KeyReleased,
    KeyTapped,
    PointerDown,
    PointerMove,
    PointerUp,
    PadButtonHeld,
    PadButtonReleased,
    PadButtonTapped,
    PadStick,
    PadConnected,
    ScreenSize,
    Focus,
    Pause,
}

/// <summary>
/// One thing the host told the world, and the frame it took effect in. <see cref="Code"/> is the key, the pad
/// control, the pointer's id, or 1/0 for a flag; <see cref="X"/> and <see cref="Y"/> a position, a stick or a size;
/// <see cref="Time"/> a pointer event's real time.
/// </summary>
public readonly record struct InputTapeEntry(int Frame, InputTapeOp Op, int Code = 0, float X = 0f, float Y = 0f, float Time = 0f)
{
    /// <summary>Tells the world this entry again, as the host did.</summary>
    public void ApplyTo(World world)
    {
        switch (Op)
        {
            case InputTapeOp.KeyHeld: world.Input.SetKey((Key)Code, true); break;
            case InputTapeOp.KeyReleased: world.Input.SetKey((Key)Code, false); break;
            case InputTapeOp.KeyTapped: world.Input.TapKey((Key)Code); break;
            case InputTapeOp.PointerDown: world.Input.AddPointerEvent(new PointerEvent(Code, PointerPhase.Down, new Vector2(X, Y), Time)); break;
            case InputTapeOp.PointerMove: world.Input.AddPointerEvent(new PointerEvent(Code, PointerPhase.Move, new Vector2(X, Y), Time)); break;
            case InputTapeOp.PointerUp: world.Input.AddPointerEvent(new PointerEvent(Code, PointerPhase.Up, new Vector2(X, Y), Time)); break;
            case InputTapeOp.PadButtonHeld: world.Gamepad.SetButton((GamepadControl)Code, true); break;
            case InputTapeOp.PadButtonReleased: world.Gamepad.SetButton((GamepadControl)Code, false); break;
            case InputTapeOp.PadButtonTapped: world.Gamepad.TapButton((GamepadControl)Code); break;
            case InputTapeOp.PadStick: world.Gamepad.SetLeftStick(new Vector2(X, Y)); break;
            case InputTapeOp.PadConnected: world.Gamepad.IsConnected = Code != 0; break;
            case InputTapeOp.ScreenSize: world.Input.ScreenSize = new Vector2(X, Y); break;
            case InputTapeOp.Focus: world.SetApplicationFocus(Code != 0); break;
            case InputTapeOp.Pause: world.SetApplicationPause(Code != 0); break;
            default: throw new ArgumentOutOfRangeException(nameof(Op), Op, "not a tape entry");
        }
    }
}

/// <summary>Hears everything the host tells the world (what changed, not what stayed) and the time of every frame.</summary>
public interface IInputRecorder
{
    void Record(in InputTapeEntry entry);

    /// <summary>Frame <paramref name="frame"/> is about to run for <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    void FrameStepped(int frame, float unscaledDeltaTime);
}

/// <summary>
/// Plays recorded input into the world in place of the host's: while one is set, what the host reports is dropped.
/// </summary>
public interface IInputPlayback
{
    /// <summary>
    /// Before frame <paramref name="frame"/>: applies the entries of that frame and returns the frame's time
    /// (<paramref name="hostDeltaTime"/> when the recording does not say).
    /// </summary>
    float BeginFrame(World world, int frame, float hostDeltaTime);
}
