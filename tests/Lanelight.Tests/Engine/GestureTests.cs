/*
 * Checks the swipe and tap recognisers by feeding pointer events to a TestHost and reading the
 * states they report. A recogniser is added to the world's Gestures, the host plays strokes or
 * taps frame by frame, and StateUpdated handlers record what happens. A press that is watched
 * reports Began and then either Ended or Failed, and the tests compare that whole sequence or just
 * the recognised results.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class GestureTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>
    /// Gives a host with one swipe recogniser on its default settings, and two lists that fill as
    /// the host steps: every state reported, and the direction of each swipe that ended.
    /// </summary>
    private static (TestHost Host, SwipeRecognizer Swipe, List<SwipeDirection> Ended, List<GestureState> States) SwipeSetup()
    {
        var host = new TestHost { ScreenSize = Screen };
        var swipe = new SwipeRecognizer();
        var ended = new List<SwipeDirection>();
        var states = new List<GestureState>();
        swipe.StateUpdated += g =>
        {
            states.Add(g.State);
            if (g.State == GestureState.Ended) ended.Add(((SwipeRecognizer)g).EndDirection);
        };
        host.World.Gestures.Add(swipe);
        return (host, swipe, ended, states);
    }

    // Strokes from the screen's centre, in screen widths, with the default MinDistance 0.04 and MinSpeed 0.3.
    [Theory]
    [InlineData(0.05f, 0f, 0.05f, SwipeDirection.Right)]   // quick flick
    [InlineData(-0.05f, 0f, 0.05f, SwipeDirection.Left)]
    [InlineData(0f, -0.05f, 0.05f, SwipeDirection.Up)]     // screen y grows downwards
    [InlineData(0f, 0.05f, 0.05f, SwipeDirection.Down)]
    [InlineData(0.04f, 0.03f, 0.05f, SwipeDirection.Right)] // mostly sideways
    [InlineData(0.05f, 0f, 1f, null)]                       // slow drag of the same distance
    [InlineData(0.02f, 0f, 0.03f, null)]                    // fast but too short
    public void Strokes_are_recognised_by_distance_and_speed(float dx, float dy, float seconds, SwipeDirection? expected)
    {
        var (host, _, ended, states) = SwipeSetup();
        var from = Screen / 2f;

        // Both dx and dy are scaled by the screen's width, so 0.05 is 64 pixels in either
        // direction. The quick flick covers 0.05 in 0.05 s, a speed of 1. The slow drag only
        // reaches 0.05 a second, under 0.3, and the short one is fast at about 0.67 but covers
        // 0.02, under 0.04.
        host.Swipe(from, from + new Vector2(dx, dy) * Screen.X, seconds);

        if (expected is { } direction)
        {
            Assert.Equal([direction], ended);
            Assert.Equal([GestureState.Began, GestureState.Ended], states);
        }
        else
        {
            Assert.Empty(ended);
            // A stroke that falls short still reports its end, as Failed.
            Assert.Equal([GestureState.Began, GestureState.Failed], states);
        }
    }

    [Fact]
    public void A_stroke_reports_once_while_it_goes_on_and_the_next_press_swipes_again()
    {
        var (host, _, ended, _) = SwipeSetup();
        var from = Screen / 2f;

        host.Swipe(from, from + new Vector2(0.4f * Screen.X, 0f), 0.3f); // covers MinDistance ten times over
        // The second stroke starts from a new press, which is what lets the recogniser report
        // again.
        host.Swipe(from, from - new Vector2(0.1f * Screen.X, 0f), 0.1f);

        Assert.Equal([SwipeDirection.Right, SwipeDirection.Left], ended);
    }

    [Fact]
    public void A_finger_that_rests_and_then_flicks_swipes()
    {
        var (host, _, ended, _) = SwipeSetup();
        var at = Screen / 2f;
        host.QueuePointer(TestHost.TouchPointerId, PointerPhase.Down, at);
        host.Step();
        // Speed must not be averaged over the whole press: the flick covers 80 pixels, or 0.0625
        // widths, and after half a second of rest that averages at most 0.125 a second, under the
        // 0.3 needed. MinDistance is 51.2 pixels, passed at the third move.
        host.RunSeconds(0.5f);
        for (int i = 1; i <= 4; i++)
        {
            host.QueuePointer(TestHost.TouchPointerId, PointerPhase.Move, at + new Vector2(0f, 20f * i));
            host.Step();
        }

        Assert.Equal([SwipeDirection.Down], ended);
    }

    [Fact]
    public void A_press_refused_by_the_filter_is_not_watched()
    {
        var (host, swipe, ended, states) = SwipeSetup();
        // The filter lets through only presses right of x = 640. The first stroke starts at 100
        // and so gives no state at all, not even Began; the second starts at 1000 and is
        // recognised.
        swipe.PressFilter = p => p.X > Screen.X / 2f;

        host.Swipe(new Vector2(100f, 300f), new Vector2(400f, 300f), 0.1f);
        Assert.Empty(states);

        host.Swipe(new Vector2(1000f, 300f), new Vector2(700f, 300f), 0.1f);
        Assert.Equal([SwipeDirection.Left], ended);
    }

    [Fact]
    public void A_third_finger_fails_the_swipe()
    {
        var (host, _, ended, states) = SwipeSetup();
        host.QueuePointer(1, PointerPhase.Down, new Vector2(600f, 300f));
        host.QueuePointer(2, PointerPhase.Down, new Vector2(700f, 300f));
        host.QueuePointer(3, PointerPhase.Down, new Vector2(800f, 300f));
        host.Step();
        // The move is 300 pixels, far more than a swipe needs, so only the third finger can be the
        // reason that it fails.
        host.QueuePointer(1, PointerPhase.Move, new Vector2(900f, 300f));
        host.Step();

        Assert.Empty(ended);
        Assert.Equal([GestureState.Began, GestureState.Failed], states);
    }

    [Theory]
    [InlineData(0f, 1)]    // second press one frame after the first release
    [InlineData(0.15f, 1)] // still inside 0.2 s
    [InlineData(0.3f, 0)]  // too late: the sequence starts again
    public void Double_tap_counts_only_within_the_time_between_taps(float extraGap, int expected)
    {
        // The gap is added to the frame between the taps, so 0.15 stays within the 0.2 s limit and
        // 0.3 goes past it. Ended is counted, so two single taps taken as two results would fail
        // as well.
        var host = new TestHost { ScreenSize = Screen };
        var tap = new TapRecognizer { RequiredTaps = 2, MaxTimeBetweenTaps = 0.2f };
        int ended = 0;
        tap.StateUpdated += g => { if (g.State == GestureState.Ended) ended++; };
        host.World.Gestures.Add(tap);

        host.DoubleTap(new Vector2(300f, 300f), extraGap);

        Assert.Equal(expected, ended);
    }

    [Fact]
    public void A_late_second_tap_starts_a_new_double_tap()
    {
        var host = new TestHost { ScreenSize = Screen };
        var tap = new TapRecognizer { RequiredTaps = 2, MaxTimeBetweenTaps = 0.2f };
        var states = new List<GestureState>();
        tap.StateUpdated += g => states.Add(g.State);
        host.World.Gestures.Add(tap);
        var at = new Vector2(300f, 300f);

        host.Tap(at);
        // Half a second passes the 0.2 s limit, so the lone first tap ends as Failed. The two taps
        // that follow make a sequence of their own, with one Began and one Ended.
        host.RunSeconds(0.5f);
        host.DoubleTap(at);

        Assert.Equal([GestureState.Began, GestureState.Failed, GestureState.Began, GestureState.Ended], states);
    }

    [Fact]
    public void A_press_that_moves_too_far_is_not_a_tap()
    {
        var host = new TestHost { ScreenSize = Screen };
        var tap = new TapRecognizer();
        var states = new List<GestureState>();
        tap.StateUpdated += g => states.Add(g.State);
        host.World.Gestures.Add(tap);

        // The finger moves 60 pixels, about 0.047 of the screen's width, before it lifts; that is
        // enough to fail a tap on default settings.
        host.Swipe(new Vector2(300f, 300f), new Vector2(360f, 300f), 0.2f);

        Assert.Equal([GestureState.Began, GestureState.Failed], states);
    }
}
