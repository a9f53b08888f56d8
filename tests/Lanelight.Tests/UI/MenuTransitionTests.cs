/*
 * Tests the passage from one track to the next behind the black screen. A trigger ends the run at
 * once with GAME_ENDED, the overlay fades in, the follow-up event asks for the next track, and the
 * overlay lifts after the test reports that track with TrackReady. The fixture records each event
 * with its frame and the overlay's alpha at that moment, which lets the tests check order and
 * timing after the fact.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuTransitionTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Trigger { EndOfRun, PlayButton, RestartInRun }

    /// <summary>
    /// EndOfRun and RestartInRun need a run in progress, while PlayButton needs the main menu, so
    /// the caller starts a run for the first two only.
    /// </summary>
    private void Start(Trigger trigger)
    {
        switch (trigger)
        {
            case Trigger.EndOfRun: _f.Trigger(GameEvent.END_GAME); break;
            case Trigger.PlayButton: _f.Host.ClickButton(MenuNames.PlayButton); break;
            case Trigger.RestartInRun: _f.Trigger(GameEvent.END_GAME_AND_RESTART); break;
        }
    }

    [Theory]
    [InlineData(Trigger.EndOfRun, GameEvent.START_MAIN_MENU)]
    [InlineData(Trigger.PlayButton, GameEvent.START_NEW_GAME)]
    [InlineData(Trigger.RestartInRun, GameEvent.RESTART)]
    public void The_run_ends_at_once_and_the_next_track_is_asked_for_once_the_black_screen_is_up(Trigger trigger, GameEvent next)
    {
        _f.Boot();
        if (trigger != Trigger.PlayButton) _f.StartRun();
        // Taken before the trigger so that the button's two extra frames are counted: the
        // follow-up is due 12 frames later for the events and 2 + 12 = 14 for the play button.
        int frame = _f.Host.World.Time.FrameCount;

        Start(trigger);

        // Index 0 also requires that nothing was recorded before the trigger took effect.
        var ended = _f.Raised[0];
        Assert.Equal(GameEvent.GAME_ENDED, ended.Event);
        Assert.Equal(0f, ended.BlackScreenAlpha);
        Assert.False(_f.WasRaised(next));

        _f.RunUntilRaised(next);
        var followUp = _f.Raised.Single(r => r.Event == next);
        Assert.Equal(1f, followUp.BlackScreenAlpha);
        // The overlay takes 0.2 s of real time to cover the screen: 12 frames at 60 Hz after the trigger's frame.
        Assert.Equal(frame + (trigger == Trigger.PlayButton ? 2 : 0) + 12, followUp.Frame);
        Assert.Equal(1, _f.Raised.Count(r => r.Event == GameEvent.GAME_ENDED));
        Assert.False(_f.Menus.pauseMenuIsActive || _f.Menus.respawnMenuIsActive || _f.Menus.buyShieldsMenuIsActive ||
                     _f.Menus.buyBoostsMenuIsActive);

        // The black screen stays until the new track is ready, then lifts in 0.5 s and lets presses through.
        _f.Settle();
        // Settling alone must not lift the overlay, since no track has been reported ready yet.
        Assert.Equal(1f, _f.BlackScreenAlpha);
        Assert.True(_f.Component<UiCanvas>(MenuNames.BlackScreen).Enabled);
        _f.TrackReady(demo: next == GameEvent.START_MAIN_MENU);
        _f.Settle();
        Assert.Equal(0f, _f.BlackScreenAlpha);
        Assert.False(_f.Component<UiCanvas>(MenuNames.BlackScreen).Enabled);
        Assert.False(_f.Group(MenuNames.BlackScreen).BlocksRaycasts);
        Assert.Equal(next == GameEvent.START_MAIN_MENU ? [MenuNames.MainMenu] : [], _f.ShownMenus());
    }

    [Fact]
    public void The_shown_black_screen_takes_the_presses_meant_for_the_menu_under_it()
    {
        _f.Boot();
        _f.Host.ClickButton(MenuNames.PlayButton);
        // Three frames are fewer than the 12 the fade needs, so the overlay must already take
        // presses while it is partly transparent.
        _f.Host.RunFrames(3);

        var refused = Assert.Throws<InvalidOperationException>(() => _f.Host.ClickButton(MenuNames.PlayButton));
        Assert.Contains(MenuNames.BlackScreen, refused.Message);
    }

    [Fact]
    public void A_second_end_while_the_black_screen_comes_up_is_dropped()
    {
        _f.Boot();
        _f.StartRun();

        _f.Trigger(GameEvent.END_GAME);
        _f.Host.RunFrames(3);
        _f.Trigger(GameEvent.END_GAME);
        _f.Trigger(GameEvent.END_GAME_AND_RESTART);
        _f.Settle();

        // One GAME_ENDED and no RESTART: the repeated end and the restart are both discarded, not
        // queued until the first transition is over.
        Assert.Equal([GameEvent.GAME_ENDED, GameEvent.START_MAIN_MENU], _f.RaisedEvents());
    }

    [Fact]
    public void Play_is_refused_until_the_first_track_is_ready()
    {
        // Raised by hand in place of Boot, so the main menu is up while no track has been reported
        // ready.
        _f.Trigger(GameEvent.START_MAIN_MENU);
        _f.Settle();

        // The click itself goes through without an exception; the refusal shows in the missing
        // GAME_ENDED.
        _f.Host.ClickButton(MenuNames.PlayButton);
        _f.Settle();
        Assert.DoesNotContain(GameEvent.GAME_ENDED, _f.RaisedEvents());

        _f.TrackReady(demo: true);
        _f.Settle();
        _f.Host.ClickButton(MenuNames.PlayButton);
        _f.RunUntilRaised(GameEvent.START_NEW_GAME);
    }

    [Fact]
    public void Ending_from_the_pause_menu_goes_to_the_main_menu_with_the_clock_running_again_once_the_demo_is_ready()
    {
        _f.Boot();
        _f.StartRun();
        _f.Trigger(GameEvent.TOGGLE_PAUSE);
        _f.Settle();

        _f.Host.ClickButton(MenuNames.EndRunButton);
        _f.RunUntilRaised(GameEvent.START_MAIN_MENU);
        // The clock is still stopped by the pause, so the fade that led here cannot depend on game
        // time, and the demo track has to be ready before the clock runs again.
        Assert.Equal(0f, _f.TimeScale);
        _f.TrackReady(demo: true);
        _f.Settle();

        Assert.Equal(1f, _f.TimeScale);
        Assert.Equal([MenuNames.MainMenu], _f.ShownMenus());
        Assert.True(_f.Menus.IsMainMenuOpen);
    }
}
