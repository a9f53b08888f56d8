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
/// each -1..1). Each frame the first question about the pad takes a sample, so every reader in a frame sees the same
/// presses. A stick direction counts once per push: it goes down when the stick passes half way and stays held
/// until the stick comes back inside <see cref="StickReleaseThreshold"/>, so a stick resting near half way does not
/// flutter. Scripted pads (tests, unattended runs) tap buttons and push the stick the same way.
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
    private readonly bool[] _reported = new bool[ButtonCount];
    private readonly bool[] _tapped = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ControlCount];
    private readonly bool[] _down = new bool[ControlCount];
    private Vector2 _stick;
    private int _sampledFrame = -1;

    public Gamepad(GameTime time) => _time = time;

    /// <summary>A pad is plugged in (the host says so); a pad that is not reports nothing.</summary>
    public bool IsConnected { get; set; }

    /// <summary>The pad's name as the system gives it, for the log.</summary>
    public string Name { get; set; } = "";

    /// <summary>The left stick as last reported.</summary>
    public Vector2 LeftStick => _stick;

    /// <summary>Reports a button held or not for the coming frame (stick directions are reported through <see cref="SetLeftStick"/>).</summary>
    public void SetButton(GamepadControl button, bool held)
    {
        if ((int)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "stick directions come from SetLeftStick");
        _reported[(int)button] = held;
    }

    /// <summary>A press and release between two frames: the button counts as pressed in the next frame.</summary>
    public void TapButton(GamepadControl button)
    {
        if ((int)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "stick directions come from SetLeftStick");
        _tapped[(int)button] = true;
    }

    public void SetLeftStick(Vector2 position) => _stick = position;

    /// <summary>Held this frame.</summary>
    public bool Get(GamepadControl control)
    {
        Sample();
        return _held[(int)control];
    }

    /// <summary>Went down this frame.</summary>
    public bool GetDown(GamepadControl control)
    {
        Sample();
        return _down[(int)control];
    }

    /// <summary>A control mapped to the action went down this frame.</summary>
    public bool GetActionDown(InputAction action)
    {
        var controls = GamepadMapping.ControlsOf(action);
        for (int i = 0; i < controls.Length; i++)
            if (GetDown(controls[i])) return true;
        return false;
    }

    /// <summary>A control mapped to the action is held.</summary>
    public bool GetAction(InputAction action)
    {
        var controls = GamepadMapping.ControlsOf(action);
        for (int i = 0; i < controls.Length; i++)
            if (Get(controls[i])) return true;
        return false;
    }

    /// <summary>Forgets every button and centres the stick (the pad was unplugged).</summary>
    public void Clear()
    {
        Array.Clear(_reported);
        Array.Clear(_tapped);
        _stick = Vector2.Zero;
    }

    private void Sample()
    {
        int frame = _time.FrameCount;
        if (frame == _sampledFrame) return;
        _sampledFrame = frame;

        for (int b = 0; b < ButtonCount; b++)
        {
            bool held = _reported[b] || _tapped[b];
            // Every tap is a press of its own, even one right after another.
            _down[b] = _tapped[b] || (held && !_held[b]);
            // A tap is held for the frame it is seen in and let go at the next sample.
            _held[b] = held;
            _tapped[b] = false;
        }
        SampleStick(GamepadControl.LeftStickLeft, -_stick.X);
        SampleStick(GamepadControl.LeftStickRight, _stick.X);
        SampleStick(GamepadControl.LeftStickUp, -_stick.Y);
        SampleStick(GamepadControl.LeftStickDown, _stick.Y);
    }

    private void SampleStick(GamepadControl direction, float amount)
    {
        int i = (int)direction;
        bool wasHeld = _held[i];
        bool held = wasHeld ? amount > StickReleaseThreshold : amount >= StickPressThreshold;
        _down[i] = held && !wasHeld;
        _held[i] = held;
    }
}
