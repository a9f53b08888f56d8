/*
 * Puts the menus into one of seven situations, raises BACK_PRESSED, and compares the events that
 * follow, the time scale and the menus left on show with a table. PutInto does the set-up and
 * empties the recorded events last, so the assertions see only what the back key led to. The test
 * runner makes a new instance of the class, and so a new fixture, for each case.
 */
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuBackKeyTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Situation { MainMenu, Run, PauseMenu, RespawnMenu, DeadBeforeTheOffer, ShieldShopFromMainMenu, BoostShopFromRun }

    private void PutInto(Situation situation)
    {
        _f.Boot();
        switch (situation)
        {
            case Situation.MainMenu:
                break;
            case Situation.Run:
                _f.StartRun();
                break;
            case Situation.PauseMenu:
                _f.StartRun();
                _f.Bus.TriggerEvent(GameEvent.TOGGLE_PAUSE);
                break;
            case Situation.RespawnMenu:
                _f.StartRun();
                _f.Die();
                break;
            case Situation.DeadBeforeTheOffer:
                _f.StartRun();
                // Die would go on to raise PLAYER_DEAD_ANIMATION_FINISHED; leaving that out holds
                // the death at its first step.
                _f.Bus.TriggerEvent(GameEvent.PLAYER_DEAD);
                break;
            case Situation.ShieldShopFromMainMenu:
                _f.Host.ClickButton(MenuNames.AddShieldsButton);
                break;
            case Situation.BoostShopFromRun:
                _f.StartRun();
                _f.Bus.TriggerEvent(GameEvent.NO_BOOSTS);
                break;
        }
        // Settling has to come before the clear, or events raised while the set-up's fades finish
        // would be counted against the back key.
        _f.Settle();
        _f.Raised.Clear();
    }

    public static TheoryData<Situation, GameEvent[], float, string[]> Cases => new()
    {
        // situation, events the back key leads to, time scale after, menus shown after
        { Situation.MainMenu, [], 1f, [MenuNames.MainMenu] },
        { Situation.Run, [GameEvent.HIDE_GUI], 0f, [MenuNames.PauseMenu] },
        { Situation.PauseMenu, [GameEvent.SHOW_GUI], 1f, [] },
        // The run ends through the black screen, behind which the main menu comes back.
        { Situation.RespawnMenu, [GameEvent.END_GAME, GameEvent.GAME_ENDED, GameEvent.START_MAIN_MENU], 1f, [MenuNames.MainMenu] },
        { Situation.DeadBeforeTheOffer, [], 1f, [] },
        { Situation.ShieldShopFromMainMenu, [], 1f, [MenuNames.MainMenu] },
        { Situation.BoostShopFromRun, [GameEvent.SHOW_GUI], 1f, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_back_key_does_what_the_open_menu_calls_for(Situation situation, GameEvent[] events, float timeScale, string[] shown)
    {
        PutInto(situation);

        _f.Trigger(GameEvent.BACK_PRESSED);
        _f.Settle();

        // Order counts as well as content: from the respawn menu, END_GAME must come first, then
        // GAME_ENDED, then START_MAIN_MENU.
        Assert.Equal(events, _f.RaisedEvents());
        Assert.Equal(timeScale, _f.TimeScale);
        Assert.Equal(shown, _f.ShownMenus());
    }

    [Fact]
    public void Back_twice_in_a_run_pauses_then_resumes()
    {
        PutInto(Situation.Run);

        _f.Trigger(GameEvent.BACK_PRESSED);
        _f.Settle();
        Assert.True(_f.Menus.pauseMenuIsActive);
        Assert.Equal(0f, _f.TimeScale);

        _f.Trigger(GameEvent.BACK_PRESSED);
        _f.Settle();
        Assert.False(_f.Menus.menuIsActive);
        Assert.Equal(1f, _f.TimeScale);
        Assert.Empty(_f.ShownMenus());
        // The record is not emptied between the two presses, so Single also proves that SHOW_GUI
        // came exactly once over both.
        Assert.False(_f.Raised.Single(r => r.Event == GameEvent.SHOW_GUI).Arg!.Value.Bool);
    }
}
