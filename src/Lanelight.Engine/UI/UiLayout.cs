namespace Lanelight.Engine;

/// <summary>Something with an opinion about its object's size. Negative values mean no opinion.</summary>
public interface IUiLayoutElement
{
    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }

    /// <summary>Minimum, preferred and flexible size along axis 0 (width) or 1 (height), in reference pixels.</summary>
    void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible);
}

/// <summary>Sets rectangles: its own (a fitter) or its children's (a layout group).</summary>
public interface IUiLayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Reads the combined layout sizes of a UI object.</summary>
public static class UiLayoutUtility
{
    public static float GetMinSize(UiRect rect, int axis)
    {
        GetSizes(rect.GameObject, axis, out float min, out _, out _);
        return min;
    }

    public static float GetPreferredSize(UiRect rect, int axis)
    {
        GetSizes(rect.GameObject, axis, out _, out float preferred, out _);
        return preferred;
    }

    public static float GetFlexibleSize(UiRect rect, int axis)
    {
        GetSizes(rect.GameObject, axis, out _, out _, out float flexible);
        return flexible;
    }

    /// <summary>
    /// The object's sizes along an axis: per value, the largest opinion among its enabled layout elements of the
    /// highest priority that has one; 0 where none has. The preferred size is never below the minimum.
    /// </summary>
    public static void GetSizes(GameObject go, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0f;
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IUiLayoutElement element || !components[i].IsActiveAndEnabled) continue;
            element.GetLayoutSizes(axis, out float m, out float p, out float f);
            int priority = element.LayoutPriority;
            Take(m, priority, ref min, ref minPriority);
            Take(p, priority, ref preferred, ref preferredPriority);
            Take(f, priority, ref flexible, ref flexiblePriority);
        }
        if (preferred < min) preferred = min;
    }

    private static void Take(float value, int priority, ref float best, ref int bestPriority)
    {
        if (value < 0f) return;
        if (priority > bestPriority)
        {
            best = value;
            bestPriority = priority;
        }
        else if (priority == bestPriority && value > best)
        {
            best = value;
        }
    }

    /// <summary>True when a layout group should leave this child alone.</summary>
    internal static bool IgnoresLayout(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiLayoutElement { IgnoreLayout: true } e && e.IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Explicit layout sizes for its object, overriding what texts and groups on it would say.</summary>
public sealed class UiLayoutElement : Component, IUiLayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    public int LayoutPriority { get; set; } = 1;

    void IUiLayoutElement.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? MinWidth : MinHeight;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
        flexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
    }
}

/// <summary>
/// Settles layout groups and fitters: for widths and then for heights, each object's controllers run before its
/// children's (fitters before groups on the same object), so a parent sizes itself to its content, then places its
/// children, which then place theirs. Sizes are read from the children as they are needed.
/// </summary>
public static class UiLayoutRebuilder
{
    /// <summary>Settles every layout group and fitter in the subtree of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.GameObject.ActiveInHierarchy) return;
        Control(rect.GameObject, 0);
        Control(rect.GameObject, 1);
    }

    /// <summary>
    /// The layout controllers of the subtree of <paramref name="root"/>, in the order a rebuild runs them (an object's
    /// fitters, then its other controllers, then its children's, depth first), inactive ones included: a rebuild
    /// that runs the enabled ones of this list does what <see cref="ForceRebuildLayoutImmediate"/> does, without
    /// walking the whole subtree, as long as the hierarchy has not changed since.
    /// </summary>
    internal static void CollectControllers(GameObject root, List<Component> into)
    {
        into.Clear();
        Collect(root, into);
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        var components = go.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IUiLayoutController controller && (controller is UiContentSizeFitter) == (pass == 0)) into.Add(components[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, into);
    }

    /// <summary>Runs the enabled controllers of a list <see cref="CollectControllers"/> made, for widths and then for heights.</summary>
    internal static void RunControllers(List<Component> controllers)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = 0; i < controllers.Count; i++)
            {
                // Enabled and live means every object above it within the canvas is active too.
                var c = controllers[i];
                if (!c.IsActiveAndEnabled) continue;
                var controller = (IUiLayoutController)c;
                if (axis == 0) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        }
    }

    private static void Control(GameObject go, int axis)
    {
        var components = go.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not IUiLayoutController controller || !components[i].IsActiveAndEnabled) continue;
                bool selfController = controller is UiContentSizeFitter;
                if (selfController != (pass == 0)) continue;
                if (axis == 0) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Control(children[i].GameObject, axis);
    }
}
