/*
 * Checks which game actions the pad's controls say, and in which frame. The tests set the pad's
 * state, step the host one frame and read what an ActionProbe in the same world saw in that
 * frame's Update. Two tables feed the theories: the actions of each control, and stick positions
 * over successive frames. The last two tests cover taps shorter than a frame and presses that
 * nobody reads.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.GamepadInput;

public class GamepadMappingTests
{
    /// <summary>What each control says, as the controls table of the README promises it.</summary>
    public static TheoryData<GamepadControl, InputAction[]> Controls => new()
    {
        { GamepadControl.DpadLeft, [InputAction.Left, InputAction.NavigateLeft] },
        { GamepadControl.DpadRight, [InputAction.Right, InputAction.NavigateRight] },
        { GamepadControl.DpadUp, [InputAction.NavigateUp] },
        { GamepadControl.DpadDown, [InputAction.NavigateDown] },
        { GamepadControl.LeftStickLeft, [InputAction.Left, InputAction.NavigateLeft] },
        { GamepadControl.LeftStickRight, [InputAction.Right, InputAction.NavigateRight] },
        { GamepadControl.LeftStickUp, [InputAction.NavigateUp] },
        { GamepadControl.LeftStickDown, [InputAction.NavigateDown] },
        { GamepadControl.South, [InputAction.Shield, InputAction.Submit] },
        { GamepadControl.West, [InputAction.Boost] },
        { GamepadControl.Start, [InputAction.Pause] },
        { GamepadControl.East, [InputAction.Back] },
        { GamepadControl.North, [] },
        { GamepadControl.Select, [] },
        { GamepadControl.LeftShoulder, [] },
    };

    /// <summary>
    /// Only the stick directions have an entry. Each push is 0.8 along its own axis and 0.1 along
    /// the other, so a slightly slanted push must still say one direction. Negative y is up.
    /// </summary>
    private static readonly Dictionary<GamepadControl, Vector2> Pushes = new()
    {
        [GamepadControl.LeftStickLeft] = new(-0.8f, 0.1f),
        [GamepadControl.LeftStickRight] = new(0.8f, -0.1f),
        [GamepadControl.LeftStickUp] = new(0.1f, -0.8f),
        [GamepadControl.LeftStickDown] = new(-0.1f, 0.8f),
    };

    /// <summary>
    /// Controls with an empty list, such as North, must say nothing at all, in the first frame as
    /// well as the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_control_says_its_actions_and_nothing_else_once_per_press(GamepadControl control, InputAction[] expected)
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);
        var pad = host.World.Gamepad;
        pad.IsConnected = true;

        // A stick direction cannot be set like a button; it follows from the stick's position.
        // Controls missing from Pushes are set as buttons.
        if (Pushes.TryGetValue(control, out var push)) pad.SetLeftStick(push);
        else pad.SetButton(control, true);
        host.Step();
        // Copied because the probe clears and refills the same list in the next frame.
        var pressed = probe.DownThisFrame.ToArray();
        host.Step(); // still held
        var held = probe.DownThisFrame.ToArray();

        // Both sides are sorted, as the probe lists actions in enum order and the table need not.
        Assert.Equal(expected.OrderBy(a => a), pressed.OrderBy(a => a));
        Assert.Empty(held);
        // The control still counts as held, so the empty second frame comes from the press being
        // over and not from a release.
        Assert.True(pad.Get(control));
    }

    /// <summary>The stick's x over successive frames, and whether Left was said in each.</summary>
    public static TheoryData<float[], bool[]> StickPushes => new()
    {
        // Past half way counts once, however long it stays out.
        { [-0.6f, -0.9f, -1f, -0.7f], [true, false, false, false] },
        // Back inside half way is not enough to push again while it is still well out ...
        { [-0.6f, -0.45f, -0.6f], [true, false, false] },
        // ... back near the centre, the next push counts.
        { [-0.6f, -0.2f, -0.6f, 0f, -0.55f], [true, false, true, false, true] },
        // Short of half way never counts.
        { [-0.3f, -0.49f, -0.4f], [false, false, false] },
        // Across the centre in one frame: each side counts.
        { [-0.8f, 0.8f, -0.8f], [true, false, true] },
    };

    /// <summary>
    /// Each x lasts exactly one frame and gives one entry. For -0.8, 0.8, -0.8 the middle frame is
    /// a push to the right, so Left is false there and true again on the way back.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickPushes))]
    public void The_stick_counts_once_per_push_past_half_way(float[] xs, bool[] leftSaid)
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);
        var pad = host.World.Gamepad;

        var said = new List<bool>();
        foreach (float x in xs)
        {
            pad.SetLeftStick(new Vector2(x, 0f));
            host.Step();
            // Only Left is looked at; a left push also says NavigateLeft, which does not matter
            // here.
            said.Add(probe.DownThisFrame.Contains(InputAction.Left));
        }

        Assert.Equal(leftSaid, said);
    }

    /// <summary>
    /// The tap is over before the frame begins, yet that frame must still report it. Two probes
    /// read it to show that asking does not use the press up.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_counts_once_and_every_reader_of_a_frame_sees_it()
    {
        var host = new TestHost();
        var first = ActionProbe.Create(host.World);
        var second = ActionProbe.Create(host.World);

        host.World.Gamepad.TapButton(GamepadControl.West);
        host.Step();
        bool bothSaw = first.DownThisFrame.Contains(InputAction.Boost) && second.DownThisFrame.Contains(InputAction.Boost);
        host.Step();

        Assert.True(bothSaw);
        Assert.Empty(first.DownThisFrame);
        // A tap leaves nothing held behind it.
        Assert.False(host.World.Gamepad.Get(GamepadControl.West));
    }

    /// <summary>
    /// Covers a tap, a held button and a pushed stick together. The probe is made only after the
    /// first step, so its first reading is in the frame after the presses; a press kept until
    /// someone asked would show up there.
    /// </summary>
    [Fact]
    public void A_press_counts_in_its_own_frame_only_even_when_nothing_reads_the_pad_then()
    {
        var host = new TestHost();
        var pad = host.World.Gamepad;

        pad.TapButton(GamepadControl.South);
        pad.SetButton(GamepadControl.Start, true);
        pad.SetLeftStick(new Vector2(-1f, 0f));
        host.Step(); // nobody asks in this frame
        var probe = ActionProbe.Create(host.World);
        host.Step();

        Assert.Empty(probe.DownThisFrame);
        // Start and the stick are still held, so the probe's empty list is not due to their
        // release.
        Assert.True(pad.Get(GamepadControl.Start));
        Assert.True(pad.Get(GamepadControl.LeftStickLeft));
    }
}
