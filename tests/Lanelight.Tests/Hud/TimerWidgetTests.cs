/*
 * Drives the boost, shield, magnet and respawn widgets through game events and checks their bars,
 * colours, fades and endings. The fixture steps the game clock, and a bar's width is the full mask
 * width times the share of its time that is left. A widget's isActive flag drops as soon as its
 * countdown ends or is cut short, while its canvas stays on until the fade-out is over. Tests
 * therefore check the flag at once, but call Settle or run on before asking whether a widget is
 * hidden.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;

namespace Lanelight.Tests.Hud;

public sealed class TimerWidgetTests : IDisposable
{
    private const float BoostSeconds = 10f;
    private const float ShieldSeconds = 4f;

    /// <summary>
    /// The two durations are fixed here, so the fractions expected below do not depend on the
    /// settings file.
    /// </summary>
    private readonly HudFixture _f = new(PlayerSettings.Load(PlayerSettings.DefaultFilePath) with
    {
        boostDuration = BoostSeconds,
        shieldDuration = ShieldSeconds,
    });

    public void Dispose() => _f.Dispose();

    private T Widget<T>(string name) where T : TimerWidget => _f.Component<T>(name);

    /// <summary>
    /// Compares channel by channel with a small tolerance, because the countdown moves in frames
    /// and rarely lands exactly on the expected fraction.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.005f);
        Assert.Equal(expected.G, actual.G, 0.005f);
        Assert.Equal(expected.B, actual.B, 0.005f);
        Assert.Equal(expected.A, actual.A, 0.005f);
    }

    [Fact]
    public void A_ten_second_boost_is_at_half_width_and_half_colour_after_five_seconds_and_gone_after_ten()
    {
        var boost = Widget<BoostLoader>(HudNames.BoostTimer);
        var bar = _f.Bar(HudNames.BoostTimer);
        float full = boost.loaderMaskWidth;
        Assert.True(full > 100f);
        Assert.Equal(full, bar.Width, 3);
        Assert.True(_f.IsHidden(HudNames.BoostTimer));

        _f.Trigger(GameEvent.BOOST);
        Assert.True(boost.isActive);
        Assert.True(_f.IsShown(HudNames.BoostTimer));
        float left = bar.CanvasRect.X;

        _f.Host.RunSeconds(5f);
        // Five of ten seconds are left. Precision 0 compares whole units, which leaves room for a
        // frame's worth of shrinking.
        Assert.Equal(0.5f * full, bar.Width, 0);
        Assert.Equal(left, bar.CanvasRect.X, 3); // it shrinks towards its left end
        // The colour follows the same share as the width, from fullColor at the start down to
        // lowColor at the end.
        AssertColor(Color.Lerp(boost.lowColor, boost.fullColor, 0.5f), boost.image!.Color);

        // At 9.9 seconds one hundredth of the time is left, so the bar is still active but under
        // the 2% limit.
        _f.Host.RunSeconds(4.9f);
        Assert.True(boost.isActive);
        Assert.True(bar.Width < 0.02f * full);
        // This passes the ten-second mark by about 0.05 seconds, so the countdown is over while
        // the fade-out has only begun.
        _f.Host.RunSeconds(0.15f);
        Assert.False(boost.isActive);
        Assert.Equal(0f, boost.timerStartTime);
        AssertColor(boost.lowColor, boost.image.Color);

        // The fade-out takes 0.3 s of real time, then the widget is off and its bar ready at full width.
        _f.Host.RunSeconds(0.2f);
        // About 0.25 seconds into the fade-out the canvas must still be on; the next stretch takes
        // it to about 0.4, past the end.
        Assert.True(_f.Component<UiCanvas>(HudNames.BoostTimer).Enabled);
        _f.Host.RunSeconds(0.15f);
        Assert.True(_f.IsHidden(HudNames.BoostTimer));
        Assert.Equal(full, bar.Width, 3);
    }

    [Fact]
    public void The_bars_stand_still_while_the_game_is_paused_and_go_on_from_there()
    {
        _f.Trigger(GameEvent.BOOST);
        _f.Trigger(GameEvent.SHOW_MAGNET_GUI, 8f);
        _f.Host.RunSeconds(2f);
        float boostWidth = _f.Bar(HudNames.BoostTimer).Width;
        float magnetWidth = _f.Bar(HudNames.MagnetTimer).Width;

        // Frames go on for three seconds while game time stands still, so a bar driven by real
        // time would shrink here.
        _f.TimeScale = 0f;
        _f.Host.RunSeconds(3f);
        Assert.Equal(boostWidth, _f.Bar(HudNames.BoostTimer).Width, 3);
        Assert.Equal(magnetWidth, _f.Bar(HudNames.MagnetTimer).Width, 3);

        _f.TimeScale = 1f;
        _f.Host.RunSeconds(2f); // 4 s of game time in all
        float full = Widget<BoostLoader>(HudNames.BoostTimer).loaderMaskWidth;
        // Four of the boost's ten seconds are gone, which leaves 0.6, and four of the magnet's
        // eight, which leaves 0.5. Both bars are measured against the boost's full width.
        Assert.Equal(0.6f * full, _f.Bar(HudNames.BoostTimer).Width, 0);
        Assert.Equal(0.5f * full, _f.Bar(HudNames.MagnetTimer).Width, 0);
    }

    /// <summary>
    /// What happens to the respawn countdown three seconds in; None lets it run out.
    /// </summary>
    public enum Interruption { None, HideRespawnMenu, GameEnded }

    [Theory]
    [InlineData(Interruption.None, 1)]
    [InlineData(Interruption.HideRespawnMenu, 0)]
    [InlineData(Interruption.GameEnded, 0)]
    public void The_respawn_countdown_ends_the_run_once_after_six_seconds_unless_interrupted(Interruption interruption, int endings)
    {
        var respawn = Widget<RespawnTimerController>(HudNames.RespawnTimer);
        // The menus answer the end of the run as they do: the run is over.
        _f.Bus.StartListening(GameEvent.END_GAME, () => _f.Bus.TriggerEvent(GameEvent.GAME_ENDED));
        _f.Trigger(GameEvent.SHOW_RESPAWN_MENU);
        float shownAt = _f.Time;
        Assert.True(_f.IsShown(HudNames.RespawnTimer));

        _f.Host.RunSeconds(3f);
        if (interruption == Interruption.HideRespawnMenu) _f.Trigger(GameEvent.HIDE_RESPAWN_MENU);
        if (interruption == Interruption.GameEnded) _f.Trigger(GameEvent.GAME_ENDED);
        // At 5.9 seconds nothing may have ended the run, whatever the case.
        _f.Host.RunSeconds(2.9f);
        Assert.Equal(0, _f.Count(GameEvent.END_GAME));

        // Running on to 9.9 seconds shows that the end is not raised a second time, and leaves
        // time for the fade-out.
        _f.Host.RunSeconds(4f);
        Assert.Equal(endings, _f.Count(GameEvent.END_GAME));
        if (endings == 1)
        {
            // Single also fails if the event was raised more than once.
            float endedAt = _f.Raised.Single(r => r.Event == GameEvent.END_GAME).Time;
            Assert.InRange(endedAt - shownAt, 6f, 6f + _f.Host.FrameTime + 1e-4f);
        }
        Assert.False(respawn.isActive);
        Assert.True(_f.IsHidden(HudNames.RespawnTimer));
    }

    [Fact]
    public void The_respawn_countdown_keeps_out_of_the_in_run_display()
    {
        _f.Trigger(GameEvent.SHOW_RESPAWN_MENU);
        _f.Trigger(GameEvent.HIDE_GUI);
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.RespawnTimer));
        // Having no uiFader goes with staying shown through HIDE_GUI, which hides the running
        // boost widget in another test.
        Assert.Null(Widget<RespawnTimerController>(HudNames.RespawnTimer).uiFader);
    }

    [Fact]
    public void The_magnet_widget_ignores_a_death_before_any_magnet()
    {
        _f.Trigger(GameEvent.PLAYER_DEAD);
        _f.Settle();
        var magnet = Widget<MagnetUIController>(HudNames.MagnetTimer);
        Assert.Null(magnet.updateUIRoutine);
        Assert.True(_f.IsHidden(HudNames.MagnetTimer));
        // A needless fade would show up here as a playing tween, even though the widget looks
        // hidden either way.
        Assert.Equal(0, _f.Host.World.Tweens.PlayingCount);
    }

    [Fact]
    public void The_magnet_widget_hides_on_a_death_after_a_magnet()
    {
        var magnet = Widget<MagnetUIController>(HudNames.MagnetTimer);
        _f.Trigger(GameEvent.SHOW_MAGNET_GUI, 8f);
        _f.Host.RunSeconds(1f);
        Assert.True(_f.IsShown(HudNames.MagnetTimer));

        _f.Trigger(GameEvent.PLAYER_DEAD);
        Assert.False(magnet.isActive);
        // The routine object is kept after the stop, so this reads its state; it is null only
        // before the first magnet.
        Assert.False(magnet.updateUIRoutine!.IsRunning);
        _f.Settle();
        Assert.True(_f.IsHidden(HudNames.MagnetTimer));
    }

    [Fact]
    public void A_second_magnet_starts_the_countdown_again_at_full_width()
    {
        var magnet = Widget<MagnetUIController>(HudNames.MagnetTimer);
        float full = magnet.loaderMaskWidth;
        _f.Trigger(GameEvent.SHOW_MAGNET_GUI, 4f);
        _f.Host.RunSeconds(3f);
        // Three of four seconds are gone, which leaves a quarter.
        Assert.Equal(0.25f * full, _f.Bar(HudNames.MagnetTimer).Width, 0);

        _f.Trigger(GameEvent.SHOW_MAGNET_GUI, 4f);
        _f.Host.Step();
        Assert.True(_f.Bar(HudNames.MagnetTimer).Width > 0.99f * full);
        // The start time is the clock's value when the event came, one frame before the step
        // above.
        Assert.Equal(_f.Time - _f.Host.FrameTime, magnet.magnetStartTime, 3);
        // This is nearly seven seconds after the first magnet, which alone would have ended at
        // four.
        _f.Host.RunSeconds(3.9f);
        Assert.True(magnet.isActive); // the first magnet's end has passed
        _f.Host.RunSeconds(0.2f);
        Assert.False(magnet.isActive);
    }

    [Fact]
    public void A_new_track_puts_the_magnet_widget_away()
    {
        _f.Trigger(GameEvent.SHOW_MAGNET_GUI, 8f);
        _f.Host.RunSeconds(1f);
        _f.Trigger(GameEvent.LEVEL_POST_INIT_READY, true);
        _f.Settle();
        Assert.False(Widget<MagnetUIController>(HudNames.MagnetTimer).isActive);
        Assert.True(_f.IsHidden(HudNames.MagnetTimer));
    }

    [Theory]
    [InlineData(GameEvent.SHIELD_DISACTIVATED)]
    [InlineData(GameEvent.PLAYER_DEAD)]
    [InlineData(GameEvent.GAME_ENDED)]
    public void The_shield_widget_shows_the_shields_left_and_ends_with_the_shield(GameEvent ending)
    {
        // Emptying the count first makes the text exactly 7, whatever number of shields the game
        // data held before.
        GlobalGameData.DecrementShields(GlobalGameData.Shields);
        GlobalGameData.IncrementShields(7);
        var shield = Widget<ShieldLoader>(HudNames.ShieldTimer);
        _f.Trigger(GameEvent.SHIELD_ACTIVATED);
        Assert.Equal("7", shield.totalShieldsText!.Text);
        _f.Host.RunSeconds(1f);
        // One of the shield's four seconds is gone.
        Assert.Equal(0.75f * shield.loaderMaskWidth, _f.Bar(HudNames.ShieldTimer).Width, 0);

        _f.Trigger(ending);
        Assert.False(shield.isActive);
        _f.Settle();
        Assert.True(_f.IsHidden(HudNames.ShieldTimer));
        // Once hidden, the bar is back at full width, ready for the next shield.
        Assert.Equal(shield.loaderMaskWidth, _f.Bar(HudNames.ShieldTimer).Width, 3);
    }

    [Fact]
    public void The_boost_widget_ends_with_the_run_only()
    {
        var boost = Widget<BoostLoader>(HudNames.BoostTimer);
        _f.Trigger(GameEvent.BOOST);
        // Neither a death nor the end of a shield may stop the boost, though both end the shield
        // widget.
        _f.Trigger(GameEvent.PLAYER_DEAD);
        _f.Trigger(GameEvent.SHIELD_DISACTIVATED);
        Assert.True(boost.isActive);
        _f.Trigger(GameEvent.GAME_ENDED);
        Assert.False(boost.isActive);
    }

    [Fact]
    public void Running_widgets_hide_and_come_back_with_the_in_run_display_and_keep_counting_meanwhile()
    {
        _f.Trigger(GameEvent.BOOST);
        _f.Host.RunSeconds(1f);
        _f.Trigger(GameEvent.HIDE_GUI);
        _f.Settle();
        Assert.True(_f.IsHidden(HudNames.BoostTimer));
        Assert.True(Widget<BoostLoader>(HudNames.BoostTimer).isActive);
        // An idle widget stays as it is.
        Assert.True(_f.IsHidden(HudNames.ShieldTimer));

        _f.Trigger(GameEvent.SHOW_GUI, false);
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.BoostTimer));
        Assert.True(_f.IsHidden(HudNames.ShieldTimer));
        float full = Widget<BoostLoader>(HudNames.BoostTimer).loaderMaskWidth;
        // The countdown runs on while hidden, so the first second and both settling times come off
        // the ten.
        Assert.Equal(full * (BoostSeconds - 1f - 2f * HudFixture.SettleSeconds) / BoostSeconds, _f.Bar(HudNames.BoostTimer).Width, 0);
    }

    [Fact]
    public void A_start_during_the_fade_out_keeps_the_widget_shown()
    {
        _f.Trigger(GameEvent.SHIELD_ACTIVATED);
        _f.Host.RunSeconds(ShieldSeconds + 0.1f);
        Assert.False(Widget<ShieldLoader>(HudNames.ShieldTimer).isActive);

        _f.Trigger(GameEvent.SHIELD_ACTIVATED); // half way through the 0.3 s fade-out
        _f.Settle();
        Assert.True(_f.IsShown(HudNames.ShieldTimer));
        // Above 0.8 means under 0.8 of the four seconds are gone, so the bar started again from
        // full instead of going on from the old countdown.
        Assert.True(_f.Bar(HudNames.ShieldTimer).Width > 0.8f * Widget<ShieldLoader>(HudNames.ShieldTimer).loaderMaskWidth);
    }
}
