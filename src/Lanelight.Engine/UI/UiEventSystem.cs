using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Delivers pointer events to the UI. Each event is hit-tested against the raycast targets, top-most first (see
/// <see cref="UiSystem.Raycast"/>); the hit graphic's object and its ancestors are searched for handlers: a press
/// goes to the nearest object with an <see cref="IPointerDownHandler"/> (or, lacking one, an
/// <see cref="IPointerClickHandler"/>), the release to that same object, and a click follows when the release lands
/// on it again. The mouse (pointer 0) hovers without a press; a touch is over what it presses while it is down.
/// Events arrive at the start of the frame, before any Update, and nothing here depends on the time scale.
/// The last enabled event system of a world is the one that works.
/// </summary>
public sealed class UiEventSystem : Component, IPointerListener
{
    private readonly Dictionary<int, UiPointerEventData> _pointers = [];

    /// <summary>The selected control (set by a press on an interactable button, cleared by a press elsewhere).</summary>
    public GameObject? SelectedObject { get; private set; }

    public bool IsCurrent => World.Ui.EventSystem == this;

    public void SetSelectedGameObject(GameObject? go) => SelectedObject = go;

    /// <summary>True when the pointer's last event was over a raycast target.</summary>
    public bool IsPointerOverUi(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.CurrentHit != null && !p.CurrentHit.IsDestroyed;

    /// <summary>True when the pointer's current (or last) press went down over UI.</summary>
    public bool PressStartedOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.PressStartedOverUi;

    /// <summary>True when a raycast target lies under this screen position now.</summary>
    public bool IsOverUi(Vector2 screenPosition) => World.Ui.Raycast(screenPosition) != null;

    /// <summary>What the event system knows about a pointer, or null before its first event.</summary>
    public UiPointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    protected internal override void OnEnable()
    {
        World.Ui.SetEventSystem(this);
        World.Input.AddPointerListener(this);
    }

    protected internal override void OnDisable()
    {
        World.Input.RemovePointerListener(this);
        World.Ui.ClearEventSystem(this);
        foreach (var p in _pointers.Values)
        {
            SetHovered(p, null);
            p.IsDown = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        SelectedObject = null;
    }

    public void OnPointerEvent(in PointerEvent e)
    {
        if (!IsCurrent) return;
        if (!_pointers.TryGetValue(e.PointerId, out var p))
        {
            p = new UiPointerEventData(e.PointerId);
            _pointers[e.PointerId] = p;
        }
        p.Position = e.Position;
        var hit = World.Ui.Raycast(e.Position);
        p.CurrentHit = hit;
        var hitObject = hit?.GameObject;
        switch (e.Phase)
        {
            case PointerPhase.Down: Press(p, hitObject); break;
            case PointerPhase.Move:
                if (p.IsMouse || p.IsDown) SetHovered(p, hitObject);
                break;
            case PointerPhase.Up: Release(p, hitObject); break;
        }
    }

    private void Press(UiPointerEventData p, GameObject? hitObject)
    {
        p.IsDown = true;
        p.PressPosition = p.Position;
        p.PressStartedOverUi = hitObject != null;
        SetHovered(p, hitObject);

        var selectable = FindHandler(hitObject, Call.Select);
        if (selectable != SelectedObject) SelectedObject = null;

        var pressed = FindHandler(hitObject, Call.Down);
        if (pressed != null) Send(pressed, Call.Down, p);
        else pressed = FindHandler(hitObject, Call.Click);
        p.PointerPress = pressed;
        p.RawPointerPress = hitObject;
        p.EligibleForClick = pressed != null;
    }

    private void Release(UiPointerEventData p, GameObject? hitObject)
    {
        var pressed = p.PointerPress;
        if (pressed != null && pressed.IsDestroyed) pressed = null;
        if (pressed != null) Send(pressed, Call.Up, p);
        if (pressed != null && p.EligibleForClick && FindHandler(hitObject, Call.Click) == pressed) Send(pressed, Call.Click, p);
        p.IsDown = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.EligibleForClick = false;
        SetHovered(p, p.IsMouse ? hitObject : null);
    }

    /// <summary>Exits the objects the pointer left and enters the ones it reached, below their common ancestor.</summary>
    private void SetHovered(UiPointerEventData p, GameObject? target)
    {
        var old = p.PointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (old == target)
        {
            p.PointerEnter = target;
            return;
        }
        var common = CommonAncestor(old, target);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent) Send(t.GameObject, Call.Exit, p);
        p.PointerEnter = target;
        for (var t = target?.Transform; t != null && t != common; t = t.Parent) Send(t.GameObject, Call.Enter, p);
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private enum Call { Down, Up, Click, Enter, Exit, Select }

    private static bool Handles(Component c, Call call) => call switch
    {
        Call.Down => c is IPointerDownHandler,
        Call.Up => c is IPointerUpHandler,
        Call.Click => c is IPointerClickHandler,
        Call.Enter => c is IPointerEnterHandler,
        Call.Exit => c is IPointerExitHandler,
        _ => c is UiButton,
    };

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled handler of the kind.</summary>
    private static GameObject? FindHandler(GameObject? start, Call call)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && Handles(components[i], call)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of the kind on the object; one that throws is logged and the rest still run.</summary>
    private static void Send(GameObject go, Call call, UiPointerEventData p)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case Call.Down when c is IPointerDownHandler h: h.OnPointerDown(p); break;
                    case Call.Up when c is IPointerUpHandler h: h.OnPointerUp(p); break;
                    case Call.Click when c is IPointerClickHandler h: h.OnPointerClick(p); break;
                    case Call.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(p); break;
                    case Call.Exit when c is IPointerExitHandler h: h.OnPointerExit(p); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in {c.GetType().Name} pointer {call} handler on '{go.Name}': {e.Message}");
            }
        }
    }
}
