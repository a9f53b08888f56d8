/*
 * Tests when a run is paused and resumed: by the toggle event, by the resume button, and by the
 * application going to the background or losing focus. Each test brings a MenuFixture to a known
 * state, causes one change, lets the menus settle, then compares the time scale, the recorded
 * events and the shown menus. xUnit creates a new instance of the class for each case, so no case
 * sees another's clock or events.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuPauseTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1f, true, 0f)]
    [InlineData(0.5f, false, 0.5f)] // a slow motion is left alone
    [InlineData(2f, false, 2f)]
    public void Toggling_pauses_only_at_a_time_scale_of_exactly_one(float scale, bool pauses, float scaleAfter)
    {
        _f.Boot();
        _f.StartRun();
        _f.TimeScale = scale;

        _f.Trigger(GameEvent.TOGGLE_PAUSE);
        _f.Settle();

        Assert.Equal(pauses, _f.Menus.pauseMenuIsActive);
        Assert.Equal(scaleAfter, _f.TimeScale);
        // An ignored toggle must leave both lists empty: hiding the run display without opening
        // the menu would fail here.
        Assert.Equal(pauses ? [GameEvent.HIDE_GUI] : [], _f.RaisedEvents());
        Assert.Equal(pauses ? [MenuNames.PauseMenu] : [], _f.ShownMenus());
    }

    [Fact]
    public void The_resume_button_restarts_the_clock_and_brings_the_run_display_back()
    {
        _f.Boot();
        _f.StartRun();
        _f.Trigger(GameEvent.TOGGLE_PAUSE);
        _f.Settle();
        // Drops the HIDE_GUI that pausing recorded, so that Assert.Single below sees just what
        // resuming raises.
        _f.Raised.Clear();

        _f.Host.ClickButton(MenuNames.ResumeButton);
        _f.Settle();

        Assert.Equal(1f, _f.TimeScale);
        var shown = Assert.Single(_f.Raised);
        Assert.Equal(GameEvent.SHOW_GUI, shown.Event);
        Assert.False(shown.Arg!.Value.Bool);
        Assert.Empty(_f.ShownMenus());
    }

    public enum Away { SentToBackground, FocusLost }

    private void GoAway(Away how)
    {
        if (how == Away.SentToBackground) _f.Host.World.SetApplicationPause(true);
        else _f.Host.World.SetApplicationFocus(false);
    }

    [Theory]
    [InlineData(Away.SentToBackground)]
    [InlineData(Away.FocusLost)]
    public void Leaving_the_game_during_a_run_opens_the_pause_menu(Away how)
    {
        _f.Boot();
        _f.StartRun();

        GoAway(how);
        _f.Settle();

        // PAUSE is recorded here ahead of HIDE_GUI, whereas the toggle test expects HIDE_GUI
        // alone; the comparison covers the order too.
        Assert.Equal([GameEvent.PAUSE, GameEvent.HIDE_GUI], _f.RaisedEvents());
        Assert.Equal(0f, _f.TimeScale);
        Assert.Equal([MenuNames.PauseMenu], _f.ShownMenus());
    }

    [Theory]
    [InlineData(Away.SentToBackground)]
    [InlineData(Away.FocusLost)]
    public void Leaving_the_game_while_a_menu_is_open_changes_nothing(Away how)
    {
        _f.Boot();
        _f.StartRun();
        _f.Die();
        _f.Raised.Clear();

        GoAway(how);
        _f.Settle();

        Assert.Empty(_f.RaisedEvents());
        Assert.Equal([MenuNames.RespawnMenu], _f.ShownMenus());
        // The respawn offer leaves the clock at 1, so a pause that slipped in under it would show
        // up as 0.
        Assert.Equal(1f, _f.TimeScale);
    }

    [Fact]
    public void Leaving_the_game_while_the_next_track_loads_does_not_pause_it()
    {
        _f.Boot();
        _f.Host.ClickButton(MenuNames.PlayButton);
        _f.RunUntilRaised(GameEvent.START_NEW_GAME);
        _f.Raised.Clear();

        // Behind the black screen no menu is open, but a pause menu now would stay up over the new run.
        _f.Host.World.SetApplicationFocus(false);
        _f.Trigger(GameEvent.BACK_PRESSED);
        _f.TrackReady(demo: false);
        _f.Settle();

        Assert.Equal([GameEvent.LEVEL_POST_INIT_READY], _f.RaisedEvents());
        Assert.False(_f.Menus.menuIsActive);
        Assert.Equal(1f, _f.TimeScale);
    }
}
