/*
 * Checks the text of control hints, first by composing it directly from parts, a binding table and
 * a device, then on the pause menu's live hint. The second test rebinds a key and switches between
 * keyboard and pad, reading the label after each change.
 */
using Lanelight.Engine;
using Lanelight.Game.Input;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Controls;
using Lanelight.Tests.Settings;

namespace Lanelight.Tests.UI.Controls;

public sealed class ControlHintTests
{
    /// <summary>
    /// Each part's {0} takes the name of the control bound to its action. No mouse text is given,
    /// so with a mouse in hand both parts drop out and the hint is empty.
    /// </summary>
    private static readonly HintPart[] PauseHint =
    [
        new("{0}  resume", InputAction.Pause), new("{0}  restart", InputAction.Restart),
    ];

    /// <summary>
    /// Gestures have no binding to name, so the mouse and touch wordings are supplied in full.
    /// </summary>
    private static readonly HintPart[] MoveHint =
    [
        new("{0}", InputAction.Right, mouseText: "drag right", touchText: "swipe right"),
    ];

    private static string Sep => ControlHint.Separator;

    public static TheoryData<string, InputDevice, Key?, string> Cases() => new()
    {
        { "pause", InputDevice.Keyboard, null, "P  resume" + Sep + "R  restart" },
        { "pause", InputDevice.Keyboard, Key.T, "P  resume" + Sep + "T  restart" }, // restart moved to T
        { "pause", InputDevice.Gamepad, null, "START  resume" },                    // the pad has no restart
        { "pause", InputDevice.Mouse, null, "" },
        { "move", InputDevice.Keyboard, null, "RIGHT / D" },
        { "move", InputDevice.Gamepad, null, "RIGHT" },
        { "move", InputDevice.Mouse, null, "drag right" },
        { "move", InputDevice.Touch, null, "swipe right" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hint_names_the_bound_keys_the_pads_buttons_or_the_gesture_of_the_device_in_hand(string hint, InputDevice device, Key? restartKey, string expected)
    {
        // A new table for each case keeps a rebinding from reaching the next one; a null restart
        // key leaves the defaults.
        var bindings = GameActions.NewTable();
        if (restartKey is Key key) Assert.True(bindings.TryRebind(InputAction.Restart, key, out _));

        Assert.Equal(expected, ControlHint.Compose(hint == "pause" ? PauseHint : MoveHint, bindings, device));
    }

    [Fact]
    public void The_menus_hints_follow_a_rebinding_and_the_pad_at_once()
    {
        using var f = new SettingsMenuFixture();
        f.Boot();
        f.StartRun();
        f.PauseRun();
        var hint = f.Find(MenuNames.PauseHint).GetComponentInChildren<ControlHint>()!;
        Assert.Equal("P  resume" + Sep + "R  restart", hint.Text);

        f.Service.TryRebind(InputAction.Restart, Key.T, 0f, out _);
        f.Host.Step();
        // The label's text is replaced at the next change, so each stage is kept for the
        // assertions at the end.
        string rebound = hint.Text;
        f.TapPad(GamepadControl.DpadDown);
        f.Host.Step();
        string onThePad = hint.Text;
        // Any keyboard press hands the hint back to the keyboard, where the rebound T must still
        // be named.
        f.Host.PressKey(Key.Down);
        f.Host.Step();

        Assert.Equal("P  resume" + Sep + "T  restart", rebound);
        Assert.Equal("START  resume", onThePad);
        Assert.Equal("P  resume" + Sep + "T  restart", hint.Text);
    }
}
