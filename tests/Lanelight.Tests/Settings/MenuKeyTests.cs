using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Tests.Settings;

/// <summary>Menus that never lose a key: the first key acts, and a key pressed on the way to a menu acts on it.</summary>
public sealed class MenuKeyTests : IDisposable
{
    private readonly SettingsMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Die()
    {
        _f.Bus.TriggerEvent(GameEvent.PLAYER_DEAD);
        _f.Host.Step();
        _f.Bus.TriggerEvent(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
        _f.Settle();
    }

    [Fact]
    public void After_the_mouse_the_first_enter_on_the_continue_offer_continues()
    {
        _f.Boot();
        _f.StartRun(); // PLAY clicked with the mouse: no focus frame shows
        Die();
        Assert.True(_f.Menus.respawnMenuIsActive);
        Assert.Equal("-", _f.Focus);
        _f.Raised.Clear();

        _f.Host.PressKey(Key.Enter);
        _f.Settle();

        Assert.Contains(GameEvent.RESPAWN, _f.RaisedEvents());
        Assert.False(_f.Menus.respawnMenuIsActive);
    }

    [Fact]
    public void On_keys_the_continue_offer_opens_with_the_focus_on_continue()
    {
        _f.Boot();
        _f.StartRun();
        _f.Host.PressKey(Key.Left); // a move in the run: the player is on keys
        Die();

        Assert.Equal(MenuNames.ContinueButton, _f.Focus);
    }

    [Fact]
    public void Enter_pressed_during_the_start_up_splash_plays_once_the_main_menu_is_up()
    {
        _f.Host.PressKey(Key.Enter); // behind the loader's cover, before any menu
        _f.Host.RunFrames(5);
        Assert.DoesNotContain(GameEvent.START_NEW_GAME, _f.RaisedEvents());

        _f.Bus.TriggerEvent(GameEvent.START_MAIN_MENU);
        _f.Host.RunFrames(3);
        _f.TrackReady(demo: true);
        Assert.True(_f.Host.RunUntil(() => _f.WasRaised(GameEvent.START_NEW_GAME), 120), "the Enter of the splash was lost");
    }

    [Fact]
    public void Keys_pressed_behind_the_black_screen_act_in_their_order_on_the_menu_that_comes()
    {
        _f.Boot();
        _f.StartRun();
        _f.Bus.TriggerEvent(GameEvent.END_GAME);
        _f.Host.RunFrames(3);
        _f.Host.PressKey(Key.Right); // on the way back to the main menu: from PLAY to the settings button
        _f.Host.PressKey(Key.Enter); // and press it
        Assert.True(_f.Host.RunUntil(() => _f.WasRaised(GameEvent.START_MAIN_MENU), 120));
        _f.Host.RunFrames(3);
        _f.TrackReady(demo: true);
        _f.Settle();

        Assert.True(_f.Settings.IsOpen);
        Assert.DoesNotContain(GameEvent.START_NEW_GAME, _f.RaisedEvents());
        Assert.False(_f.Navigator.HasPendingPress);
    }

    [Fact]
    public void A_key_no_menu_takes_within_a_few_seconds_is_forgotten()
    {
        _f.Host.PressKey(Key.Enter);
        _f.Host.RunSeconds(_f.Navigator.PendingPressSeconds + 0.5f);
        Assert.False(_f.Navigator.HasPendingPress);

        _f.Boot();

        Assert.DoesNotContain(GameEvent.START_NEW_GAME, _f.RaisedEvents());
        Assert.True(_f.Menus.IsMainMenuOpen);
    }
}
