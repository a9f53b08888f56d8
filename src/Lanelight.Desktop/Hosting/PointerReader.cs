using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Turns the mouse and touch points into the engine's pointer events, in window pixels. The mouse's left button is
/// pointer 0 (moves are reported while it is held); each touch point is pointer 1 + its touch id. Where the window
/// library reports the mouse as a touch as well, that copy is dropped so one press is not seen twice.
/// </summary>
internal sealed class PointerReader
{
    private const int MaxTouches = 10;

    private bool _mouseHeld;
    private bool _mouseActiveThisFrame;
    private Vector2 _mousePosition;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private readonly int[] _seenIds = new int[MaxTouches];
    private readonly Vector2[] _seenPositions = new Vector2[MaxTouches];

    /// <summary>Reports this frame's pointer changes, each stamped with <paramref name="time"/> (real seconds).</summary>
    public void Poll(InputState input, float time)
    {
        PollMouse(input, time);
        PollTouches(input, time);
    }

    private void PollMouse(InputState input, float time)
    {
        Vector2 position = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (pressed || (held && !_mouseHeld))
        {
            input.AddPointerEvent(new PointerEvent(0, PointerPhase.Down, position, time));
            _mouseHeld = true;
        }
        else if (_mouseHeld && held && position != _mousePosition)
        {
            input.AddPointerEvent(new PointerEvent(0, PointerPhase.Move, position, time));
        }
        if (_mouseHeld && (released || !held))
        {
            input.AddPointerEvent(new PointerEvent(0, PointerPhase.Up, position, time));
            _mouseHeld = false;
        }
        _mouseActiveThisFrame = _mouseHeld || pressed || released;
        _mousePosition = position;
    }

    private void PollTouches(InputState input, float time)
    {
        int seen = 0;
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            Vector2 position = Raylib.GetTouchPosition(i);
            if (_mouseActiveThisFrame && Vector2.DistanceSquared(position, _mousePosition) < 0.25f) continue;
            _seenIds[seen] = Raylib.GetTouchPointId(i);
            _seenPositions[seen] = position;
            seen++;
        }

        // Lifted: known before, gone now.
        for (int k = 0; k < _touchCount; k++)
            if (IndexOf(_seenIds, seen, _touchIds[k]) < 0)
                input.AddPointerEvent(new PointerEvent(1 + _touchIds[k], PointerPhase.Up, _touchPositions[k], time));

        // New or moved.
        for (int s = 0; s < seen; s++)
        {
            int k = IndexOf(_touchIds, _touchCount, _seenIds[s]);
            if (k < 0) input.AddPointerEvent(new PointerEvent(1 + _seenIds[s], PointerPhase.Down, _seenPositions[s], time));
            else if (_touchPositions[k] != _seenPositions[s])
                input.AddPointerEvent(new PointerEvent(1 + _seenIds[s], PointerPhase.Move, _seenPositions[s], time));
        }

        Array.Copy(_seenIds, _touchIds, seen);
        Array.Copy(_seenPositions, _touchPositions, seen);
        _touchCount = seen;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }
}
