using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// The pad's controls by position, the same on every make: the south face button is the bottom one (A on some
/// pads, a cross on others). The left stick's four directions count as controls of their own.
/// </summary>
public enum GamepadControl
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
}

/// <summary>
/// One gamepad as the host reports it: buttons held and the left stick's position (x to the right, y downwards,
/// each -1..1). A press counts in the frame it is reported for (the next frame to run) and in no other, so every
/// reader of that frame sees it and a frame with no reader does not keep it for later. A stick direction counts once
/// per push: it goes down when the stick passes half way and stays held until the stick comes back inside
/// <see cref="StickReleaseThreshold"/>, so a stick resting near half way does not flutter. Scripted pads (tests,
/// unattended runs) tap buttons and push the stick the same way.
/// </summary>
public sealed class Gamepad
{
    public const int ControlCount = (int)GamepadControl.LeftStickRight + 1;
    private const int ButtonCount = (int)GamepadControl.RightShoulder + 1;

    /// <summary>How far the stick must go to count as a push.</summary>
    public const float StickPressThreshold = 0.5f;

    /// <summary>How far back the stick must come before the next push counts.</summary>
    public const float StickReleaseThreshold = 0.35f;

    private readonly GameTime _time;
    private readonly bool[] _held = new bool[ControlCount];
    private readonly int[] _pressedFor = new int[ControlCount];
    private readonly int[] _tappedFor = new int[ButtonCount];
    private Vector2 _stick;

    private bool _connected;

    /// <summary>The world this pad belongs to, which may record it or play recorded input in its place.</summary>
    internal World? Owner { get; init; }

    private bool Accepts() => Owner == null || Owner.TakesHostInput;

    public Gamepad(GameTime time)
    {
        _time = time;
        Array.Fill(_pressedFor, -1);
        Array.Fill(_tappedFor, -1);
    }

    /// <summary>A pad is plugged in (the host says so); a pad that is not reports nothing.</summary>
    public bool IsConnected
    {
        get => _connected;
        set
        {
            if (value == _connected || !Accepts()) return;
            _connected = value;
            Owner?.RecordInput(new InputTapeEntry(0, InputTapeOp.PadConnected, value ? 1 : 0));
        }
    }

    /// <summary>The pad's name as the system gives it, for the log.</summary>
    public string Name { get; set; } = "";

    /// <summary>The left stick as last reported.</summary>
    public Vector2 LeftStick => _stick;

    /// <summary>The frame that reports made now are for: the next one to run.</summary>
    private int NextFrame => _time.FrameCount + 1;

    /// <summary>Reports a button held or not for the coming frame (stick directions are reported through <see cref="SetLeftStick"/>).</summary>
    public void SetButton(GamepadControl button, bool held)
    {
        CheckButton(button);
        int i = (int)button;
        if (held == _held[i] || !Accepts()) return;
        Owner?.RecordInput(new InputTapeEntry(0, held ? InputTapeOp.PadButtonHeld : InputTapeOp.PadButtonReleased, i));
        if (held && !_held[i]) _pressedFor[i] = NextFrame;
        _held[i] = held;
    }

    /// <summary>A press and release between two frames: the button counts as pressed (and held) in the next frame.</summary>
    public void TapButton(GamepadControl button)
    {
        CheckButton(button);
        if (!Accepts()) return;
        Owner?.RecordInput(new InputTapeEntry(0, InputTapeOp.PadButtonTapped, (int)button));
        _pressedFor[(int)button] = NextFrame;
        _tappedFor[(int)button] = NextFrame;
    }

    public void SetLeftStick(Vector2 position)
    {
        if (position == _stick || !Accepts()) return;
        Owner?.RecordInput(new InputTapeEntry(0, InputTapeOp.PadStick, 0, position.X, position.Y));
        _stick = position;
        ReportStick(GamepadControl.LeftStickLeft, -position.X);
        ReportStick(GamepadControl.LeftStickRight, position.X);
        ReportStick(GamepadControl.LeftStickUp, -position.Y);
        ReportStick(GamepadControl.LeftStickDown, position.Y);
    }

    /// <summary>Held this frame.</summary>
    public bool Get(GamepadControl control)
    {
        int i = (int)control;
        return _held[i] || (i < ButtonCount && _tappedFor[i] == _time.FrameCount);
    }

    /// <summary>Went down this frame.</summary>
    public bool GetDown(GamepadControl control) => _pressedFor[(int)control] == _time.FrameCount;

    /// <summary>Forgets every button and centres the stick (the pad was unplugged).</summary>
    public void Clear()
    {
        if (!Accepts()) return;
        Array.Clear(_held);
        Array.Fill(_pressedFor, -1);
        Array.Fill(_tappedFor, -1);
        _stick = Vector2.Zero;
    }

    private void ReportStick(GamepadControl direction, float amount)
    {
        int i = (int)direction;
        bool held = _held[i] ? amount > StickReleaseThreshold : amount >= StickPressThreshold;
        if (held && !_held[i]) _pressedFor[i] = NextFrame;
        _held[i] = held;
    }

    private static void CheckButton(GamepadControl button)
    {
        if ((int)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "stick directions come from SetLeftStick");
    }
}
