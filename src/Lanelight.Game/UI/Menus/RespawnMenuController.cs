using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI.Menus;

/// <summary>The offer to continue a run after a death, for gems: 1 for the first continue of a run, then doubling.</summary>
internal sealed class RespawnMenuController(MenuContext menus, UIFader? fader, UIFader? content, UiText? gemsText, UiText? buttonGemsText)
{
    public UIFader? Fader => fader;

    /// <summary>After the death animation: offer a continue when the gems cover its price, else end the run.</summary>
    public void OnPlayerDeadAnimationFinished()
    {
        if (GlobalGameData.Gems < menus.State.GemsToContinue) menus.EndGame();
        else menus.Raise(GameEvent.SHOW_RESPAWN_MENU);
    }

    /// <summary>Shows the offer; the game clock keeps running (the respawn countdown runs out on it).</summary>
    public void Show()
    {
        menus.State.Open(MenuKind.Respawn);
        MenuContext.SetCount(gemsText, GlobalGameData.Gems);
        MenuContext.SetCount(buttonGemsText, menus.State.GemsToContinue);
        menus.UnFade(fader, true);
        menus.UnFade(content, false);
    }

    /// <summary>Pays the continue, saves, doubles the next price and hands the avatar back to the run.</summary>
    public void OnContinueGameButtonPressed()
    {
        if (!IsOfferStanding) return;
        var state = menus.State;
        if (!GlobalGameData.DecrementGems(state.GemsToContinue))
        {
            // The offer is only made while the gems cover it; if they no longer do, a free continue would be wrong.
            Log.Warning($"A continue costs {state.GemsToContinue} gems but only {GlobalGameData.Gems} are owned; the run ends instead.");
            menus.EndGame();
            return;
        }
        Storage.SaveGameDataAsync();
        state.GemsToContinue *= 2;
        menus.RaiseShowGui();
        menus.Raise(GameEvent.RESPAWN);
        menus.Raise(GameEvent.HIDE_RESPAWN_MENU);
    }

    /// <summary>A press on the respawn menu outside its dialog declines the offer.</summary>
    public void OnOutsideClicked()
    {
        if (IsOfferStanding) menus.EndGame();
    }

    /// <summary>
    /// The offer stands from the death until the run ends: a press that reaches the menu while it fades out after
    /// that (the countdown ran out, the player declined, the next track is already running) does nothing.
    /// </summary>
    private bool IsOfferStanding => menus.State.IsOpen(MenuKind.Respawn) && !menus.State.IsTransitionInProgress;

    public void Hide()
    {
        menus.State.CloseAll();
        menus.Fade(fader, menus.State.FadeSpeed);
    }
}
