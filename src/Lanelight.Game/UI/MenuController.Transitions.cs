using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.UI;

/// <summary>
/// The moves between the main menu, a new run and a restart. Each ends the current run (GAME_ENDED), raises the black
/// screen, and once it is opaque hides every menu and asks for the next track; the black screen comes down when that
/// track is ready.
/// </summary>
public sealed partial class MenuController
{
    private Action? _afterOpenMainMenu;
    private Action? _afterStartTheGame;
    private Action? _afterReload;

    /// <summary>The run ended: back to the main menu and its demo.</summary>
    public void OpenMainMenu() => Transition(_afterOpenMainMenu ??= AfterOpenMainMenu);

    /// <summary>The main menu's play control: start a new run.</summary>
    public void StartTheGame() => Transition(_afterStartTheGame ??= AfterStartTheGame);

    /// <summary>A restart during a run: a fresh run at once.</summary>
    public void Reload() => Transition(_afterReload ??= AfterReload);

    public void HideAllMenues()
    {
        if (respawnMenuIsActive) Fade(respawnMenuFader, unFadeSpeed);
        if (pauseMenuIsActive) Fade(pauseMenuFader, unFadeSpeed);
        if (mainMenuIsActive) Fade(mainMenuFader, unFadeSpeed);
        if (buyBoostsMenuIsActive) Fade(buyBoostsdMenuFader, unFadeSpeed);
        if (buyShieldsMenuIsActive) Fade(buyShieldMenuFader, unFadeSpeed);
        SetMenuInactive();
    }

    /// <summary>A track (a run's or the demo's) is ready: a continue costs 1 again, the clock runs and the black screen lifts.</summary>
    public void newGameLoaded(EventArg isMainMenu)
    {
        gemsToContinue = 1;
        Time.TimeScale = 1f;
        isTransitionInProgress = false;
        blackScreenController?.hideBlackScreen(null);
        isPlayerDead = false;
    }

    private void Transition(Action followUp)
    {
        if (isTransitionInProgress)
        {
            Log.Info("A menu transition is already under way; the new request is dropped.");
            return;
        }
        isTransitionInProgress = true;
        Raise(GameEvent.GAME_ENDED);
        if (blackScreenController != null)
        {
            blackScreenController.showBlackScreen(followUp);
        }
        else
        {
            Log.Error($"{nameof(MenuController)} on '{Name}' has no black screen; the menus switch without it.");
            followUp();
        }
    }

    private void AfterOpenMainMenu() => HideAllAndRaise(GameEvent.START_MAIN_MENU);
    private void AfterStartTheGame() => HideAllAndRaise(GameEvent.START_NEW_GAME);
    private void AfterReload() => HideAllAndRaise(GameEvent.RESTART);

    private void HideAllAndRaise(GameEvent next)
    {
        HideAllMenues();
        Raise(next);
    }
}
