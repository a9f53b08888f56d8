using System.Numerics;

namespace Lanelight.Engine;

/// <summary>A direction the focus is moved in.</summary>
public enum UiMoveDirection { Up, Down, Left, Right }

/// <summary>
/// A control that uses some directions itself while it has the focus (a slider takes left and right). Return true
/// when the direction was used; the focus then stays.
/// </summary>
public interface IUiMoveHandler
{
    bool OnMove(UiMoveDirection direction);
}

/// <summary>Marks the button a menu's focus starts on (otherwise the largest button, a menu's main action, is).</summary>
public sealed class UiDefaultFocus : Component
{
}

/// <summary>
/// Keyboard and gamepad use of the UI: the navigation actions (arrow keys, d-pad, stick) move a visible focus to the
/// nearest button in that direction, Tab to the next one in reading order (Shift+Tab back), and submit (Enter, the
/// pad's south button) presses the focused button as a click would. Only buttons a click could reach count: shown,
/// interactable and on top at their centre, so a dialog over a menu keeps the focus to itself. With nothing focused,
/// the first key acts as if the default button (marked, else the largest: a menu's main action) had the focus: submit
/// presses it, a move goes on from it. A press of the mouse hides the focus again. While the player is on keys, a menu
/// that opens gets the focus at once. A key pressed while no button can take it (a menu still on its way in behind
/// the black screen) is kept for <see cref="PendingPressSeconds"/> and acts on the screen that comes.
/// </summary>
public sealed class UiFocusNavigator : Component
{
    /// <summary>How far outside the focused button its frame is drawn, in reference pixels.</summary>
    public const float FrameOutset = 10f;
    public const float FrameThickness = 5f;

    private readonly List<UiButton> _candidates = [];
    private readonly UiPointerEventData _submitData = new(-1);
    private GameObject? _frame;
    private UiImage[] _frameEdges = [];
    private bool _keyboardMode;

    /// <summary>A press no button could take yet, and until when (real time) it is kept.</summary>
    private readonly record struct PendingPress(bool Submit, bool Tab, bool Backwards, UiMoveDirection? Move, float Until);

    /// <summary>The most presses kept for the screen that comes; more are dropped.</summary>
    public const int MaxPendingPresses = 4;

    private readonly PendingPress[] _pending = new PendingPress[MaxPendingPresses];
    private int _pendingCount;

    /// <summary>How long a press made while no button can take it waits for one, in seconds of real time.</summary>
    public float PendingPressSeconds { get; set; } = 3f;

    /// <summary>
    /// Whether the screen takes presses now; while it answers false (a menu on its way in, behind a transition) every
    /// press is kept for later instead. Null: always.
    /// </summary>
    public Func<bool>? AcceptsPresses { get; set; }

    /// <summary>A press is waiting for a screen to act on.</summary>
    public bool HasPendingPress => _pendingCount > 0;

    /// <summary>
    /// The player is on keys or the pad: the focus frame shows on the default button of every menu that opens. Set by
    /// the navigator's own keys, cleared by a press of the mouse; the game may set it from the device used last.
    /// </summary>
    public bool KeyboardMode
    {
        get => _keyboardMode;
        set => _keyboardMode = value;
    }

    /// <summary>
    /// The parts of the UI the focus may go to (the menus, say, and not the in-run display, whose buttons belong to
    /// the mouse and their own keys); empty means every canvas.
    /// </summary>
    public List<Transform> Scopes { get; } = [];

    /// <summary>The colour of the focus frame.</summary>
    public Color FrameColor { get; set; } = Color.White;

    /// <summary>The button with the focus, or null.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>
    /// Asked when submit is pressed with nothing focused; true when it acted on it (the main menu plays, say).
    /// Otherwise the press only shows the focus.
    /// </summary>
    public Func<bool>? SubmitWithoutFocus { get; set; }

    protected internal override void Awake() => BuildFrame();

    protected internal override void OnDisable()
    {
        SetFocus(null);
        ClearPending();
    }

