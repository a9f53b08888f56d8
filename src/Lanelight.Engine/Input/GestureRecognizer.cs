using System.Numerics;

namespace Lanelight.Engine;

/// <summary>Where a recognizer stands in its current attempt.</summary>
public enum GestureState
{
    /// <summary>Waiting for a press.</summary>
    Possible,

    /// <summary>A press is being watched.</summary>
    Began,

    /// <summary>The gesture was recognised; it stays so until the next press.</summary>
    Ended,

    /// <summary>The press did not become this gesture; the recognizer waits for the next press.</summary>
    Failed,
}

/// <summary>
/// Base of the gesture recognizers. A recognizer is a plain object fed with pointer events by
/// <see cref="GestureRecognizers"/>; it reports every change of <see cref="State"/> through <see cref="StateUpdated"/>.
/// Distances are measured in screen widths (0.05 is a twentieth of the screen's width, whatever its pixel size), so a
/// gesture feels the same in a small window and on a large display; speeds are screen widths per second; times are
/// the real seconds stamped on the pointer events.
/// </summary>
public abstract class GestureRecognizer
{
    private const int PointerCapacity = 10;

    private readonly int[] _downPointers = new int[PointerCapacity];
    private int _downCount;

    public GestureState State { get; private set; }

    /// <summary>Raised after every change of <see cref="State"/>, with this recognizer as the argument.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    /// <summary>A disabled recognizer ignores pointer events (and forgets any attempt in progress).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Reset();
        }
    }

    private bool _enabled = true;

    /// <summary>More pointers down at once than this fails the attempt in progress.</summary>
    public int MaximumTouches { get; set; } = 2;

    /// <summary>
    /// When set, a press is watched only if this returns true for its screen position; the game uses it to leave
    /// presses on buttons to the UI.
    /// </summary>
    public Func<Vector2, bool>? PressFilter { get; set; }

    /// <summary>Where the pointer went down for the current (or last) attempt, in screen pixels.</summary>
    public Vector2 StartPosition { get; protected set; }

    /// <summary>The pointer whose press the recognizer follows, or -1.</summary>
    public int TrackedPointerId { get; private set; } = -1;

    /// <summary>Number of pointers currently down, as this recognizer saw them.</summary>
    public int PointersDown => _downCount;

    /// <summary>Forgets the attempt in progress without reporting anything.</summary>
    public virtual void Reset()
    {
        TrackedPointerId = -1;
        _downCount = 0;
        State = GestureState.Possible;
    }

    internal void HandlePointerEvent(in PointerEvent e, Vector2 screenSize)
    {
        if (!_enabled) return;
        float unit = screenSize.X > 0f ? screenSize.X : 1f;
        switch (e.Phase)
        {
            case PointerPhase.Down:
                AddDown(e.PointerId);
                if (TrackedPointerId >= 0 && _downCount > MaximumTouches)
                {
                    StopTracking();
                    Fail();
                    return;
                }
                if (TrackedPointerId >= 0) return; // a second finger while one is followed: only counted
                if (PressFilter != null && !PressFilter(e.Position)) return;
                TrackedPointerId = e.PointerId;
                StartPosition = e.Position;
                OnPress(e, unit);
                break;
            case PointerPhase.Move:
                if (e.PointerId == TrackedPointerId) OnMove(e, unit);
                break;
            case PointerPhase.Up:
                RemoveDown(e.PointerId);
                if (e.PointerId != TrackedPointerId) return;
                TrackedPointerId = -1;
                OnRelease(e, unit);
                break;
        }
    }

    /// <summary>The followed pointer went down; <paramref name="screenWidth"/> converts pixels to screen widths.</summary>
    protected abstract void OnPress(in PointerEvent e, float screenWidth);

    protected abstract void OnMove(in PointerEvent e, float screenWidth);

    protected abstract void OnRelease(in PointerEvent e, float screenWidth);

    /// <summary>Stops following the current pointer: its later moves and its release are ignored.</summary>
    protected void StopTracking() => TrackedPointerId = -1;

    protected void SetState(GestureState state)
    {
        State = state;
        var handler = StateUpdated;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception ex) { Log.Error($"{ex.GetType().Name} in a {GetType().Name} state handler: {ex.Message}"); }
    }

    protected void Fail()
    {
        if (State == GestureState.Began) SetState(GestureState.Failed);
    }

    private void AddDown(int id)
    {
        for (int i = 0; i < _downCount; i++)
            if (_downPointers[i] == id) return;
        if (_downCount < PointerCapacity) _downPointers[_downCount++] = id;
    }

    private void RemoveDown(int id)
    {
        for (int i = 0; i < _downCount; i++)
        {
            if (_downPointers[i] != id) continue;
            _downPointers[i] = _downPointers[--_downCount];
            return;
        }
    }
}
