/*
 * Runs one layout pass per axis over the direct children, and answers size queries from whatever
 * lays out this object in turn. Both uses read child sizes through GetChildSizes, so what is
 * reported and what is placed follow the same control and force-expand switches. Axis 0 is the row
 * itself, where sizes add up and space is shared; axis 1 is the cross direction, where each child
 * is fitted on its own. Nothing is cached between calls: each pass measures the children again and
 * writes the result into their rectangles.
 */
namespace Lanelight.Engine;

/// <summary>
/// Places its active children side by side from left to right inside its rectangle less <see cref="Padding"/>, with
/// <see cref="Spacing"/> between them. With <see cref="ChildControlWidth"/> / <see cref="ChildControlHeight"/> it
/// also sizes them from their layout sizes (minimum, preferred, then flexible share of what is left); otherwise it
/// keeps their sizes and only moves them. Free space is distributed by <see cref="ChildAlignment"/>. Its own layout
/// sizes (for a fitter or an enclosing group) are those of its children plus padding and spacing.
/// </summary>
public sealed class UiHorizontalLayout : Component, IUiLayoutElement, IUiLayoutController
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>
    /// Gives each child a flexible weight of at least 1 on this axis, so free width is shared out.
    /// Without ChildControlWidth only the slots grow; the child keeps its width and is aligned
    /// within its slot.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    public UiRect Rect => UiRect.Ensure(GameObject);

    int IUiLayoutElement.LayoutPriority => 0;

    protected internal override void Awake() => UiRect.Ensure(GameObject);

    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    void IUiLayoutElement.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        CalculateTotals(axis, out min, out preferred, out flexible);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    private float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    /// <summary>
    /// Along the row the children's sizes add up; across it the largest child decides. With no
    /// child laid out, minimum and preferred are just the padding.
    /// </summary>
    private void CalculateTotals(int axis, out float totalMin, out float totalPreferred, out float totalFlexible)
    {
        float padding = PaddingAlong(axis);
        bool across = axis == 1;
        totalMin = totalPreferred = padding;
        totalFlexible = 0f;
        int count = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i], out var child)) continue;
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
            count++;
        }
        if (!across && count > 0)
        {
            // The loop added a gap after every child, but n children have only n - 1 gaps.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred from falling below minimum, which the interpolation in
        // SetChildrenAlongAxis divides by the difference of.
        if (totalPreferred < totalMin) totalPreferred = totalMin;
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rect = Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        float alignment = ChildAlignment.OnAxis(axis);
        bool control = Controls(axis);
        var children = Transform.Children;

        if (axis == 1)
        {
            float inner = size - PaddingAlong(axis);
            for (int i = 0; i < children.Count; i++)
            {
                if (!IsLaidOut(children[i], out var child)) continue;
                GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // A flexible child may fill the inner height, others stop at their preferred one:
                // with 80 inside, minimum 20 and preferred 50, the result is 50, or 80 if
                // flexible. A minimum above the inner height wins, and the child overflows.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = StartOffset(axis, required, size, alignment);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta.Y) * alignment, child.SizeDelta.Y);
            }
            return;
        }

        CalculateTotals(axis, out float totalMin, out float totalPreferred, out float totalFlexible);
        float pos = PaddingStart(axis);
        float flexibleMultiplier = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // Free space goes either to alignment or to flexible children, not both. StartOffset
            // adds the padding itself, so it is taken off here first.
            if (totalFlexible == 0f) pos = StartOffset(axis, totalPreferred - PaddingAlong(axis), size, alignment);
            else flexibleMultiplier = surplus / totalFlexible;
        }
        // How far children grow from minimum to preferred. With totals of 130 and 230 in a width
        // of 180 it is 0.5, so a child of 50 to 100 gets 75. Below the total minimum it stays 0
        // and the row overflows; equal totals skip the division by zero.
        float minToPreferred = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;

        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i], out var child)) continue;
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = Mathf.LerpUnclamped(min, preferred, minToPreferred) + flexible * flexibleMultiplier;
            // An uncontrolled child is aligned inside its slot: 60 wide in a slot of 100 at
            // alignment 0.5, it starts 20 in. The position then advances by the slot, not by the
            // child's width.
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta.X) * alignment, child.SizeDelta.X);
            pos += childSize + Spacing;
        }
    }

    private float StartOffset(int axis, float requiredWithoutPadding, float available, float alignment)
    {
        float surplus = available - (requiredWithoutPadding + PaddingAlong(axis));
        return PaddingStart(axis) + surplus * alignment;
    }

    private void GetChildSizes(UiRect child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0f;
        }
        else
        {
            UiLayoutUtility.GetSizes(child.GameObject, axis, out min, out preferred, out flexible);
        }
        // Applies to uncontrolled children too, whose flexible size is otherwise 0.
        if (ForceExpands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>Pins the child to this rectangle's top left and sets its place (and size) along the axis.</summary>
    private static void SetChildAlongAxis(UiRect child, int axis, float pos, float size)
    {
        var anchor = new System.Numerics.Vector2(0f, 0f);
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        // Only this axis's components change, so one pass keeps the size and position the other
        // wrote. The position refers to the pivot: a start of 10, size 100 and pivot 0.5 give 60.
        var delta = child.SizeDelta;
        var position = child.AnchoredPosition;
        if (axis == 0)
        {
            delta.X = size;
            position.X = pos + size * child.Pivot.X;
        }
        else
        {
            delta.Y = size;
            position.Y = pos + size * child.Pivot.Y;
        }
        child.SizeDelta = delta;
        child.AnchoredPosition = position;
    }

    /// <summary>
    /// On false the rectangle is null, so callers must skip the child. Skipped children take
    /// neither space nor a gap.
    /// </summary>
    private static bool IsLaidOut(Transform t, out UiRect rect)
    {
        rect = null!;
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var r = go.GetComponent<UiRect>();
        if (r == null || UiLayoutUtility.IgnoresLayout(go)) return false;
        rect = r;
        return true;
    }
}
