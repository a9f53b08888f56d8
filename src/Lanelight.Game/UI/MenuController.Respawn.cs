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
        // The offer stands until the run ends: a press that reaches the button while the menu fades out after that
        // (the countdown ran out, the player declined) buys nothing.
        if (!respawnMenuIsActive || isTransitionInProgress) return;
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
    public void OnOutsideRespawnClicked() => EndGame();

    public void HideRespawnMenu()
    {
        SetMenuInactive();
        Fade(respawnMenuFader, fadeSpeed);
    }
}
