using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Scripted player input, delivered through real frames: every helper queues the events a host would report and
/// steps the frames they take. Pointer events are stamped with the real time of the frame they arrive in.
/// </summary>
public sealed partial class TestHost
{
    /// <summary>The mouse's pointer id.</summary>
    public const int MousePointerId = 0;

    /// <summary>The pointer id the touch helpers use by default (the first finger).</summary>
    public const int TouchPointerId = 1;

    /// <summary>Length of the convenience swipes, in screen widths, and how long they take.</summary>
    public const float DefaultSwipeLength = 0.15f;
    public const float DefaultSwipeSeconds = 0.1f;

    public Vector2 ScreenSize
    {
        get => World.Input.ScreenSize;
        set => World.Input.ScreenSize = value;
    }

    public Vector2 ScreenCenter => World.Input.ScreenSize * 0.5f;

    // ---- keys --------------------------------------------------------------------------------------------

    /// <summary>Runs one frame in which the key goes down; it is reported up in the next frame.</summary>
    public void PressKey(Key key)
    {
        World.Input.TapKey(key);
        Step();
    }

    /// <summary>Runs one frame in which the key goes down and stays held.</summary>
    public void HoldKey(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
    }

    /// <summary>Runs one frame in which a held key comes up.</summary>
    public void ReleaseKey(Key key)
    {
        World.Input.SetKey(key, false);
        Step();
    }

    // ---- pointers ----------------------------------------------------------------------------------------

    /// <summary>Queues a pointer event for the next frame, stamped with that frame's real time (does not step).</summary>
    public void QueuePointer(int pointerId, PointerPhase phase, Vector2 position) =>
        World.Input.AddPointerEvent(new PointerEvent(pointerId, phase, position, World.Time.UnscaledTime + FrameTime));

