/*
 * Drives the menus with the Enter key and checks through the recorded events when it starts a run
 * and when it is ignored. A further test sets the device platform and lets one frame run, then
 * checks the keyboard hints and the logo canvas's camera set-up.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuKeyboardTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose()
    {
        // The platform is static state that outlives the fixture, so it is put back for the tests
        // that follow.
        DeviceInfo.Current = DeviceInfo.FromEngine();
        _f.Dispose();
    }

    [Fact]
    public void Enter_plays_from_the_main_menu()
    {
        _f.Boot();

        _f.Host.PressKey(Key.Enter);

        // Only GAME_ENDED is raised at once; START_NEW_GAME follows in later frames, hence the
        // wait.
        Assert.Equal([GameEvent.GAME_ENDED], _f.RaisedEvents());
        _f.RunUntilRaised(GameEvent.START_NEW_GAME);
    }

    [Fact]
    public void Enter_does_nothing_during_a_run_in_a_shop_or_twice()
    {
        _f.Boot();
        _f.Host.ClickButton(MenuNames.AddShieldsButton);
        _f.Settle();
        _f.Host.PressKey(Key.Enter);
        _f.Settle();
        Assert.Empty(_f.RaisedEvents());
        _f.Host.ClickButton(MenuNames.CloseShieldShopButton);
        _f.Settle();

        _f.Host.PressKey(Key.Enter);
        // The second press lands before the new run has been requested, and the count below shows
        // it did not raise GAME_ENDED again.
        _f.Host.PressKey(Key.Enter);
        _f.RunUntilRaised(GameEvent.START_NEW_GAME);
        _f.TrackReady(demo: false);
        _f.Settle();
        Assert.Equal(1, _f.Raised.Count(r => r.Event == GameEvent.GAME_ENDED));
        _f.Raised.Clear();

        _f.Host.PressKey(Key.Enter);
        _f.Settle();
        Assert.Empty(_f.RaisedEvents());
    }

    [Theory]
    [InlineData(DevicePlatform.Desktop, true)]
    [InlineData(DevicePlatform.Web, true)]
    [InlineData(DevicePlatform.Android, false)]
    [InlineData(DevicePlatform.IPhone, false)]
    public void Keyboard_hints_show_where_there_is_a_keyboard_and_the_logo_is_drawn_in_front_of_the_main_camera(DevicePlatform platform, bool shown)
    {
        // Has to be set before the first Step, the frame in which the hints are switched on or
        // left hidden.
        DeviceInfo.Current = platform;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The hints are built hidden: the menus' first frame decides.
        Assert.All(_f.Menus.restartKeyboardHints, hint => Assert.False(hint.ActiveSelf));

        _f.Host.Step();

        // Assert.All passes on an empty collection, so this keeps the next check from succeeding
        // with no hints at all.
        Assert.NotEmpty(_f.Menus.restartKeyboardHints);
        Assert.All(_f.Menus.restartKeyboardHints, hint => Assert.Equal(shown, hint.ActiveSelf));
        var logo = _f.Menus.logoCanvas!;
        Assert.Equal(UiRenderMode.ScreenSpaceCamera, logo.RenderMode);
        Assert.Equal(1f, logo.PlaneDistance);
        Assert.Same(camera, logo.WorldCamera);
    }
}
