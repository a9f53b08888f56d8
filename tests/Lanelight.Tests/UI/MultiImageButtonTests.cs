/*
 * Checks how a MultiImageButton's selection state reaches the tints of several graphics at once.
 * The constructor sets up a canvas with a ray caster and an event system; each test then builds
 * its buttons through MakeButton, steps the host so that they start, and changes their state with
 * queued pointer events or the Interactable switch. Graphics are tinted only when a
 * MultiImageTargetGraphics holder lists them. TintTarget is the colour a graphic is heading for,
 * while Tint is the colour it shows part-way through a fade.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MultiImageButtonTests
{
    /// <summary>
    /// None of the five colours is white, the tint of an untouched graphic, so a tint that was set
    /// can't pass for one that wasn't. The multiplier of 2 is there to be noticed: if it were
    /// applied, a channel of 0.3 would become 0.6 and the comparisons with the plain colours would
    /// fail.
    /// </summary>
    private static readonly UiColorBlock Colors = new(
        new Color(0.9f, 0.9f, 0.9f),
        new Color(1f, 1f, 0.5f),
        new Color(0.2f, 0.4f, 0.6f, 0.8f),
        new Color(0.5f, 1f, 1f),
        new Color(0.3f, 0.3f, 0.3f, 0.5f),
        2f, // not applied by these buttons
        0.25f);

    private readonly TestHost _host = new(1f / 60f);
    private readonly UiCanvas _canvas;

    public MultiImageButtonTests()
    {
        _host.ScreenSize = new Vector2(1920f, 1080f);
        _canvas = UiCanvas.Create("Root");
        _canvas.GameObject.AddComponent<UiRaycaster>();
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
    }

    /// <summary>A button with its own image and, below it, an icon and a label, built as a template builds it.</summary>
    private (MultiImageButton Button, UiGraphic[] Graphics) MakeButton(bool withHolder)
    {
        // The construction scope stays open until the method returns, so the holder's list and the
        // button's colours are assigned before it closes.
        using var building = _host.World.BeginConstruction();
        var rect = UiRect.Create("Button", _canvas.Rect);
        rect.AnchorAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 120f));
        var background = rect.GameObject.AddComponent<UiImage>();
        var icon = UiRect.Create("Icon", rect).GameObject.AddComponent<UiImage>();
        icon.RaycastTarget = false;
        var label = UiRect.Create("Label", rect).GameObject.AddComponent<UiText>();
        label.Text = "GO";
        UiGraphic[] graphics = [background, icon, label];
        // The holder sits on the button's own object. The graphics are returned even without one,
        // so that a test can show they were left alone.
        if (withHolder) rect.GameObject.AddComponent<MultiImageTargetGraphics>().targetGraphics = graphics;
        var button = rect.GameObject.AddComponent<MultiImageButton>();
        button.Colors = Colors;
        return (button, graphics);
    }

    private Vector2 Center(Component c) => c.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void Without_a_holder_no_state_tints_anything()
    {
        var (button, graphics) = MakeButton(withHolder: false);
        _host.Step();

        _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, Center(button));
        _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Down, Center(button));
        _host.Step();
        Assert.Equal(UiSelectionState.Pressed, button.CurrentSelectionState);
        button.Interactable = false;
        // Thirty frames are 0.5 s, twice the fade duration, so a tint started by either state
        // change would have shown by now.
        _host.RunFrames(30);

        Assert.Equal(UiSelectionState.Disabled, button.CurrentSelectionState);
        Assert.All(graphics, g => Assert.Equal(Color.White, g.Tint));
        Assert.All(graphics, g => Assert.Equal(Color.White, g.TintTarget));
    }

    [Fact]
    public void A_press_tints_every_listed_graphic_with_the_pressed_colour_over_the_fade_on_real_time_while_paused()
    {
        var (button, graphics) = MakeButton(withHolder: true);
        _host.Step();
        _host.World.Time.TimeScale = 0f;
        float gameTime = _host.World.Time.Time;
        // The normal colour is already there in full after the first step, not fading in from
        // white.
        Assert.All(graphics, g => Assert.Equal(Colors.NormalColor, g.Tint));

        _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, Center(button));
        _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Down, Center(button));
        _host.Step();
        // The target changes in the frame of the press; the visible tint follows over the next
        // frames.
        Assert.All(graphics, g => Assert.Equal(Colors.PressedColor, g.TintTarget));

        // 0.1 s of real time later, 40 % of the way; the game clock has not moved.
        _host.RunFrames(6);
        // The frame that handled the press adds nothing to the fade, so only the six frames after
        // it count: 6/60 s out of 0.25 s gives 0.4.
        var partWay = Color.Lerp(Colors.NormalColor, Colors.PressedColor, 6 * _host.FrameTime / Colors.FadeDuration);
        foreach (var g in graphics)
        {
            Assert.Equal(partWay.R, g.Tint.R, 3);
            Assert.Equal(partWay.A, g.Tint.A, 3);
        }
        // With the six frames before, this makes 0.35 s, past the end of the fade, so the tint
        // must rest exactly on its target.
        _host.RunSeconds(Colors.FadeDuration);
        Assert.All(graphics, g => Assert.Equal(Colors.PressedColor, g.Tint));
        Assert.Equal(gameTime, _host.World.Time.Time);
    }

    /// <summary>
    /// Pressed is left out because the press test covers it. Normal has no case in the switch: it
    /// is what the button shows without input.
    /// </summary>
    [Theory]
    [InlineData(UiSelectionState.Normal)]
    [InlineData(UiSelectionState.Highlighted)]
    [InlineData(UiSelectionState.Selected)]
    [InlineData(UiSelectionState.Disabled)]
    public void Each_state_shows_its_own_colour_without_the_multiplier(UiSelectionState state)
    {
        var (button, graphics) = MakeButton(withHolder: true);
        _host.Step();
        var center = Center(button);
        switch (state)
        {
            case UiSelectionState.Highlighted:
                _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, center);
                _host.Step();
                break;
            case UiSelectionState.Selected:
                _host.Click(center); // selected once released; the mouse then moves away
                _host.QueuePointer(TestHost.MousePointerId, PointerPhase.Move, Vector2.Zero);
                _host.Step();
                break;
            case UiSelectionState.Disabled:
                button.Interactable = false;
                _host.Step();
                break;
        }

        // Checking the state first separates input that failed to reach it from a wrong colour.
        Assert.Equal(state, button.CurrentSelectionState);
        // The target is compared, not the tint, because a fade begun one frame ago has not arrived
        // yet.
        Assert.All(graphics, g => Assert.Equal(Colors.ColorFor(state), g.TintTarget));
    }

    [Fact]
    public void A_holder_added_after_the_button_started_is_used_at_the_next_state_change()
    {
        var (button, graphics) = MakeButton(withHolder: false);
        _host.Step();
        button.GameObject.AddComponent<MultiImageTargetGraphics>().targetGraphics = graphics;
        _host.Step();
        // Adding the holder repaints nothing by itself, even after a frame has passed.
        Assert.All(graphics, g => Assert.Equal(Color.White, g.TintTarget));

        // No step follows, so the setter itself must change the state, find the new holder and set
        // the targets before it returns.
        button.Interactable = false;

        Assert.All(graphics, g => Assert.Equal(Colors.DisabledColor, g.TintTarget));
    }

    [Fact]
    public void Every_active_button_below_gets_a_press_hook_and_inactive_ones_do_not()
    {
        var (first, _) = MakeButton(withHolder: true);
        var (second, _) = MakeButton(withHolder: false);
        var (hidden, _) = MakeButton(withHolder: false);
        // Deactivated before AddSoundToButtons is added, so the button is already inactive
        // whenever that component looks for buttons.
        hidden.GameObject.SetActive(false);
        _canvas.GameObject.AddComponent<AddSoundToButtons>();

        _host.Step();

        Assert.NotNull(first.GetComponent<UiEventTrigger>());
        Assert.NotNull(second.GetComponent<UiEventTrigger>());
        Assert.Null(hidden.GetComponent<UiEventTrigger>());
        // The hook answers presses without getting in the button's way.
        _host.Click(Center(second));
        Assert.Equal(UiSelectionState.Selected, second.CurrentSelectionState);
    }
}
