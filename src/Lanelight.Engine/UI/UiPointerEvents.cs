using System.Numerics;

namespace Lanelight.Engine;

/// <summary>What the event system knows about one pointer; handed to the pointer handlers (reused, not kept).</summary>
public sealed class UiPointerEventData
{
    internal UiPointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public bool IsMouse => PointerId == 0;
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsDown { get; internal set; }

    /// <summary>The object that took the current press (its down handler, or its click handler when it has no down handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object whose graphic was hit by the current press.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object under the pointer (for the mouse, also without a press).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The graphic hit at the pointer's last event, or null when it was over no UI.</summary>
    public UiGraphic? CurrentHit { get; internal set; }

    /// <summary>The current (or last) press went down over UI.</summary>
    public bool PressStartedOverUi { get; internal set; }

    internal bool EligibleForClick;
}

public interface IPointerDownHandler
{
    void OnPointerDown(UiPointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(UiPointerEventData eventData);
}

/// <summary>Called when a press is released over the same object it went down on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(UiPointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(UiPointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(UiPointerEventData eventData);
}

/// <summary>Turns the pointer events of its object into C# events, for code that adds reactions to existing UI.</summary>
public sealed class UiEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public event Action<UiPointerEventData>? PointerDown;
    public event Action<UiPointerEventData>? PointerUp;
    public event Action<UiPointerEventData>? PointerClick;
    public event Action<UiPointerEventData>? PointerEnter;
    public event Action<UiPointerEventData>? PointerExit;

    public void OnPointerDown(UiPointerEventData eventData) => PointerDown?.Invoke(eventData);
    public void OnPointerUp(UiPointerEventData eventData) => PointerUp?.Invoke(eventData);
    public void OnPointerClick(UiPointerEventData eventData) => PointerClick?.Invoke(eventData);
    public void OnPointerEnter(UiPointerEventData eventData) => PointerEnter?.Invoke(eventData);
    public void OnPointerExit(UiPointerEventData eventData) => PointerExit?.Invoke(eventData);
}