    /// <summary>
    /// A stroke: the pointer goes down at <paramref name="from"/> in one frame, moves in a straight line over the
    /// frames of <paramref name="seconds"/>, and lifts at <paramref name="to"/> in the last of them.
    /// </summary>
    public void Swipe(Vector2 from, Vector2 to, float seconds, int pointerId = MousePointerId)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        QueuePointer(pointerId, PointerPhase.Down, from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, (float)i / frames);
            QueuePointer(pointerId, PointerPhase.Move, at);
            if (i == frames) QueuePointer(pointerId, PointerPhase.Up, to);
            Step();
        }
    }

    public void SwipeLeft() => SwipeFromCenter(new Vector2(-1f, 0f));
    public void SwipeRight() => SwipeFromCenter(new Vector2(1f, 0f));
    public void SwipeUp() => SwipeFromCenter(new Vector2(0f, -1f));
    public void SwipeDown() => SwipeFromCenter(new Vector2(0f, 1f));

    private void SwipeFromCenter(Vector2 direction)
    {
        var offset = direction * (DefaultSwipeLength * ScreenSize.X * 0.5f);
        Swipe(ScreenCenter - offset, ScreenCenter + offset, DefaultSwipeSeconds);
    }

    /// <summary>A touch: down in one frame, up in the next.</summary>
    public void Tap(Vector2 position, int pointerId = TouchPointerId)
    {
        QueuePointer(pointerId, PointerPhase.Down, position);
        Step();
        QueuePointer(pointerId, PointerPhase.Up, position);
        Step();
    }

    /// <summary>Two taps, with <paramref name="secondsBetween"/> of extra frames between the first release and the second press.</summary>
    public void DoubleTap(Vector2 position, float secondsBetween = 0f, int pointerId = TouchPointerId)
    {
        Tap(position, pointerId);
        if (secondsBetween > 0f) RunSeconds(secondsBetween);
        Tap(position, pointerId);
    }

    /// <summary>A mouse click: the mouse moves there and goes down in one frame, and comes up in the next.</summary>
    public void Click(Vector2 position)
    {
        QueuePointer(MousePointerId, PointerPhase.Move, position);
        QueuePointer(MousePointerId, PointerPhase.Down, position);
        Step();
        QueuePointer(MousePointerId, PointerPhase.Up, position);
        Step();
    }

    /// <summary>
    /// Clicks the centre of the active button on an object with this name, through real pointer events and the event
    /// system. Throws an <see cref="InvalidOperationException"/> saying why when no such button can be clicked: none
    /// exists, it is hidden, not interactable, or something else takes the press at its centre.
    /// </summary>
    public void ClickButton(string objectName)
    {
        var ui = World.Ui;
        if (ui.EventSystem == null) throw new InvalidOperationException($"Cannot click '{objectName}': no UiEventSystem is enabled.");
        ui.UpdateLayouts();

        var candidates = new List<UiButton>();
        var named = 0;
        foreach (var scene in World.LoadedScenes) CollectButtons(scene, objectName, candidates, ref named);
        CollectButtons(World.PersistentScene, objectName, candidates, ref named);
        if (named == 0) throw new InvalidOperationException($"Cannot click '{objectName}': no object has that name.");
        if (candidates.Count == 0) throw new InvalidOperationException($"Cannot click '{objectName}': no object of that name has a UiButton.");

        var reasons = new List<string>();
        foreach (var button in candidates)
        {
            var problem = WhyNotClickable(button, out var center);
            if (problem == null)
            {
                int before = button.ClicksDelivered;
                Click(center);
                if (button.ClicksDelivered == before)
                    throw new InvalidOperationException($"Clicked '{objectName}' at {center} but the click did not reach it.");
                return;
            }
            reasons.Add(candidates.Count == 1 ? problem : $"{button.GameObject} {problem}");
        }
        throw new InvalidOperationException($"Cannot click '{objectName}': {string.Join("; ", reasons)}.");
    }

    private string? WhyNotClickable(UiButton button, out Vector2 center)
    {
        var go = button.GameObject;
        var rect = go.GetComponent<UiRect>();
        center = rect == null ? Vector2.Zero : rect.ScreenRect.Center;
        if (!go.ActiveInHierarchy) return "it is inactive";
        if (!button.Enabled) return "its UiButton is disabled";
        if (rect == null) return "it has no UiRect";
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiCanvas>() is { Enabled: false } canvas) return $"its canvas '{canvas.Name}' is disabled";
        if (rect.RootCanvas == null) return "it is not under a canvas";
        if (UiGroup.EffectiveAlpha(go) <= 0f) return "it is hidden (its groups' alpha is 0)";
        var screen = rect.ScreenRect;
        if (screen.Width <= 0f || screen.Height <= 0f) return $"its rectangle is empty {screen}";
        if (center.X < 0f || center.Y < 0f || center.X > ScreenSize.X || center.Y > ScreenSize.Y) return $"its centre {center} is off the screen";
        if (!button.IsInteractable()) return button.Interactable ? "a UiGroup above it is not interactable" : "it is not interactable";
        if (!UiGroup.AllowsRaycasts(go)) return "a UiGroup above it does not block raycasts, so presses pass through it";
        var hit = World.Ui.Raycast(center);
        if (hit == null) return $"nothing takes a press at its centre {center} (is there an enabled UiRaycaster above it, and a raycast target on it?)";
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return null;
        return $"'{hit.Name}' covers its centre {center}";
    }

    private static void CollectButtons(Scene scene, string name, List<UiButton> into, ref int named)
    {
        foreach (var root in scene.RootObjects) CollectButtons(root, name, into, ref named);
    }

    private static void CollectButtons(GameObject go, string name, List<UiButton> into, ref int named)
    {
        if (go.IsDestroyed) return;
        if (go.Name == name)
        {
            named++;
            var button = go.GetComponent<UiButton>();
            if (button != null) into.Add(button);
        }
        foreach (var child in go.Transform.Children) CollectButtons(child.GameObject, name, into, ref named);
    }
}
