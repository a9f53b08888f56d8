using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// What the player did this frame, as the host reported it. Hosts call <see cref="SetKey"/> and
/// <see cref="AddPointerEvent"/> before the frame runs; game code asks <see cref="GetKeyDown"/> and friends.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<PointerEvent> _pending = [];
    private readonly List<PointerEvent> _frameEvents = [];
    private readonly List<IPointerListener> _listeners = [];

    private Vector2 _screenSize = new(1280, 720);

    /// <summary>The world this input belongs to, which may record it or play recorded input in its place.</summary>
    internal World? Owner { get; init; }

    /// <summary>Screen size in pixels, for recognisers and UI layout.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value == _screenSize || !Accepts()) return;
            _screenSize = value;
            Owner?.RecordInput(new InputTapeEntry(0, InputTapeOp.ScreenSize, 0, value.X, value.Y));
        }
    }

    /// <summary>False while recorded input plays in place of the host's.</summary>
    private bool Accepts() => Owner == null || Owner.TakesHostInput;

    /// <summary>The pointer's last known position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
                if (_down[i]) return true;
            return false;
        }
    }

    /// <summary>The pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _frameEvents;

    /// <summary>Reports a key's state for the coming frame; a change from up to down counts as a press this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held == _held[i] || !Accepts()) return;
        Owner?.RecordInput(new InputTapeEntry(0, held ? InputTapeOp.KeyHeld : InputTapeOp.KeyReleased, i));
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    /// <summary>A press and release within one frame (scripted input): down this frame, up the next.</summary>
    public void TapKey(Key key)
    {
        if (!Accepts()) return;
        Owner?.RecordInput(new InputTapeEntry(0, InputTapeOp.KeyTapped, (int)key));
        _down[(int)key] = true;
        _held[(int)key] = true;
        _releaseNextFrame.Add(key);
    }

    private readonly List<Key> _releaseNextFrame = [];

    public void AddPointerEvent(PointerEvent e)
    {
        if (!Accepts()) return;
        var op = e.Phase switch { PointerPhase.Down => InputTapeOp.PointerDown, PointerPhase.Move => InputTapeOp.PointerMove, _ => InputTapeOp.PointerUp };
        Owner?.RecordInput(new InputTapeEntry(0, op, e.PointerId, e.Position.X, e.Position.Y, e.Time));
        _pending.Add(e);
    }

    /// <summary>Lets go of every key and drops pointer events not yet delivered, reporting nothing (recorded input takes over).</summary>
    internal void Release()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        _releaseNextFrame.Clear();
        _pending.Clear();
    }

    /// <summary>Gesture recognisers and the UI listen to pointer events as they are delivered each frame.</summary>
    public void AddPointerListener(IPointerListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemovePointerListener(IPointerListener listener) => _listeners.Remove(listener);

    internal void BeginFrameInternal(World world)
    {
        _frameEvents.Clear();
        _frameEvents.AddRange(_pending);
        _pending.Clear();
        for (int e = 0; e < _frameEvents.Count; e++)
        {
            var ev = _frameEvents[e];
            PointerPosition = ev.Position;
            for (int l = 0; l < _listeners.Count; l++)
            {
                try { _listeners[l].OnPointerEvent(ev); }
                catch (Exception ex) { Log.Error($"{ex.GetType().Name} in pointer listener {_listeners[l].GetType().Name}: {ex.Message}"); }
            }
        }
    }

    internal void EndFrameInternal()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        for (int i = 0; i < _releaseNextFrame.Count; i++)
        {
            var k = _releaseNextFrame[i];
            _held[(int)k] = false;
            _up[(int)k] = true;
        }
        _releaseNextFrame.Clear();
    }
}

/// <summary>Receives every pointer event at the start of the frame it is delivered in.</summary>
public interface IPointerListener
{
    void OnPointerEvent(in PointerEvent e);
}
