/*
 * Steps UIFader's fade and unfade routines frame by frame and checks the alpha, input switches,
 * canvas and ray caster of the groups they drive. Each test builds a Stage, makes its groups,
 * constructs a fader over them and starts a routine on a component. StartCoroutine runs the
 * routine's first step at once; later steps come with the host's frames. At speed 5 a full fade
 * lasts 0.2 s, which is twelve frames of 1/60 s, and most frame counts here follow from that. A
 * group's switches must be set before its fader is built, because the fader remembers whether the
 * group was interactable.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class UIFaderTests
{
    /// <summary>A world with a root canvas and an owner for the fade routines.</summary>
    private sealed class Stage
    {
        public Stage()
        {
            // The host is made first: the objects created below are passed no world, yet they land
            // in this one.
            Host = new TestHost(1f / 60f);
            Host.ScreenSize = new Vector2(1920f, 1080f);
            Canvas = UiCanvas.Create("Root");
            Canvas.GameObject.AddComponent<UiRaycaster>();
            Owner = new GameObject("Owner").AddComponent<RoutineOwner>();
        }

        public TestHost Host { get; }
        public UiCanvas Canvas { get; }
        public RoutineOwner Owner { get; }

        /// <summary>A group with a canvas of its own and a ray caster, as the menus are built.</summary>
        public UiGroup Group(string name, float alpha = 1f, bool interactable = true)
        {
            var rect = UiRect.Create(name, Canvas.Rect);
            rect.Stretch();
            var group = rect.GameObject.AddComponent<UiGroup>();
            group.Alpha = alpha;
            group.Interactable = interactable;
            group.BlocksRaycasts = interactable;
            rect.GameObject.AddComponent<UiCanvas>();
            rect.GameObject.AddComponent<UiRaycaster>();
            return group;
        }
    }

    /// <summary>
    /// Exists only because a routine needs a component to run on. It lives on an object of its own,
    /// apart from the groups being faded.
    /// </summary>
    private sealed class RoutineOwner : Component
    {
    }

    private static UiCanvas CanvasOf(UiGroup g) => g.GetComponent<UiCanvas>()!;
    private static UiRaycaster CasterOf(UiGroup g) => g.GetComponent<UiRaycaster>()!;

    [Fact]
    public void A_fade_takes_a_fifth_of_a_second_of_real_time_at_speed_five_while_the_clock_stands_still()
    {
        var s = new Stage();
        var group = s.Group("Panel");
        var fader = new UIFader(group);
        s.Host.World.Time.TimeScale = 0f;

        s.Owner.StartCoroutine(fader.fadeCanvasGroups(5f));
        // The first step evens out the groups but leaves input on.
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);

        // Input and the ray caster go off in the first frame after the start, while the canvas
        // stays on so that the panel can still be seen fading.
        s.Host.Step();
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        Assert.False(CasterOf(group).Enabled);
        Assert.True(CanvasOf(group).Enabled);

        // The step above counts as well, so six frames have passed: 6/60 s at speed 5 takes 0.5
        // off the alpha.
        s.Host.RunFrames(5); // 0.1 s in
        Assert.Equal(0.5f, group.Alpha, 3);

        // The twelfth frame brings the alpha to exactly 0 and switches the canvas off in that same
        // frame.
        s.Host.RunFrames(6); // 0.2 s in
        Assert.Equal(0f, group.Alpha);
        Assert.False(CanvasOf(group).Enabled);
        Assert.Equal(0f, s.Host.World.Time.Time);
    }

    [Fact]
    public void Every_group_starts_from_the_first_ones_alpha_and_moves_with_it()
    {
        var s = new Stage();
        var first = s.Group("First", alpha: 0.8f);
        var second = s.Group("Second", alpha: 0.2f);
        var third = s.Group("Third", alpha: 1f);
        var fader = new UIFader([first, second, third]);

        s.Owner.StartCoroutine(fader.fadeCanvasGroups(5f));
        // The first group's 0.8 is copied to the others when the routine starts, so the second
        // jumps up from 0.2 and the third down from 1.
        Assert.All(new[] { first, second, third }, g => Assert.Equal(0.8f, g.Alpha));

        // Twelve frames cover the whole fade, and the groups must agree after each one, not just
        // at the end.
        for (int frame = 0; frame < 12; frame++)
        {
            s.Host.Step();
            Assert.Equal(first.Alpha, second.Alpha);
            Assert.Equal(first.Alpha, third.Alpha);
        }
        Assert.Equal(0f, first.Alpha);
    }

    [Fact]
    public void An_unfade_half_way_through_a_fade_rises_from_where_the_fade_left_and_the_fade_lets_go()
    {
        var s = new Stage();
        var group = s.Group("Panel");
        var fader = new UIFader(group);

        var fade = s.Owner.StartCoroutine(fader.fadeCanvasGroups(5f));
        s.Host.RunFrames(6);
        // The value is read back, not assumed to be 0.5, because the unfade must start from
        // exactly this alpha.
        float halfWay = group.Alpha;
        Assert.InRange(halfWay, 0.45f, 0.55f);

        s.Owner.StartCoroutine(fader.unFadeCanvasGroups(5f, true));
        // The unfade's first step has already run here: it gives input back at once but does not
        // move the alpha yet.
        Assert.Equal(halfWay, group.Alpha);
        Assert.True(group.Interactable);
        Assert.True(CasterOf(group).Enabled);

        s.Host.Step();
        // The fade ends at its next step, once it has been overtaken. If it kept running, both
        // routines would write the alpha in every frame.
        Assert.False(fade.IsRunning);
        Assert.True(group.Alpha > halfWay);
        Assert.True(group.Interactable);

        s.Host.RunFrames(12);
        Assert.Equal(1f, group.Alpha);
        Assert.True(CanvasOf(group).Enabled);
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void An_unfade_begun_in_the_frame_a_fade_ends_keeps_its_canvases_on()
    {
        var s = new Stage();
        var group = s.Group("Panel");
        var fader = new UIFader(group);
        var unfader = s.Host.World.Find("Root")!.AddComponent<Unfader>();
        unfader.Fader = fader;

        s.Owner.StartCoroutine(fader.fadeCanvasGroups(5f));
        // Eleven frames leave the fade one short of its end, so its last step, the one that
        // switches the canvas off, falls in the next frame.
        s.Host.RunFrames(11);
        unfader.StartInNextUpdate = true; // its first step runs before the fade's last one in that frame
        // The first of these frames is the one both routines share; the other thirteen are enough
        // for the twelve-frame rise.
        s.Host.RunFrames(14);

        Assert.Equal(1f, group.Alpha);
        Assert.True(CanvasOf(group).Enabled);
    }

    private sealed class Unfader : Component
    {
        public UIFader? Fader;
        public bool StartInNextUpdate;

        protected internal override void Update()
        {
            if (!StartInNextUpdate) return;
            // Cleared before the start, so that only one unfade begins and not a new one in each
            // frame.
            StartInNextUpdate = false;
            StartCoroutine(Fader!.unFadeCanvasGroups(5f, true));
        }
    }

    /// <summary>
    /// The expected value is true when either the remembered switch or the force argument is true.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)] // built over a group without input: it stays without input and lets presses through
    [InlineData(false, true, true)]
    public void An_unfade_restores_the_interactable_switch_the_group_had_when_the_fader_was_built(
        bool interactableAtBuild, bool force, bool expected)
    {
        var s = new Stage();
        var group = s.Group("Panel", alpha: 0f, interactable: interactableAtBuild);
        var fader = new UIFader(group);
        // Everything is switched off after the fader was built, as a finished fade leaves it. The
        // group no longer holds its earlier setting, so a restored value must come from what the
        // fader remembered or from force.
        group.Interactable = false;
        group.BlocksRaycasts = false;
        CanvasOf(group).Enabled = false;
        CasterOf(group).Enabled = false;

        s.Owner.StartCoroutine(fader.unFadeCanvasGroups(5f, force));
        s.Host.RunFrames(12);

        Assert.Equal(1f, group.Alpha);
        Assert.True(CanvasOf(group).Enabled);
        // The canvas and ray caster come back in each case; only the group's own two switches
        // depend on the remembered value and force.
        Assert.True(CasterOf(group).Enabled);
        Assert.Equal(expected, group.Interactable);
        Assert.Equal(expected, group.BlocksRaycasts);
    }

    [Fact]
    public void A_fade_of_a_group_already_at_zero_still_switches_off_its_input_and_then_its_canvas()
    {
        var s = new Stage();
        var group = s.Group("Panel", alpha: 0f);
        var fader = new UIFader(group);

        s.Owner.StartCoroutine(fader.fadeCanvasGroups(5f));
        Assert.True(group.Interactable);
        s.Host.Step();
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        // Starting at zero does not end the fade early: the canvas is still on after the first
        // frame and is off once the twelve frames are over.
        Assert.True(CanvasOf(group).Enabled);

        s.Host.RunFrames(11);
        Assert.False(CanvasOf(group).Enabled);
        // The flag stays set after the fade has finished, so it does not tell whether one is still
        // running.
        Assert.True(fader.FadeStarted);
        Assert.False(fader.UnFadeStarted);
    }

    [Fact]
    public void Creating_a_routine_changes_nothing_until_it_is_started()
    {
        var s = new Stage();
        var group = s.Group("Panel");
        var fader = new UIFader(group);

        // The call only creates the routine; none of its body runs yet. The twenty frames that
        // follow are more than a whole fade needs, so one that had begun would show.
        var routine = fader.fadeCanvasGroups(5f);
        s.Host.RunFrames(20);

        Assert.False(fader.FadeStarted);
        Assert.Equal(1f, group.Alpha);
        Assert.True(CanvasOf(group).Enabled);
        s.Owner.StartCoroutine(routine);
        // The flag is set by the routine's first step, inside StartCoroutine, so no frame is
        // needed.
        Assert.True(fader.FadeStarted);
    }
}
