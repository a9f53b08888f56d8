/*
 * Checks the TestHost helpers that stand in for a player: key presses, swipes and button clicks.
 * The key tests attach a KeyWatcher, which records one string per frame, and compare the whole
 * list, so a missing or extra frame fails too. The button tests build a UiFixture, click by object
 * name through its Host and count the clicks that arrive. In the failure theory each Trouble value
 * breaks one thing and is paired with a fragment of the message it must cause.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class TestHostInputTests
{
    private sealed class KeyWatcher : Component
    {
        public Key Key;
        public readonly List<string> Frames = [];

        /// <summary>
        /// Joins three separate queries in the order down, held, up: the frame of a press gives
        /// "down held", the frame of a release "- up" and an idle frame "-".
        /// </summary>
        protected internal override void Update() =>
            Frames.Add($"{(World.Input.GetKeyDown(Key) ? "down " : "")}{(World.Input.GetKey(Key) ? "held" : "-")}{(World.Input.GetKeyUp(Key) ? " up" : "")}");
    }

    [Fact]
    public void PressKey_goes_down_in_its_frame_and_up_in_the_next()
    {
        var host = new TestHost();
        var watcher = new GameObject("w").AddComponent<KeyWatcher>();
        watcher.Key = Key.D;

        // PressKey runs a frame itself, so one press and two steps give three entries, with the
        // release seen in the first step.
        host.PressKey(Key.D);
        host.Step();
        host.Step();

        Assert.Equal(["down held", "- up", "-"], watcher.Frames);
    }

    [Fact]
    public void HoldKey_stays_held_until_ReleaseKey()
    {
        var host = new TestHost();
        var watcher = new GameObject("w").AddComponent<KeyWatcher>();
        watcher.Key = Key.LeftShift;

        // HoldKey and ReleaseKey each run one frame of their own, which is why RunFrames(2) leads
        // to four entries.
        host.HoldKey(Key.LeftShift);
        host.RunFrames(2);
        host.ReleaseKey(Key.LeftShift);

        Assert.Equal(["down held", "held", "held", "- up"], watcher.Frames);
    }

    [Fact]
    public void The_convenience_swipes_are_recognised_with_their_direction()
    {
        var host = new TestHost();
        var swipe = new SwipeRecognizer();
        var ended = new List<SwipeDirection>();
        // Only the Ended state is kept, so each swipe adds one direction however many updates it
        // raises on the way.
        swipe.StateUpdated += g => { if (g.State == GestureState.Ended) ended.Add(((SwipeRecognizer)g).EndDirection); };
        host.World.Gestures.Add(swipe);

        host.SwipeLeft();
        host.SwipeRight();
        host.SwipeUp();
        host.SwipeDown();

        Assert.Equal([SwipeDirection.Left, SwipeDirection.Right, SwipeDirection.Up, SwipeDirection.Down], ended);
    }

    [Fact]
    public void ClickButton_clicks_the_named_button_through_the_event_system()
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button("BuyShield");
        var others = ui.Button("Close", topLeft: new Vector2(600f, 100f));

        ui.Host.ClickButton("BuyShield");

        Assert.Equal(1, clicks.Count);
        Assert.Equal(0, others.Clicks.Count);
    }

    [Fact]
    public void ClickButton_picks_the_clickable_one_of_two_buttons_with_the_same_name()
    {
        var ui = new UiFixture();
        var hidden = ui.Button("Close");
        // The inactive button is the one created first, so a lookup that settled for the first
        // match would fail here.
        hidden.Button.GameObject.SetActive(false);
        var shown = ui.Button("Close", topLeft: new Vector2(600f, 100f));

        ui.Host.ClickButton("Close");

        Assert.Equal(0, hidden.Clicks.Count);
        Assert.Equal(1, shown.Clicks.Count);
    }

    public enum Trouble { Missing, NoButton, Inactive, FadedOut, NotInteractable, GroupNotInteractable, Covered, NoRaycaster }

    [Theory]
    [InlineData(Trouble.Missing, "no object has that name")]
    [InlineData(Trouble.NoButton, "has a UiButton")]
    [InlineData(Trouble.Inactive, "inactive")]
    [InlineData(Trouble.FadedOut, "hidden")]
    [InlineData(Trouble.NotInteractable, "it is not interactable")]
    [InlineData(Trouble.GroupNotInteractable, "UiGroup above it is not interactable")]
    [InlineData(Trouble.Covered, "'Cover' covers")]
    [InlineData(Trouble.NoRaycaster, "UiRaycaster")]
    public void ClickButton_fails_clearly_when_the_button_cannot_be_clicked(Trouble trouble, string expected)
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        var (button, clicks) = ui.Button("Play", menu.GetComponent<UiRect>());
        string name = "Play";
        switch (trouble)
        {
            case Trouble.Missing: name = "Plya"; break;
            case Trouble.NoButton: ui.Image("Logo", Vector2.Zero, new Vector2(10f, 10f)); name = "Logo"; break;
            case Trouble.Inactive: menu.GameObject.SetActive(false); break;
            case Trouble.FadedOut: menu.Alpha = 0f; break;
            case Trouble.NotInteractable: button.Interactable = false; break;
            case Trouble.GroupNotInteractable: menu.Interactable = false; break;
            // Created after the button and spanning 1920 by 1080 from the origin, the image lies
            // over it, and the message must name it.
            case Trouble.Covered: ui.Image("Cover", Vector2.Zero, new Vector2(1920f, 1080f)); break;
            // The extra step lets the removal take effect before the click is tried.
            case Trouble.NoRaycaster: GameObject.Destroy(ui.Canvas.GetComponent<UiRaycaster>()); ui.Host.Step(); break;
        }

        var error = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton(name));

        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains(expected, error.Message);
        // The refusal must come before any click is delivered, not after.
        Assert.Equal(0, clicks.Count);
    }
}
