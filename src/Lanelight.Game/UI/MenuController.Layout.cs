using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>Settling layouts whose content changed (a count that grew a digit).</summary>
public sealed partial class MenuController
{
    /// <summary>Lays out everything below <paramref name="rect"/>, children before their parents.</summary>
    public void RefreshContentFitters(UiRect? rect) => RefreshContentFitter(rect?.Transform);

    private static void RefreshContentFitter(Transform? transform)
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
    public IEnumerator UpdateRect(UiHorizontalLayout[] layouts)
    {
        foreach (var layout in layouts) if (layout != null) layout.Enabled = false;
        yield return null;
        foreach (var layout in layouts) if (layout != null) layout.Enabled = true;
        yield return null;
    }

    /// <summary>Shows the content of the open pause or respawn menu again.</summary>
    public void ShowMenuContent()
    {
        var fader = ActiveContentFader();
        if (fader != null) StartCoroutine(fader.unFadeCanvasGroups(unFadeSpeed, false));
    }

    /// <summary>Hides the content of the open pause or respawn menu; ends when the fade has.</summary>
    public IEnumerator HideMenuContent()
    {
        var fader = ActiveContentFader();
        if (fader != null) yield return fader.fadeCanvasGroups(fadeSpeed);
    }

    /// <summary>The pause menu's content while the pause menu shows at all, else the respawn menu's.</summary>
    private UIFader? ActiveContentFader()
    {
        var pauseGroup = pauseMenu?.GetComponent<UiGroup>();
        return pauseGroup != null && pauseGroup.Alpha > 0f ? pauseMenuContentFader : respawnMenuContentFader;
    }
}
