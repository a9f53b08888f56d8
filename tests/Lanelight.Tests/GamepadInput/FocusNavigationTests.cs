/*
 * Drives the UI focus navigator through a real canvas of buttons and checks which button holds the
 * focus after each input. Each test builds a fresh Rig, which lays out buttons A to D, adds the
 * navigator and runs one frame, then sends moves from the keyboard, the d-pad or the stick. After
 * each input the test notes the focused button's name in a trail and compares the whole trail at
 * the end, so one wrong step shows with its neighbours. Dialog, mouse and sideways-control tests
 * add their own objects to the same layout.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Tests.Engine;

namespace Lanelight.Tests.GamepadInput;

/// <summary>
/// Three small buttons in a row and a large one below them, on a 1920×1080 screen:
/// <code>
///   [A]   [B]   [C]
///       [  D  ]
/// </code>
/// </summary>
public class FocusNavigationTests
{
    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than the method.
    /// </summary>
    public enum Device { Keyboard, Dpad, Stick }

    /// <summary>
    /// The screen, the navigator and the buttons by name. The field initialisers run before the
    /// constructor body, so Add can already use Ui and Buttons there.
    /// </summary>
    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly UiFocusNavigator Navigator;
        public readonly Dictionary<string, (UiButton Button, UiFixture.Counter Clicks)> Buttons = [];

        public Rig()
        {
            // Sizes matter as well as places: D, at 400 × 120, has the largest area, and the tests
            // rely on the first key press acting from the largest button.
            Add("A", new Vector2(100f, 100f), new Vector2(200f, 80f));
            Add("B", new Vector2(500f, 100f), new Vector2(200f, 80f));
            Add("C", new Vector2(900f, 100f), new Vector2(200f, 80f));
            Add("D", new Vector2(450f, 400f), new Vector2(400f, 120f));
            Navigator = new GameObject("Navigator").AddComponent<UiFocusNavigator>();
            // One frame passes with everything in place before a test sends its first input.
            Ui.Host.Step();
        }

        public TestHost Host => Ui.Host;

        /// <summary>
        /// The default size of the fixture's button is replaced after it is made. With a parent the
        /// button belongs to that panel, as the dialog test needs. A name used twice replaces the
        /// earlier entry in Buttons.
        /// </summary>
        public void Add(string name, Vector2 topLeft, Vector2 size, UiRect? parent = null)
        {
            var (button, clicks) = Ui.Button(name, parent, topLeft);
            button.GetComponent<UiRect>()!.SizeDelta = size;
            Buttons[name] = (button, clicks);
        }

        /// <summary>
        /// A dash stands for no focus, so a trail can hold that state as plain text.
        /// </summary>
        public string FocusName => Navigator.Focused?.Name ?? "-";

        /// <summary>
        /// Sends one move, or a submit when the move is null, and returns once the frames it needs
        /// have run, so the caller can read the focus at once.
        /// </summary>
        public void Say(Device device, UiMoveDirection? move)
        {
            var pad = Host.World.Gamepad;
            switch (device)
            {
                case Device.Keyboard:
                    // PressKey is followed by no Step here, unlike the pad branches. Null falls to
                    // the last arm and becomes Enter.
                    Host.PressKey(move switch
                    {
                        UiMoveDirection.Up => Key.Up,
                        UiMoveDirection.Down => Key.Down,
                        UiMoveDirection.Left => Key.Left,
                        UiMoveDirection.Right => Key.Right,
                        _ => Key.Enter,
                    });
                    return;
                case Device.Dpad:
                    pad.TapButton(move switch
                    {
                        UiMoveDirection.Up => GamepadControl.DpadUp,
                        UiMoveDirection.Down => GamepadControl.DpadDown,
                        UiMoveDirection.Left => GamepadControl.DpadLeft,
                        UiMoveDirection.Right => GamepadControl.DpadRight,
                        _ => GamepadControl.South,
                    });
                    Host.Step();
                    return;
                default:
                    // A submit has to be handled before the stick is pushed: the switch below
                    // sends whatever is not up, down or left to the right, and that would include
                    // null.
                    if (move == null)
                    {
                        pad.TapButton(GamepadControl.South);
                        Host.Step();
                        return;
                    }
                    // The stick's y grows downwards, like the screen's: up is -1 and down is 1.
                    pad.SetLeftStick(move switch
                    {
                        UiMoveDirection.Up => new Vector2(0f, -1f),
                        UiMoveDirection.Down => new Vector2(0f, 1f),
                        UiMoveDirection.Left => new Vector2(-1f, 0f),
                        _ => new Vector2(1f, 0f),
                    });
                    Host.Step();
                    // Without the return, two moves the same way, such as Right and Right, would
                    // be one long push and count only once.
                    pad.SetLeftStick(Vector2.Zero); // back to the centre before the next push
                    Host.Step();
                    return;
            }
        }
    }

    /// <summary>
    /// One sequence and one expected trail serve the three devices, so a difference between them
    /// fails the test.
    /// </summary>
    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Dpad)]
    [InlineData(Device.Stick)]
    public void Keys_and_pad_move_the_focus_to_the_nearest_button_that_way_and_submit_presses_it(Device device)
    {
        var rig = new Rig();
        var trail = new List<string>();
        // Notes the focus after each move, including moves that leave it where it was; the trail
        // therefore has one entry per call, seven in all.
        void Do(UiMoveDirection? move)
        {
            rig.Say(device, move);
            trail.Add(rig.FocusName);
        }

        Do(UiMoveDirection.Up);    // the first press acts from the largest button, D: B is straight above it
        Do(UiMoveDirection.Right);
        Do(UiMoveDirection.Right); // nothing beyond C: the focus stays
        Do(UiMoveDirection.Left);
        Do(UiMoveDirection.Left);
        // From A, D is the only button lower down, although it lies to the right: A spans x 100 to
        // 300 and D starts at 450.
        Do(UiMoveDirection.Down);
        Do(null);                  // submit

        Assert.Equal(["B", "C", "C", "B", "A", "D", "D"], trail);
        // Only the submit may press a button. Moving through A, B and C must leave their counts at
        // 0.
        Assert.Equal(1, rig.Buttons["D"].Clicks.Count);
        Assert.Equal(0, rig.Buttons["A"].Clicks.Count + rig.Buttons["B"].Clicks.Count + rig.Buttons["C"].Clicks.Count);
        Assert.Equal(UiSelectionState.Selected, rig.Buttons["D"].Button.CurrentSelectionState);
        // The frame is looked up under the focused button's own transform, so it has to sit inside
        // that button's hierarchy and be active there.
        var frame = rig.Navigator.Focused!.Transform.Find("FocusFrame")!.GameObject;
        Assert.True(frame.ActiveInHierarchy);
    }

    /// <summary>
    /// Reading order is A, B, C, D and wraps round: the first Tab starts from D and lands on A.
    /// Four Tabs end on D, and Shift+Tab then steps back to C.
    /// </summary>
    [Fact]
    public void Tab_goes_through_the_buttons_in_reading_order_and_shift_tab_goes_back()
    {
        var rig = new Rig();
        var trail = new List<string>();
        // The first Tab acts at once, from the largest button (D) to the next in reading order.
        for (int i = 0; i < 4; i++)
        {
            rig.Host.PressKey(Key.Tab);
            trail.Add(rig.FocusName);
        }
        // SetKey leaves Shift down, so it is still held while the next line presses Tab.
        rig.Host.World.Input.SetKey(Key.LeftShift, true);
        rig.Host.PressKey(Key.Tab);
        trail.Add(rig.FocusName);

        Assert.Equal(["A", "B", "C", "D", "C"], trail);
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_focus_and_when_it_closes_the_focus_returns_below()
    {
        var rig = new Rig();
        var dialog = rig.Ui.Panel("Dialog");
        // The backdrop fills the screen and is a raycast target, which is what puts A to D out of
        // reach while the dialog is up.
        rig.Ui.Image("Backdrop", Vector2.Zero, new Vector2(1920f, 1080f), dialog.GetComponent<UiRect>()).RaycastTarget = true;
        // Ok is larger than Cancel (300 × 100 against 200 × 80), so the first press acts from Ok.
        // Nothing in the dialog lies above it, and the focus appears on Ok itself.
        rig.Add("Ok", new Vector2(800f, 600f), new Vector2(300f, 100f), dialog.GetComponent<UiRect>());
        rig.Add("Cancel", new Vector2(800f, 800f), new Vector2(200f, 80f), dialog.GetComponent<UiRect>());
        rig.Host.Step();

        var trail = new List<string>();
        rig.Say(Device.Keyboard, UiMoveDirection.Up);
        trail.Add(rig.FocusName);
        rig.Say(Device.Keyboard, UiMoveDirection.Up); // the buttons under the backdrop cannot be reached
        trail.Add(rig.FocusName);
        rig.Say(Device.Keyboard, UiMoveDirection.Down);
        trail.Add(rig.FocusName);

        // Closing means turning invisible and letting rays through; the dialog's objects stay in
        // the scene. No key follows, so the navigator has to move the focus by itself in the next
        // frame, here to D, the largest button left.
        dialog.Alpha = 0f; // the dialog closes while the player is on keys
        dialog.BlocksRaycasts = false;
        rig.Host.Step();
        trail.Add(rig.FocusName);

        Assert.Equal(["Ok", "Ok", "Cancel", "D"], trail);
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_and_enter_with_nothing_focused_can_be_taken_by_the_game()
    {
        var rig = new Rig();
        int taken = 0;
        // Returning true tells the navigator that the game took the submit. The counter shows that
        // Enter reached this callback once and that the later arrow and click did not.
        rig.Navigator.SubmitWithoutFocus = () => { taken++; return true; };

        rig.Host.PressKey(Key.Enter);
        var afterEnter = rig.FocusName;
        // The press acts from D, and with nothing below it the focus appears on D.
        rig.Host.PressKey(Key.Down);
        var afterArrow = rig.FocusName;
        rig.Host.Click(new Vector2(10f, 1000f)); // on no button
        var afterClick = rig.FocusName;

        Assert.Equal(1, taken);
        Assert.Equal(("-", "D", "-"), (afterEnter, afterArrow, afterClick));
        // D had the focus but was never submitted, and the click at (10, 1000) is well below its
        // lower edge at y 520.
        Assert.Equal(0, rig.Buttons["D"].Clicks.Count);
    }

    [Fact]
    public void A_control_that_takes_left_and_right_keeps_the_focus_for_them()
    {
        var rig = new Rig();
        // The handler sits on the same object as the button, so it is asked about moves while B
        // has the focus.
        var slider = rig.Buttons["B"].Button.GameObject.AddComponent<TakesSideways>();
        rig.Host.PressKey(Key.Up);
        // The first Up goes from D to B; the second finds nothing above B and leaves the focus
        // there.
        rig.Host.PressKey(Key.Up); // on B

        rig.Host.PressKey(Key.Right);
        rig.Host.PressKey(Key.Left);
        rig.Host.PressKey(Key.Left);
        // Without the handler, Right, Left, Left would go to C, back to B and on to A. Still being
        // on B shows that the three moves were taken.
        var afterSideways = rig.FocusName;
        rig.Host.PressKey(Key.Down);

        Assert.Equal("B", afterSideways);
        Assert.Equal([UiMoveDirection.Right, UiMoveDirection.Left, UiMoveDirection.Left], slider.Moves);
        Assert.Equal("D", rig.FocusName);
    }

    /// <summary>
    /// Takes left and right by returning true, which keeps the navigator from moving the focus, and
    /// returns false for up and down, which lets the focus move on. Only the moves taken are
    /// recorded.
    /// </summary>
    private sealed class TakesSideways : Component, IUiMoveHandler
    {
        public List<UiMoveDirection> Moves { get; } = [];

        public bool OnMove(UiMoveDirection direction)
        {
            if (direction is not (UiMoveDirection.Left or UiMoveDirection.Right)) return false;
            Moves.Add(direction);
            return true;
        }
    }
}
