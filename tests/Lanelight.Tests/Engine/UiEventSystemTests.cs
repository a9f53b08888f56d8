/*
 * Checks how pointer input finds its way through the UI to buttons, event triggers and gesture
 * recognizers. Each test builds its UI on a UiFixture, runs a frame, then feeds pointer events
 * through the fixture's TestHost. Results are read from click counters, from a button's selection
 * state and tint, or from lists filled by handlers. Click and Swipe run the frames they need
 * themselves, whereas events queued with QueuePointer wait for the test's next Step.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class UiEventSystemTests
{
    [Fact]
    public void A_click_on_a_button_raises_OnClick_once()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play");
        ui.Host.Step();

        ui.Host.Click(UiFixture.CenterOf(button));

        Assert.Equal(1, clicks.Count);
        Assert.True(button.HasSelection);
    }

    [Fact]
    public void A_press_released_off_the_button_is_not_a_click()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play");
        ui.Host.Step();

        // The press lands on the button's centre at (200, 140) and the release far outside its
        // 200×80 area. The button must forget the press even though the release did not happen
        // over it.
        ui.Host.Swipe(UiFixture.CenterOf(button), new Vector2(900f, 700f), 0.2f);

        Assert.Equal(0, clicks.Count);
        Assert.False(button.IsPointerDown);
    }

    /// <summary>
    /// The ways a press can be kept from the button; each case of the test below puts exactly one
    /// of them in place.
    /// </summary>
    public enum Obstacle { GroupNotInteractable, GroupFadedOut, CoveredByLaterImage, CanvasDisabled, RaycasterDisabled, Inactive }

    [Theory]
    [InlineData(Obstacle.GroupNotInteractable)]
    [InlineData(Obstacle.GroupFadedOut)]
    [InlineData(Obstacle.CoveredByLaterImage)]
    [InlineData(Obstacle.CanvasDisabled)]
    [InlineData(Obstacle.RaycasterDisabled)]
    [InlineData(Obstacle.Inactive)]
    public void A_button_that_cannot_take_the_press_is_not_clicked(Obstacle obstacle)
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        // The menu has a canvas and a raycaster of its own, so the cases that disable one of them
        // leave the fixture's root canvas and raycaster working.
        var nested = menu.GameObject.AddComponent<UiCanvas>();
        var raycaster = menu.GameObject.AddComponent<UiRaycaster>();
        var (button, clicks) = ui.Button("Play", menu.GetComponent<UiRect>());
        // Taken before the obstacle is put in place, so that each case clicks the same point.
        var center = UiFixture.CenterOf(button);
        switch (obstacle)
        {
            // The group still blocks rays, so here it is the button that refuses the click.
            case Obstacle.GroupNotInteractable: menu.Interactable = false; break;
            case Obstacle.GroupFadedOut: menu.Alpha = 0f; menu.BlocksRaycasts = false; break; // still interactable: the rays alone decide
            // Added after the menu under the same canvas, so it lies on top and takes the hit over
            // the whole screen.
            case Obstacle.CoveredByLaterImage: ui.Image("Cover", Vector2.Zero, new Vector2(1920f, 1080f)); break;
            case Obstacle.CanvasDisabled: nested.Enabled = false; break;
            case Obstacle.RaycasterDisabled: raycaster.Enabled = false; break;
            case Obstacle.Inactive: button.GameObject.SetActive(false); break;
        }
        ui.Host.Step();

        ui.Host.Click(center);

        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// The counterpart of the covering image above: the overlay also fills the screen and lies on
    /// top, but its group takes its graphics out of the raycast.
    /// </summary>
    [Fact]
    public void A_group_that_lets_rays_through_passes_the_press_to_the_button_beneath()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play");
        var overlay = ui.Panel("Overlay");
        overlay.GameObject.AddComponent<UiImage>();
        overlay.BlocksRaycasts = false;
        ui.Host.Step();

        ui.Host.Click(UiFixture.CenterOf(button));

        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// Frames of 0.02 s make a fade of 0.2 s last ten frames. The time scale is set to 0 before the
    /// first step, so a fade driven by game time would not move at all.
    /// </summary>
    [Fact]
    public void Pressed_tint_fades_in_over_the_fade_duration_on_real_time_while_the_game_is_frozen()
    {
        var ui = new UiFixture(frameTime: 0.02f);
        var (button, _) = ui.Button("Buy");
        var pressed = new Color(0.4f, 0.6f, 0.8f, 1f);
        button.Colors = UiColorBlock.Default with { PressedColor = pressed, FadeDuration = 0.2f };
        ui.Host.World.Time.TimeScale = 0f;
        ui.Host.Step();
        var image = button.GetComponent<UiImage>()!;
        Assert.Equal(Color.White, image.Tint);

        ui.Host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, UiFixture.CenterOf(button));
        ui.Host.QueuePointer(TestHost.MousePointerId, PointerPhase.Down, UiFixture.CenterOf(button));
        // This frame takes the press and starts the fade; the tint begins to move with the frames
        // after it, which is why five more are exactly half way.
        ui.Host.Step();
        Assert.Equal(UiSelectionState.Pressed, button.CurrentSelectionState);
        ui.Host.RunFrames(5); // 0.1 s of real time: half way

        // Half way from white to the pressed colour, channel by channel: (1 + 0.4) / 2 = 0.7, and
        // likewise 0.8 and 0.9.
        AssertColor(new Color(0.7f, 0.8f, 0.9f), image.Tint);

        ui.Host.RunFrames(5);
        AssertColor(pressed, image.Tint);
        // Runs on past the end of the fade to show that the tint stays on its target.
        ui.Host.RunFrames(5);
        AssertColor(pressed, image.Tint);
        // Game time has not moved from 0, so the fade can only have run on real time.
        Assert.Equal(0f, ui.Host.World.Time.Time);
    }

    [Fact]
    public void Hover_highlights_and_a_switched_off_group_shows_disabled()
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        var (button, _) = ui.Button("Play", menu.GetComponent<UiRect>());
        // Without a fade the tint changes in the same frame as the state, so one step is enough
        // before each colour check.
        button.Colors = UiColorBlock.Default with { FadeDuration = 0f };
        ui.Host.Step();
        var image = button.GetComponent<UiImage>()!;

        ui.Host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, UiFixture.CenterOf(button));
        ui.Host.Step();
        Assert.Equal(UiSelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(UiColorBlock.Default.HighlightedColor, image.Tint);

        // The pointer still rests on the button, so this also shows that being disabled wins over
        // being hovered.
        menu.Interactable = false;
        ui.Host.Step();
        Assert.Equal(UiSelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(UiColorBlock.Default.DisabledColor, image.Tint);

        menu.Interactable = true;
        // Moved away in the same frame in which the group opens again; left in place, the pointer
        // would highlight the button.
        ui.Host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, new Vector2(1500f, 900f));
        ui.Host.Step();
        Assert.Equal(UiSelectionState.Normal, button.CurrentSelectionState);
    }

    /// <summary>
    /// The hierarchy changes that alter which groups stand above the button after it has already
    /// settled in a state.
    /// </summary>
    public enum GroupChange { GroupAddedAbove, MovedUnderGroup, GroupDestroyed, GroupAddedOnTheButton }

    /// <summary>
    /// The second value says whether the button must work after the change. A button that looked up
    /// its groups only once, at the start, would keep its old state and fail these cases.
    /// </summary>
    [Theory]
    [InlineData(GroupChange.GroupAddedAbove, false)]
    [InlineData(GroupChange.MovedUnderGroup, false)]
    [InlineData(GroupChange.GroupDestroyed, true)]
    [InlineData(GroupChange.GroupAddedOnTheButton, true)]
    public void A_button_follows_the_groups_above_it_when_the_hierarchy_changes(GroupChange change, bool interactable)
    {
        var ui = new UiFixture();
        // A plain rect without a group, so that a case can add one later or move the whole menu.
        var menu = UiRect.Create("Menu", ui.Canvas.Rect);
        var (button, clicks) = ui.Button("Play", menu);
        var closed = ui.Panel("Closed");
        closed.Interactable = false;
        // Only the destroy case begins closed; the others begin with no group above the button
        // that switches it off.
        var shut = change == GroupChange.GroupDestroyed ? menu.GameObject.AddComponent<UiGroup>() : null;
        if (shut != null) shut.Interactable = false;
        ui.Host.Step();
        Assert.Equal(change == GroupChange.GroupDestroyed ? UiSelectionState.Disabled : UiSelectionState.Normal, button.CurrentSelectionState);

        switch (change)
        {
            case GroupChange.GroupAddedAbove: menu.GameObject.AddComponent<UiGroup>().Interactable = false; break;
            case GroupChange.MovedUnderGroup: menu.Transform.SetParent(closed.Transform, false); break;
            // Destroys the group component alone. The menu and the button stay, and the button
            // opens up again.
            case GroupChange.GroupDestroyed: GameObject.Destroy(shut); break;
            case GroupChange.GroupAddedOnTheButton:
                // A group of its own that ignores those above lets it work under a closed parent.
                menu.Transform.SetParent(closed.Transform, false);
                button.GameObject.AddComponent<UiGroup>().IgnoreParentGroups = true;
                break;
        }
        // Two frames, because a destroyed object goes at the end of a frame and the button can
        // follow only after that.
        ui.Host.RunFrames(2);

        Assert.Equal(interactable, button.IsInteractable());
        Assert.Equal(interactable ? UiSelectionState.Normal : UiSelectionState.Disabled, button.CurrentSelectionState);
        // The click checks that the button acts in line with the state it shows. Its centre is
        // read afresh because the menu may have a new parent by now.
        ui.Host.Click(UiFixture.CenterOf(button));
        Assert.Equal(interactable ? 1 : 0, clicks.Count);
    }

    /// <summary>
    /// The button and the trigger sit on the same object and both must be told, so neither may use
    /// up the event for the other.
    /// </summary>
    [Fact]
    public void Pointer_handlers_on_the_hit_object_or_its_ancestors_get_the_press()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Buy");
        var trigger = button.GameObject.AddComponent<UiEventTrigger>();
        var calls = new List<string>();
        trigger.PointerDown += _ => calls.Add("down");
        trigger.PointerUp += _ => calls.Add("up");
        trigger.PointerClick += _ => calls.Add("click");
        var label = UiRect.Create("Label", button.GetComponent<UiRect>());
        label.Stretch();
        var text = label.GameObject.AddComponent<UiText>();
        text.Text = "Buy";
        text.RaycastTarget = true; // the press lands on the label and climbs to the button
        ui.Host.Step();

        ui.Host.Click(UiFixture.CenterOf(button));

        Assert.Equal(["down", "up", "click"], calls);
        Assert.Equal(1, clicks.Count);
        // Confirms that the topmost hit really is the label, without which the test would not show
        // any climbing.
        Assert.Same(text, ui.Host.World.Ui.Raycast(UiFixture.CenterOf(button)));
    }

    [Fact]
    public void A_swipe_that_starts_on_a_button_can_be_left_to_the_ui()
    {
        var ui = new UiFixture();
        var (button, _) = ui.Button("Pause");
        var events = ui.Host.World.Ui.EventSystem!;
        // The filter is asked about the point of a press and turns it down when that lies over the
        // UI.
        var swipe = new SwipeRecognizer { PressFilter = p => !events.IsOverUi(p) };
        int swipes = 0;
        swipe.StateUpdated += g => { if (g.State == GestureState.Ended) swipes++; };
        ui.Host.World.Gestures.Add(swipe);
        ui.Host.Step();

        // The swipe ends 400 pixels to the right, well off the button, so it is the place of the
        // press that decides and not that of the release.
        ui.Host.Swipe(UiFixture.CenterOf(button), UiFixture.CenterOf(button) + new Vector2(400f, 0f), 0.1f);
        Assert.Equal(0, swipes);
        // The answer outlasts the release and describes the pointer's latest press; the second
        // swipe turns it to false.
        Assert.True(events.PressStartedOverUi(TestHost.MousePointerId));

        // The same 400 pixels over empty canvas, where no graphic is hit, so the recognizer gets
        // the press and reports one swipe.
        ui.Host.Swipe(new Vector2(900f, 600f), new Vector2(1300f, 600f), 0.1f);
        Assert.Equal(1, swipes);
        Assert.False(events.PressStartedOverUi(TestHost.MousePointerId));
    }

    /// <summary>
    /// Guards the per-frame paths against garbage. The scene mixes a layout row, texts, a button
    /// and two recognizers, so input, layout and drawing all take part in the measured frames.
    /// </summary>
    [Fact]
    public void Frames_with_pointer_traffic_over_the_ui_allocate_nothing()
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        var row = UiRect.Create("Row", menu.GetComponent<UiRect>());
        row.GameObject.AddComponent<UiHorizontalLayout>().ChildControlWidth = true;
        for (int i = 0; i < 3; i++) UiRect.Create($"Cell{i}", row).GameObject.AddComponent<UiText>().Text = "123";
        var (button, clicks) = ui.Button("Play", menu.GetComponent<UiRect>());
        ui.Host.World.Gestures.Add(new SwipeRecognizer());
        ui.Host.World.Gestures.Add(new TapRecognizer { RequiredTaps = 2 });
        // Created once outside the traffic and handed in again each time, so that it grows during
        // the warm-up and not while measuring.
        var items = new List<UiDrawItem>();
        var center = UiFixture.CenterOf(button);

        void Traffic()
        {
            ui.Host.Click(center);
            ui.Host.Swipe(new Vector2(900f, 600f), new Vector2(1300f, 600f), 0.1f);
            ui.Host.DoubleTap(new Vector2(1200f, 800f));
            ui.Host.World.Ui.CollectDrawItems(items);
        }

        Traffic(); // warm up: first-use lists and per-pointer records
        // Counts the bytes allocated by this thread only. Nothing else may stand between the two
        // readings, not even an assertion, as its own allocations would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Traffic();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One click from the warm-up and five measured ones. It also proves that the traffic
        // reached the button, as frames that did nothing would allocate nothing either.
        Assert.Equal(6, clicks.Count);
    }

    /// <summary>
    /// Compares to three decimals, because a tint part way through a fade is a sum of rounded steps
    /// and need not match exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
