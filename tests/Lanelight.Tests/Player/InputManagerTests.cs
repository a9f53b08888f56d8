/*
 * Sends key presses and pointer gestures to a headless host and checks which input events an
 * InputManager puts on the bus. The constructor registers the services, starts the listeners, adds
 * the input manager and steps one frame, and xUnit runs it anew for each test case. The listeners
 * write into one shared list, so a test acts through the host and then compares that list, where
 * empty means that no input was recognised.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Tests.Engine;

namespace Lanelight.Tests.Player;

public sealed class InputManagerTests
{
    private readonly UiFixture _ui = new();
    private readonly EventManager _bus = new();
    /// <summary>
    /// Events in the order they were raised: IN_GAME_INPUT adds its text, the other two add their
    /// own names, so a single comparison covers all three.
    /// </summary>
    private readonly List<string> _heard = [];

    public InputManagerTests()
    {
        // The bus and the game manager have to be registered before the input manager is added,
        // because its setup logs an error when it finds no GameManager.
        ServiceLocator.Initiailize();
        ServiceLocator.Current!.Register(_bus);
        ServiceLocator.Current.Register(new GameManager());
        _bus.StartListening(GameEvent.IN_GAME_INPUT, arg => _heard.Add(arg.Text));
        _bus.StartListening(GameEvent.TRY_RESTART, () => _heard.Add("TRY_RESTART"));
        _bus.StartListening(GameEvent.BACK_PRESSED, () => _heard.Add("BACK_PRESSED"));
        new GameObject("InputManager").AddComponent<InputManager>();
        Host.Step();
    }

    [Fact]
    public void Without_a_game_manager_the_input_manager_cannot_be_set_up()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            ServiceLocator.Initiailize();
            // The same bus goes back in, so a key handled by the lone input manager as well would
            // show up as a second entry.
            ServiceLocator.Current!.Register(_bus);
            var input = new GameObject("lone").AddComponent<InputManager>();

            Assert.True(log.Contains(LogLevel.Error, "GameManager not registered with ServiceLocator"));
            Host.PressKey(Key.Left);
            Assert.Single(_heard); // only the input manager made with the game manager heard the key
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    private TestHost Host => _ui.Host;

    [Theory]
    [InlineData(Key.Right, "SWIPE_RIGHT")]
    [InlineData(Key.D, "SWIPE_RIGHT")]
    [InlineData(Key.Left, "SWIPE_LEFT")]
    [InlineData(Key.A, "SWIPE_LEFT")]
    [InlineData(Key.Up, "SWIPE_UP")]
    [InlineData(Key.W, "SWIPE_UP")]
    [InlineData(Key.Down, "SWIPE_DOWN")]
    [InlineData(Key.S, "SWIPE_DOWN")]
    [InlineData(Key.RightShift, "DOUBLE_TAP")]
    [InlineData(Key.LeftShift, "DOUBLE_TAP")]
    [InlineData(Key.R, "TRY_RESTART")]
    [InlineData(Key.Escape, "BACK_PRESSED")]
    [InlineData(Key.Space, null)]
    public void Each_key_gives_its_code(Key key, string? expected)
    {
        Host.PressKey(key);
        // Extra frames give a late or repeated event time to appear and break the exact
        // comparison.
        Host.RunFrames(3);

        Assert.Equal(expected == null ? [] : [expected], _heard);
    }

    [Theory]
    [InlineData(Key.Right, Key.Left, "SWIPE_RIGHT")]
    [InlineData(Key.A, Key.W, "SWIPE_LEFT")]
    [InlineData(Key.S, Key.LeftShift, "SWIPE_DOWN")]
    [InlineData(Key.R, Key.Left, "SWIPE_LEFT")]
    [InlineData(Key.R, Key.Escape, "TRY_RESTART")]
    public void Keys_pressed_in_the_same_frame_give_one_input_by_the_key_order(Key first, Key second, string expected)
    {
        // Both taps are queued before the one step. R then Left gives SWIPE_LEFT, so the order of
        // tapping does not decide.
        Host.World.Input.TapKey(first);
        Host.World.Input.TapKey(second);
        Host.Step();

        Assert.Equal([expected], _heard);
    }

    [Fact]
    public void A_held_key_gives_its_input_once()
    {
        Host.HoldKey(Key.Left);
        Host.RunFrames(10);
        Host.ReleaseKey(Key.Left);

        Assert.Equal(["SWIPE_LEFT"], _heard);
    }

    [Theory]
    [InlineData(-1f, 0f, "SWIPE_LEFT")]
    [InlineData(1f, 0f, "SWIPE_RIGHT")]
    [InlineData(0f, -1f, "SWIPE_UP")] // screen y grows downwards
    [InlineData(0f, 1f, "SWIPE_DOWN")]
    public void A_quick_flick_across_a_twentieth_of_the_window_is_a_swipe(float dx, float dy, string expected)
    {
        var from = Host.ScreenCenter;
        // Both axes scale with the window's width, so a vertical flick is as long as a horizontal
        // one.
        Host.Swipe(from, from + new Vector2(dx, dy) * (0.05f * Host.ScreenSize.X), 0.1f);
        Host.RunFrames(3);

        Assert.Equal([expected], _heard);
    }

    [Fact]
    public void A_slow_drag_is_no_swipe()
    {
        var from = Host.ScreenCenter;
        // Six times the flick's distance, but at 0.1 of the width per second instead of 0.5:
        // distance alone does not make a swipe.
        Host.Swipe(from, from + new Vector2(0.3f * Host.ScreenSize.X, 0f), 3f);

        Assert.Empty(_heard);
    }

    [Fact]
    public void A_swipe_that_starts_on_a_button_is_left_to_the_button()
    {
        var (button, _) = _ui.Button("Boost");
        Host.Step();
        var onButton = UiFixture.CenterOf(button);

        Host.Swipe(onButton, onButton + new Vector2(0.1f * Host.ScreenSize.X, 0f), 0.1f);
        Host.DoubleTap(onButton);
        Assert.Empty(_heard);

        // The same two gestures, started 300 lower and off the button, are both heard, so the
        // starting point decides.
        var beside = onButton + new Vector2(0f, 300f);
        Host.Swipe(beside, beside + new Vector2(0.1f * Host.ScreenSize.X, 0f), 0.1f);
        Host.DoubleTap(beside);
        Assert.Equal(["SWIPE_RIGHT", "DOUBLE_TAP"], _heard);
    }

    [Fact]
    public void Taps_too_far_apart_are_no_double_tap()
    {
        Host.DoubleTap(Host.ScreenCenter, secondsBetween: 0.4f);

        Assert.Empty(_heard);
    }
}
