/*
 * Presses the mute and fullscreen keys on the main menu and reads the result from the settings
 * service. Each case presses twice, so the first press has to switch one setting on and the second
 * has to bring both back to off.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Settings;

public sealed class HotkeyTests : IDisposable
{
    private readonly SettingsMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Press(Key key, Key? held)
    {
        // The held key goes down before the press and up after it; the closing step lets a frame
        // see the release before the next press.
        if (held is { } h) _f.Host.World.Input.SetKey(h, true);
        _f.Host.PressKey(key);
        if (held is { } r) _f.Host.World.Input.SetKey(r, false);
        _f.Host.Step();
    }

    [Theory]
    [InlineData(Key.M, null, false, true)]
    [InlineData(Key.F11, null, true, false)]
    [InlineData(Key.Enter, Key.LeftAlt, true, false)]
    [InlineData(Key.Enter, Key.RightAlt, true, false)]
    public void Mute_and_fullscreen_keys_work_on_the_main_menu_and_twice_undo_themselves(Key key, Key? held, bool fullscreen, bool mute)
    {
        _f.Boot();
        string focusBefore = _f.Focus;

        Press(key, held);
        // Copied now, because the second press changes the settings again.
        var once = (_f.Service.Current.Fullscreen, _f.Service.Current.Mute);
        Press(key, held);

        Assert.Equal((fullscreen, mute), once);
        Assert.Equal((false, false), (_f.Service.Current.Fullscreen, _f.Service.Current.Mute));
        Assert.DoesNotContain(GameEvent.GAME_ENDED, _f.RaisedEvents()); // Alt+Enter is not the menu's Enter: no run starts
        Assert.Equal(focusBefore, _f.Focus); // the window's keys do not move the menu's focus
    }
}
