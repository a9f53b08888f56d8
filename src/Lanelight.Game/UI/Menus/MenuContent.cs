using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Menus;

/// <summary>The content of the open pause or respawn menu, hidden while the settings are over it.</summary>
internal sealed class MenuContent(Component host, MenuState state, GameObject? pauseMenu, UIFader? pauseContent, UIFader? respawnContent)
{
    public void Show()
    {
        var fader = ActiveFader();
        if (fader != null) host.StartCoroutine(fader.unFadeCanvasGroups(state.UnFadeSpeed, false));
    }

    /// <summary>Ends when the fade has.</summary>
    public IEnumerator Hide()
    {
        var fader = ActiveFader();
        if (fader != null) yield return fader.fadeCanvasGroups(state.FadeSpeed);
    }

    /// <summary>The pause menu's content while the pause menu shows at all, else the respawn menu's.</summary>
    private UIFader? ActiveFader()
    {
        var pauseGroup = pauseMenu?.GetComponent<UiGroup>();
        return pauseGroup != null && pauseGroup.Alpha > 0f ? pauseContent : respawnContent;
    }
}