    protected internal override void Update()
    {
        var input = World.Input;
        if (PointerPressed(input))
        {
            // The player took the mouse: the focus frame goes until the next key.
            _keyboardMode = false;
            SetFocus(null);
        }

        if (_frame == null || _frame.IsDestroyed)
        {
            // The frame went down with a focused button that was destroyed.
            Focused = null;
            BuildFrame();
        }
        if (Focused != null && !IsNavigable(Focused)) SetFocus(null);
        if (Focused == null && _keyboardMode) SetFocus(DefaultButton());

        var bindings = World.Bindings;
        if (_actionsOf != bindings.Actions) FindActions(bindings);
        // Alt+Enter belongs to the window (fullscreen), not to the focused button.
        bool submit = bindings.GetActionDown(_submit) && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt);
        bool tab = input.GetKeyDown(Key.Tab);
        UiMoveDirection? move =
            bindings.GetActionDown(_up) ? UiMoveDirection.Up :
            bindings.GetActionDown(_down) ? UiMoveDirection.Down :
            bindings.GetActionDown(_left) ? UiMoveDirection.Left :
            bindings.GetActionDown(_right) ? UiMoveDirection.Right : null;
        bool backwards = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (!submit && !tab && move == null)
        {
            ReplayPending();
            return;
        }
        _keyboardMode = true;
        // Presses kept from before go first, in their order; a press no button takes waits behind them.
        ReplayPending();
        if (HasPendingPress || !Act(submit, tab, backwards, move))
        {
            if (_pendingCount < MaxPendingPresses)
                _pending[_pendingCount++] = new PendingPress(submit, tab, backwards, move, World.Time.UnscaledTime + PendingPressSeconds);
        }
    }

    /// <summary>One press on the focus; false when nothing on screen could take it.</summary>
    private bool Act(bool submit, bool tab, bool backwards, UiMoveDirection? move)
    {
        if (AcceptsPresses != null && !AcceptsPresses()) return false;
        var focused = Focused;
        if (focused == null)
        {
            if (submit && SubmitWithoutFocus != null && SubmitWithoutFocus()) return true;
            focused = DefaultButton();
            if (focused == null) return false;
            SetFocus(focused);
        }
        if (submit) Submit(focused);
        else if (tab) SetFocus(Step(focused, backwards ? -1 : 1));
        else if (move is { } direction && !MovedInside(focused, direction)) SetFocus(Nearest(focused, direction) ?? focused);
        return true;
    }

    /// <summary>A press kept from a moment when no button could take it acts as soon as one can, unless it has gone stale.</summary>
    private void ReplayPending()
    {
        while (_pendingCount > 0)
        {
            var press = _pending[0];
            if (World.Time.UnscaledTime <= press.Until && !Act(press.Submit, press.Tab, press.Backwards, press.Move)) return;
            // Acted on, or gone stale: the next one moves up.
            _pendingCount--;
            Array.Copy(_pending, 1, _pending, 0, _pendingCount);
            // A press that opened another screen leaves the rest for that screen's first frame.
            if (World.Time.UnscaledTime <= press.Until) return;
        }
    }

    private void ClearPending() => _pendingCount = 0;

    // The numbers of the menu actions in the world's current action set, found by name when the set changes.
    private InputActionSet? _actionsOf;
    private int _submit, _up, _down, _left, _right;

    private void FindActions(InputBindings bindings)
    {
        _actionsOf = bindings.Actions;
        _submit = bindings.Find(UiActionNames.Submit);
        _up = bindings.Find(UiActionNames.NavigateUp);
        _down = bindings.Find(UiActionNames.NavigateDown);
        _left = bindings.Find(UiActionNames.NavigateLeft);
        _right = bindings.Find(UiActionNames.NavigateRight);
    }

    /// <summary>Puts the focus on a button (null hides it).</summary>
    public void SetFocus(UiButton? button)
    {
        if (button == Focused && (button == null || _frame?.Transform.Parent == button.Transform)) return;
        var previous = Focused;
        Focused = button;
        var events = World.Ui.EventSystem;
        if (_frame == null) return;
        if (button == null)
        {
            _frame.Transform.SetParent(Transform, false);
            _frame.SetActive(false);
            // A button the mouse selected meanwhile keeps its selection.
            if (events != null && previous != null && events.SelectedObject == previous.GameObject) events.SetSelectedGameObject(null);
            return;
        }
        _frame.Transform.SetParent(button.Transform, false);
        for (int i = 0; i < _frameEdges.Length; i++) _frameEdges[i].Color = FrameColor;
        _frame.SetActive(true);
        events?.SetSelectedGameObject(button.GameObject);
    }

    /// <summary>The buttons a click could reach now, in hierarchy order (a reused list).</summary>
    public IReadOnlyList<UiButton> NavigableButtons()
    {
        _candidates.Clear();
        if (Scopes.Count > 0)
        {
            for (int i = 0; i < Scopes.Count; i++)
                if (Scopes[i] != null && !Scopes[i].GameObject.IsDestroyed) Collect(Scopes[i]);
            return _candidates;
        }
        var roots = World.Ui.RootCanvasesInDrawOrder();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform);
        return _candidates;
    }

    /// <summary>Shown, interactable and on top at its centre.</summary>
    public bool IsNavigable(UiButton button)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled || !button.IsInteractable()) return false;
        var go = button.GameObject;
        if (UiGroup.EffectiveAlpha(go) <= 0f || !UiGroup.AllowsRaycasts(go)) return false;
        var rect = go.GetComponent<UiRect>();
        if (rect == null || rect.RootCanvas == null) return false;
        var hit = World.Ui.Raycast(rect.ScreenRect.Center);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }

    private void Collect(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var button = go.GetComponent<UiButton>();
        if (button != null && IsNavigable(button)) _candidates.Add(button);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>A navigable button marked as the default, else the largest: a menu's main action. The first of equals wins.</summary>
    private UiButton? DefaultButton()
    {
        var all = NavigableButtons();
        for (int i = 0; i < all.Count; i++)
            if (all[i].GetComponent<UiDefaultFocus>() is { Enabled: true }) return all[i];
        UiButton? best = null;
        float bestArea = -1f;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i].GetComponent<UiRect>()!.ScreenRect;
            float area = r.Width * r.Height;
            if (area > bestArea + 0.5f)
            {
                best = all[i];
                bestArea = area;
            }
        }
        return best;
    }

    /// <summary>The nearest button whose centre lies that way; sideways distance counts double.</summary>
    private UiButton? Nearest(UiButton from, UiMoveDirection direction)
    {
        var all = NavigableButtons();
        var origin = Center(from);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == from) continue;
            var d = Center(all[i]) - origin;
            float along = direction switch
            {
                UiMoveDirection.Up => -d.Y,
                UiMoveDirection.Down => d.Y,
                UiMoveDirection.Left => -d.X,
                _ => d.X,
            };
            if (along <= 1f) continue;
            float across = direction is UiMoveDirection.Up or UiMoveDirection.Down ? MathF.Abs(d.X) : MathF.Abs(d.Y);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = all[i];
            }
        }
        return best;
    }

    /// <summary>The next (or previous) button in reading order: by rows from the top, left to right, wrapping round.</summary>
    private UiButton Step(UiButton from, int by)
    {
        var all = NavigableButtons();
        if (all.Count == 0) return from;
        // The rank of a button in reading order is the number of buttons before it: no sorting, nothing allocated.
        int target = ((Rank(from, all) + by) % all.Count + all.Count) % all.Count;
        for (int i = 0; i < all.Count; i++)
            if (Rank(all[i], all) == target) return all[i];
        return from;
    }

    private static int Rank(UiButton button, IReadOnlyList<UiButton> all)
    {
        var c = Center(button);
        int before = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == button) continue;
            var o = Center(all[i]);
            bool sameRow = MathF.Abs(o.Y - c.Y) < 12f;
            if (sameRow ? o.X < c.X || (o.X == c.X && IndexOf(all, all[i]) < IndexOf(all, button)) : o.Y < c.Y) before++;
        }
        return before;
    }

    private static int IndexOf(IReadOnlyList<UiButton> all, UiButton button)
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i] == button) return i;
        return -1;
    }

    private static Vector2 Center(UiButton button) => button.GetComponent<UiRect>()!.ScreenRect.Center;

    private static bool MovedInside(UiButton focused, UiMoveDirection direction)
    {
        var components = focused.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IUiMoveHandler handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (handler.OnMove(direction)) return true;
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in {components[i].GetType().Name} move handler on '{focused.Name}': {e.Message}");
            }
        }
        return false;
    }

    private void Submit(UiButton button)
    {
        _submitData.Position = button.GetComponent<UiRect>()!.ScreenRect.Center;
        try
        {
            button.OnPointerClick(_submitData);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in {button.GetType().Name} submit on '{button.Name}': {e.Message}");
        }
    }

    private static bool PointerPressed(InputState input)
    {
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Phase == PointerPhase.Down) return true;
        return false;
    }

    /// <summary>Four thin bars around the focused button; not raycast targets, so presses go through them.</summary>
    private void BuildFrame()
    {
        var frame = new GameObject("FocusFrame", World);
        var rect = frame.AddComponent<UiRect>();
        rect.Stretch(-FrameOutset, -FrameOutset, -FrameOutset, -FrameOutset);
        frame.Transform.SetParent(Transform, false);
        _frameEdges =
        [
            Edge(rect, "Top", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, FrameThickness), new Vector2(0f, FrameThickness * 0.5f)),
            Edge(rect, "Bottom", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, FrameThickness), new Vector2(0f, -FrameThickness * 0.5f)),
            Edge(rect, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(FrameThickness, 0f), new Vector2(FrameThickness * 0.5f, 0f)),
            Edge(rect, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(FrameThickness, 0f), new Vector2(-FrameThickness * 0.5f, 0f)),
        ];
        frame.SetActive(false);
        _frame = frame;
    }

    private UiImage Edge(UiRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset)
    {
        var rect = UiRect.Create(name, parent);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = FrameColor;
        image.RaycastTarget = false;
        return image;
    }
}
