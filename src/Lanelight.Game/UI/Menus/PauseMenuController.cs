using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Menus;

/// <summary>The pause menu: freezes the game clock while it is up.</summary>
internal sealed class PauseMenuController(MenuContext menus, UIFader? fader, UIFader? content)
{
    public UIFader? Fader => fader;

    public void Pause()
    {
        var state = menus.State;
        if (state.AnyOpen || state.IsTransitionInProgress) return;
        state.Open(MenuKind.Pause);
        state.PausedAtFrame = menus.Time.FrameCount;
        menus.Time.TimeScale = 0f;
        menus.UnFade(fader, true);
        // The dialog comes with its menu, whatever was over it when the menu was last left.
        menus.UnFade(content, false);
        menus.Raise(GameEvent.HIDE_GUI);
    }

    public void Resume()
    {
        menus.State.CloseAll();
        menus.Time.TimeScale = 1f;
        menus.Fade(fader, menus.State.FadeSpeed);
        menus.RaiseShowGui();
    }

    /// <summary>Pauses at time scale exactly 1, resumes at exactly 0; at any other scale (a slow-motion effect, say) does nothing.</summary>
    public void TogglePause()
    {
        float scale = menus.Time.TimeScale;
        if (scale == 1f) Pause();
        else if (scale == 0f) Resume();
    }

    /// <summary>
    /// The pause key while the pause menu is up (the display's pause button, which pauses, is hidden then): back to
    /// the run, also from the settings over the pause menu. The press that opened the menu does not count.
    /// </summary>
    public void ResumeFromPauseKey()
    {
        var state = menus.State;
        if (!state.IsOpen(MenuKind.Pause) || state.IsTransitionInProgress || state.PausedAtFrame == menus.Time.FrameCount) return;
        if (menus.Time.TimeScale == 0f) Resume();
    }

    /// <summary>The system took the game away (background, lost focus) during a run: open the pause menu.</summary>
    public void PauseFromOutside()
    {
        if (!menus.State.AnyOpen && !menus.State.IsTransitionInProgress) menus.Raise(GameEvent.PAUSE);
    }
}
