/*
 * Tests the in-run display: the coin and gem counters, the pause button and the timed power-ups
 * panel with its boost button. The fixture raises the events that the run flow and the menus would
 * raise, and the tests then read the widgets, the controller's flags and the events raised in
 * answer. Visibility changes by fades, so a test calls Settle, 0.4 s, before asking whether
 * something is shown or hidden. The panel's active flag is separate from its visibility: it stays
 * true during a pause and turns false as soon as the offer ends.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;

namespace Lanelight.Tests.Hud;

public sealed class GUIControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own display
    /// and disposes of it afterwards.
    /// </summary>
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_run_starts_with_its_counts_and_the_counters_follow_every_coin_and_gem()
    {
        Assert.True(_f.IsHidden(HudNames.Stats));
        Assert.True(_f.IsHidden(HudNames.Pause));

        _f.StartRun();
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.Stats));
        Assert.True(_f.IsShown(HudNames.Pause));
        var coins = _f.Component<UiText>(HudNames.CoinsCount);
        var gems = _f.Component<UiText>(HudNames.GemsCount);
        Assert.Equal("0", coins.Text);
        Assert.Equal("0", gems.Text);

        var avatar = _f.Player.PlayerInstance;
        // The avatar holds the count and the event announces it, so the test does both for each
        // coin, as the game would.
        for (int i = 0; i < 12; i++)
        {
            avatar.CollectCoin();
            _f.Trigger(GameEvent.COIN_COLLECTED);
        }
        avatar.CollectGem();
        _f.Trigger(GameEvent.GEM_COLLECTED);

        // The shared texts of the number helper: no text is built for a small count.
        Assert.Same(GCFriendlyStringUtils.AsString(12), coins.Text);
        Assert.Same(GCFriendlyStringUtils.AsString(1), gems.Text);

        // A new run starts from the new run's (empty) progress.
        avatar.ResetRunProgress();
        // The texts are read with no Settle in between: the reset counts must show at once.
        _f.StartRun();
        Assert.Equal("0", coins.Text);
        Assert.Equal("0", gems.Text);
    }

    [Fact]
    public void The_power_ups_panel_is_offered_with_the_boosts_owned_and_leaves_after_its_time_of_game_time()
    {
        HudFixture.SetBoosts(3);
        _f.StartRun();
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
        Assert.True(_f.Gui.isPowerUpsPanelActive);
        Assert.Equal("3", _f.Component<UiText>(HudNames.BoostsCount).Text);

        // 5 s after the track was ready (the settle counts), not before.
        _f.Host.RunSeconds(_f.Gui.hidePowerUpsPanelAfter - HudFixture.SettleSeconds - 0.1f);
        // 4.9 s of the 5 s have passed: 0.4 in the settle and 4.5 since. The next 0.2 s bring it
        // to 5.1.
        Assert.True(_f.Gui.isPowerUpsPanelActive);
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
        _f.Host.RunSeconds(0.2f);
        // The flag turns false when the countdown ends, while the panel is only then fading out;
        // hence the settle before the check that it is hidden.
        Assert.False(_f.Gui.isPowerUpsPanelActive);
        _f.Settle();
        Assert.True(_f.IsHidden(HudNames.PowerUpsPanel));
        Assert.True(_f.IsShown(HudNames.Stats)); // the counters stay
    }

    [Fact]
    public void A_run_without_the_offer_never_shows_the_panel()
    {
        // Only the ready event is raised, without the one that offers the panel.
        _f.StartRun(offerPowerUps: false);
        _f.Host.RunSeconds(1f);
        Assert.True(_f.IsShown(HudNames.Stats));
        Assert.True(_f.IsHidden(HudNames.PowerUpsPanel));
        Assert.False(_f.Gui.IsBoostOffered);
    }

    [Fact]
    public void A_second_ready_track_within_the_offer_restarts_its_countdown_instead_of_adding_one()
    {
        _f.StartRun();
        _f.Host.RunSeconds(3f);
        _f.StartRun();

        // The first countdown would have ended 2 s from here; the new one ends 5 s from here.
        _f.Host.RunSeconds(4.5f);
        Assert.True(_f.Gui.isPowerUpsPanelActive);
        _f.Host.RunSeconds(0.6f);
        Assert.False(_f.Gui.isPowerUpsPanelActive);
        // No timer may be left over from the first offer, which would otherwise cut a later one
        // short.
        Assert.Equal(0, _f.Host.World.Timers.PendingCount);
    }

    [Fact]
    public void A_pause_hides_the_panel_holds_its_countdown_and_resuming_brings_it_back()
    {
        _f.StartRun();
        _f.Host.RunSeconds(2f);
        _f.PauseGame();
        _f.Host.RunSeconds(10f); // real time passes, the game clock stands
        // The panel has to finish hiding while the time scale is 0, so its way out cannot depend
        // on game time.
        Assert.True(_f.IsHidden(HudNames.PowerUpsPanel));
        Assert.True(_f.IsHidden(HudNames.Stats));
        Assert.True(_f.IsHidden(HudNames.Pause));
        // Hidden but still on offer: this flag is what lets the resume bring the panel back.
        Assert.True(_f.Gui.isPowerUpsPanelActive);

        _f.ResumeGame();
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
        Assert.True(_f.IsShown(HudNames.Stats));
        _f.Host.RunSeconds(2.5f); // 2 + 0.4 + 2.5 < 5
        Assert.True(_f.Gui.isPowerUpsPanelActive);
        // 4.9 s of game time have passed before this line and 5.2 after it; the 10 s of pause do
        // not count.
        _f.Host.RunSeconds(0.3f);
        Assert.False(_f.Gui.isPowerUpsPanelActive);
    }

    [Fact]
    public void The_demo_track_and_a_show_for_the_demo_change_nothing()
    {
        // The event's argument marks the demo track: true here, false in StartRun.
        _f.Trigger(GameEvent.LEVEL_POST_INIT_READY, true);
        _f.Trigger(GameEvent.SHOW_GUI, true);
        _f.Settle();
        Assert.True(_f.IsHidden(HudNames.Stats));
        Assert.True(_f.IsHidden(HudNames.Pause));
        // The demo must not start a countdown either.
        Assert.Equal(0, _f.Host.World.Timers.PendingCount);

        _f.StartRun();
        // During a run the same demo events must leave the display as it is.
        _f.Trigger(GameEvent.SHOW_GUI, true);
        _f.Trigger(GameEvent.LEVEL_POST_INIT_READY, true);
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.Stats));
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
    }

    [Fact]
    public void In_trailer_mode_a_resume_shows_only_the_offered_panel()
    {
        _f.StartRun();
        _f.Settle();
        _f.PauseGame();
        _f.Settle();
        // Set only after the pause, so that just the resume runs in trailer mode. The flag is
        // static, and the finally block resets it even when the resume throws, or it would leak
        // into other tests.
        GameManager.IS_TRAILER_MODE = true;
        try
        {
            _f.ResumeGame();
            _f.Settle();
        }
        finally
        {
            GameManager.IS_TRAILER_MODE = false;
        }
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
        Assert.True(_f.IsHidden(HudNames.Stats));
        Assert.True(_f.IsHidden(HudNames.Pause));
    }

    public enum Press { Mouse, Key }

    /// <summary>
    /// The two ways to use a boost, which must have the same effect.
    /// </summary>
    private void PressBoost(Press press)
    {
        if (press == Press.Mouse) _f.Host.ClickButton(HudNames.BoostButton);
        else _f.Host.PressKey(Key.B);
    }

    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Key)]
    public void Boost_with_none_left_asks_for_the_boost_shop_only(Press press)
    {
        HudFixture.SetBoosts(0);
        _f.StartRun();
        _f.Settle();
        // Drops the events of the run's start, so that what is recorded from here on follows from
        // the press.
        _f.Raised.Clear();

        PressBoost(press);
        _f.Settle();

        // The whole list is compared, so any further event would fail the test. The offer also
        // stays open, unlike after a boost that starts.
        Assert.Equal([GameEvent.NO_BOOSTS], _f.Raised.Select(r => r.Event));
        Assert.True(_f.Gui.isPowerUpsPanelActive);
        Assert.True(_f.IsShown(HudNames.PowerUpsPanel));
        Assert.Equal(0, GlobalGameData.Boosts);
    }

    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Key)]
    public void Boost_with_two_left_starts_a_boost_takes_one_and_writes_nothing(Press press)
    {
        HudFixture.SetBoosts(2);
        _f.StartRun();
        _f.Settle();
        _f.Raised.Clear();

        PressBoost(press);
        _f.Settle();

        // Counts single events instead of comparing the list, so other events raised by a boost do
        // not matter.
        Assert.Equal(1, _f.Count(GameEvent.BOOST));
        Assert.Equal(0, _f.Count(GameEvent.NO_BOOSTS));
        Assert.Equal(1, GlobalGameData.Boosts);
        Assert.False(_f.Gui.isPowerUpsPanelActive);
        Assert.True(_f.IsHidden(HudNames.PowerUpsPanel));
        // The wallet changes in memory, from 2 to 1, but no save file may appear at this point.
        Assert.False(File.Exists(Path.Combine(_f.DataFolder, Storage.GameDataFileName)));

        // The offer is over: the key does nothing more, and the hidden button cannot be clicked.
        _f.Host.PressKey(Key.B);
        // ClickButton throws when the button cannot be clicked, which is how the test sees that it
        // is out of reach.
        Assert.Throws<InvalidOperationException>(() => _f.Host.ClickButton(HudNames.BoostButton));
        Assert.Equal(1, _f.Count(GameEvent.BOOST));
        Assert.Equal(1, GlobalGameData.Boosts);
    }

    [Fact]
    public void The_boost_key_does_nothing_once_the_offer_has_run_out()
    {
        HudFixture.SetBoosts(2);
        _f.StartRun();
        // Runs 0.4 s past the end of the offer, so the countdown and the fade are both over.
        _f.Host.RunSeconds(_f.Gui.hidePowerUpsPanelAfter + HudFixture.SettleSeconds);
        _f.Raised.Clear();
        _f.Host.PressKey(Key.B);
        Assert.Empty(_f.Raised);
        Assert.Equal(2, GlobalGameData.Boosts);
    }

    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Key)]
    public void The_pause_button_asks_the_menus_to_toggle_the_pause(Press press)
    {
        _f.StartRun();
        _f.Settle();
        _f.Raised.Clear();

        if (press == Press.Mouse) _f.Host.ClickButton(HudNames.PauseButton);
        else _f.Host.PressKey(Key.P);

        // The display only asks: one event goes out, and the pausing is left to whoever handles
        // it.
        Assert.Equal([GameEvent.TOGGLE_PAUSE], _f.Raised.Select(r => r.Event));
    }

    [Fact]
    public void The_pause_key_does_nothing_while_the_pause_button_is_not_up()
    {
        _f.Host.PressKey(Key.P); // the main menu: the display was never shown
        _f.StartRun();
        _f.Settle();
        // Raises HIDE_GUI, which takes the pause button away; the settle lets the fade end before
        // the key is pressed.
        _f.PauseGame();
        _f.Settle();
        _f.Raised.Clear();
        _f.Host.PressKey(Key.P); // a menu is up: the display is hidden
        Assert.Empty(_f.Raised);
    }
}
