using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Menus;

/// <summary>Settling layouts whose content changed (a count that grew a digit).</summary>
internal static class MenuLayout
{
    /// <summary>Lays out everything below <paramref name="transform"/>, children before their parents.</summary>
    public static void RefreshContentFitter(Transform? transform)
    {
        if (transform == null || !transform.GameObject.ActiveSelf) return;
        var rect = transform.GameObject.GetComponent<UiRect>();
        if (rect == null) return;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshContentFitter(children[i]);
        var layout = transform.GameObject.GetComponent<UiHorizontalLayout>();
        if (layout != null)
        {
            layout.SetLayoutHorizontal();
            layout.SetLayoutVertical();
        }
        if (transform.GameObject.GetComponent<UiContentSizeFitter>() != null) UiLayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>Switches the layout groups off for a frame and on again, so they lay out afresh.</summary>
    public static IEnumerator UpdateRect(UiHorizontalLayout[] layouts)
    {
        foreach (var layout in layouts) if (layout != null) layout.Enabled = false;
        yield return null;
        foreach (var layout in layouts) if (layout != null) layout.Enabled = true;
        yield return null;
    }
}
