namespace Lanelight.Engine;

/// <summary>The look a button is in.</summary>
public enum UiSelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a button shows its state on its target graphic.</summary>
public enum UiTransition { None, ColorTint }

/// <summary>A button's tint per state, a multiplier applied to the tint, and how long a tint change takes (real seconds).</summary>
public record struct UiColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier,
    float FadeDuration)
{
    public static readonly UiColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);

    public readonly Color ColorFor(UiSelectionState state) => state switch
    {
        UiSelectionState.Normal => NormalColor,
        UiSelectionState.Highlighted => HighlightedColor,
        UiSelectionState.Pressed => PressedColor,
        UiSelectionState.Selected => SelectedColor,
        UiSelectionState.Disabled => DisabledColor,
        _ => Color.White,
    };
}

/// <summary>
/// A pressable control. A press and release over it raises <see cref="OnClick"/> while it is interactable (its own
/// switch and every group above it). Its state (disabled, pressed, selected, highlighted, normal, in that order of
/// precedence) is shown by <see cref="DoStateTransition"/>, by default a cross-fade of the target graphic to the state's
/// colour on real time, so buttons react while the game is paused. A press selects the button until a press lands
/// elsewhere. Subclasses that override <see cref="Update"/> call the base, which follows state changes made from
/// outside (a group switched off, say).
/// </summary>
public class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hasTransitioned;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Deselect();
            if (GameObject != null && IsActiveAndEnabled) EvaluateAndTransition(false);
        }
    }

    /// <summary>The graphic tinted by the default transition; the graphic on the same object when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public UiTransition Transition { get; set; } = UiTransition.ColorTint;
    public UiColorBlock Colors { get; set; } = UiColorBlock.Default;

    /// <summary>Raised when the button is clicked while interactable.</summary>
    public event Action? OnClick;

    /// <summary>Raised after every state change, once the transition has started.</summary>
    public event Action<UiButton, UiSelectionState>? StateChanged;

    public UiSelectionState CurrentSelectionState { get; private set; }
    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection => World.Ui.EventSystem?.SelectedObject == GameObject;

    /// <summary>Clicks delivered so far (what test helpers check a click landed with).</summary>
    internal int ClicksDelivered;

    /// <summary>Interactable itself and not switched off by a group above it.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction();

    // The groups on this object and above it, asked every frame; looked up again only when the tree the button
    // is in changed (its root's subtree version grows with any object or component added or taken away in it, a
    // move of the button or of an object above it included), not for the objects level parts make elsewhere.
    private readonly List<UiGroup> _groupsAbove = [];
    private Transform? _groupsRoot;
    private int _groupsVersion = -1;

    private bool GroupsAllowInteraction()
    {
        if (_groupsRoot == null || _groupsRoot.SubtreeVersion != _groupsVersion)
        {
            UiGroup.CollectGroupsAbove(GameObject, _groupsAbove);
            _groupsRoot = Transform.Root;
            _groupsVersion = _groupsRoot.SubtreeVersion;
        }
        return UiGroup.AllowsInteraction(_groupsAbove);
    }

    protected internal override void Awake()
    {
        UiRect.Ensure(GameObject);
        TargetGraphic ??= GetComponent<UiGraphic>();
    }

    protected internal override void OnEnable() => EvaluateAndTransition(true);

    protected internal override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        Deselect();
        CurrentSelectionState = UiSelectionState.Normal;
        RunTransition(UiSelectionState.Normal, true);
    }

    protected internal override void Update() => EvaluateAndTransition(false);

    /// <summary>Shows a state. The default tints <see cref="TargetGraphic"/> with the state's colour times the multiplier.</summary>
    protected virtual void DoStateTransition(UiSelectionState state, bool instant)
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        if (Transition != UiTransition.ColorTint || TargetGraphic == null) return;
        var colors = Colors;
        TargetGraphic.CrossFadeColor(colors.ColorFor(state) * colors.ColorMultiplier, instant ? 0f : colors.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(UiPointerEventData eventData)
    {
        if (IsInteractable()) World.Ui.EventSystem?.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(UiPointerEventData eventData)
    {
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerClick(UiPointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ClicksDelivered++;
        OnClick?.Invoke();
    }

    public virtual void OnPointerEnter(UiPointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(UiPointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    private UiSelectionState Evaluate()
    {
        if (!IsInteractable()) return UiSelectionState.Disabled;
        if (IsPointerDown && IsPointerInside) return UiSelectionState.Pressed;
        if (HasSelection) return UiSelectionState.Selected;
        if (IsPointerInside) return UiSelectionState.Highlighted;
        return UiSelectionState.Normal;
    }

    private void EvaluateAndTransition(bool instant)
    {
        var state = Evaluate();
        if (_hasTransitioned && state == CurrentSelectionState && !instant) return;
        CurrentSelectionState = state;
        RunTransition(state, instant);
    }

    private void RunTransition(UiSelectionState state, bool instant)
    {
        _hasTransitioned = true;
        try { DoStateTransition(state, instant); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in {GetType().Name}.DoStateTransition on '{Name}': {e.Message}"); }
        StateChanged?.Invoke(this, state);
    }

    private void Deselect()
    {
        var events = GameObject == null ? null : World.Ui.EventSystem;
        if (events != null && events.SelectedObject == GameObject) events.SetSelectedGameObject(null);
    }
}
