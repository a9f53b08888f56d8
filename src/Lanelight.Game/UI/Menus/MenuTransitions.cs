using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Menus;

/// <summary>
/// Conducts the moves between the main menu, a new run and a restart. Each ends the current run (GAME_ENDED), raises
/// the black screen, and once it is opaque hides every menu and asks for the next track; the black screen comes down
/// when that track is ready.
/// </summary>
internal sealed class MenuTransitions
{
    private readonly MenuContext _menus;
    private readonly BlackScreenController? _blackScreen;
    private readonly string _ownerName;
    private readonly (MenuKind? Kind, UIFader? Fader)[] _hideOrder;
    private readonly Action _afterOpenMainMenu;
    private readonly Action _afterStartTheGame;
    private readonly Action _afterReload;

    /// <summary>The faders are hidden in this order: respawn, pause, main, boost shop, shield shop.</summary>
    public MenuTransitions(MenuContext menus, BlackScreenController? blackScreen, string ownerName,
        UIFader? respawn, UIFader? pause, UIFader? main, UIFader? boostShop, UIFader? shieldShop)
    {
        _menus = menus;
        _blackScreen = blackScreen;
        _ownerName = ownerName;
        _hideOrder = [(MenuKind.Respawn, respawn), (MenuKind.Pause, pause), (null, main), (MenuKind.BoostShop, boostShop), (MenuKind.ShieldShop, shieldShop)];
        _afterOpenMainMenu = () => HideAllAndRaise(GameEvent.START_MAIN_MENU);
        _afterStartTheGame = () => HideAllAndRaise(GameEvent.START_NEW_GAME);
        _afterReload = () => HideAllAndRaise(GameEvent.RESTART);
    }

    /// <summary>The run ended: back to the main menu and its demo.</summary>
    public void OpenMainMenu() => Transition(_afterOpenMainMenu);

    /// <summary>The main menu's play control: start a new run.</summary>
    public void StartTheGame() => Transition(_afterStartTheGame);

    /// <summary>A restart during a run: a fresh run at once.</summary>
    public void Reload() => Transition(_afterReload);

    /// <summary>Fades every menu whose flag is set (the main menu's flag always is), then clears the flags.</summary>
    public void HideAllMenues()
    {
        var state = _menus.State;
        foreach (var (kind, fader) in _hideOrder)
        {
            bool shown = kind is { } menu ? state.IsOpen(menu) : state.MainMenuShown;
            if (shown) _menus.Fade(fader, state.UnFadeSpeed);
        }
        state.CloseAll();
    }

    /// <summary>A track (a run's or the demo's) is ready: a continue costs 1 again, the clock runs and the black screen lifts.</summary>
    public void newGameLoaded()
    {
        var state = _menus.State;
        state.GemsToContinue = 1;
        _menus.Time.TimeScale = 1f;
        state.IsTransitionInProgress = false;
        _blackScreen?.hideBlackScreen(null);
        state.IsPlayerDead = false;
    }

    private void Transition(Action followUp)
    {
        var state = _menus.State;
        if (state.IsTransitionInProgress)
        {
            Log.Info("A menu transition is already under way; the new request is dropped.");
            return;
        }
        state.IsTransitionInProgress = true;
        _menus.Raise(GameEvent.GAME_ENDED);
        if (_blackScreen != null)
        {
            _blackScreen.showBlackScreen(followUp);
        }
        else
        {
            Log.Error($"{nameof(MenuController)} on '{_ownerName}' has no black screen; the menus switch without it.");
            followUp();
        }
    }

    private void HideAllAndRaise(GameEvent next)
    {
        HideAllMenues();
        _menus.Raise(next);
    }
}
