using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI;

public sealed partial class MenuController
{
    public void OnPlayerDead() => isPlayerDead = true;

    public void OnRespawn() => isPlayerDead = false;

    /// <summary>After the death animation: offer a continue when the gems cover its price, else end the run.</summary>
    public void OnPlayerDeadAnimationFinished()
    {
        if (GlobalGameData.Gems < gemsToContinue) EndGame();
        else Raise(GameEvent.SHOW_RESPAWN_MENU);
    }

    /// <summary>Shows the offer; the game clock keeps running (the respawn countdown runs out on it).</summary>
    public void ShowRespawnMenu()
    {
        setRespawnMenuActive();
        SetCount(respawnGemsText, GlobalGameData.Gems);
        SetCount(respawnButtonGemsText, gemsToContinue);
        UnFade(respawnMenuFader, true);
    }

    /// <summary>Pays the continue, saves, doubles the next price and hands the avatar back to the run.</summary>
    public void OnContinueGameButtonPressed()
    {
        if (!IsRespawnOfferStanding) return;
        if (!GlobalGameData.DecrementGems(gemsToContinue))
        {
            // The offer is only made while the gems cover it; if they no longer do, a free continue would be wrong.
            Log.Warning($"A continue costs {gemsToContinue} gems but only {GlobalGameData.Gems} are owned; the run ends instead.");
            EndGame();
            return;
        }
        Storage.SaveGameDataAsync();
        gemsToContinue *= 2;
        RaiseShowGui();
        Raise(GameEvent.RESPAWN);
        Raise(GameEvent.HIDE_RESPAWN_MENU);
    }

    /// <summary>A press on the respawn menu outside its dialog declines the offer.</summary>
    public void OnOutsideRespawnClicked()
    {
        if (IsRespawnOfferStanding) EndGame();
    }

    /// <summary>
    /// The offer stands from the death until the run ends: a press that reaches the menu while it fades out after
    /// that (the countdown ran out, the player declined, the next track is already running) does nothing.
    /// </summary>
    private bool IsRespawnOfferStanding => respawnMenuIsActive && !isTransitionInProgress;

    public void HideRespawnMenu()
    {
        SetMenuInactive();
        Fade(respawnMenuFader, fadeSpeed);
    }
}
