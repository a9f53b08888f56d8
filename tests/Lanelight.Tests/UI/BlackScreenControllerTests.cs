/*
 * Checks the timing of the black overlay's fades, when their follow-ups run and whether the
 * overlay stops presses. The constructor builds a canvas with a full-screen image, a group and the
 * controller, and runs one frame before any test acts. Note then makes follow-ups that record
 * their name and the group's alpha at the moment they are called.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class BlackScreenControllerTests
{
    /// <summary>
    /// Fixed frames of 1/60 s turn durations into counts: 0.2 s is 12 frames and 0.5 s is 30.
    /// </summary>
    private readonly TestHost _host = new(1f / 60f);
    private readonly UiGroup _group;
    private readonly BlackScreenController _black;
    private readonly List<(string What, float Alpha)> _calls = [];

    public BlackScreenControllerTests()
    {
        _host.ScreenSize = new Vector2(1920f, 1080f);
        var canvas = UiCanvas.Create("Root");
        canvas.GameObject.AddComponent<UiRaycaster>();
        var rect = UiRect.Create("Black", canvas.Rect);
        rect.Stretch();
        rect.GameObject.AddComponent<UiImage>().Color = Color.Black;
        _group = rect.GameObject.AddComponent<UiGroup>();
        _group.Alpha = 0f;
        _black = rect.GameObject.AddComponent<BlackScreenController>();
        _host.Step();
    }

    private Action Note(string what) => () => _calls.Add((what, _group.Alpha));

    [Fact]
    public void Showing_takes_a_fifth_of_a_second_then_calls_the_follow_up_and_hiding_takes_half_a_second()
    {
        // With game time stopped, the fades can finish only if they run on unscaled time.
        _host.World.Time.TimeScale = 0f;

        _black.showBlackScreen(Note("shown"));
        // Eleven frames are about 0.183 s, one short of the full fade, so the follow-up must still
        // be waiting.
        _host.RunFrames(11);
        Assert.Empty(_calls);
        _host.Step();
        Assert.Equal([("shown", 1f)], _calls);

        _black.hideBlackScreen(Note("hidden"));
        _host.RunFrames(29);
        Assert.Single(_calls);
        _host.Step();
        Assert.Equal(("hidden", 0f), _calls[1]);
    }

    [Fact]
    public void A_hide_that_overtakes_a_show_ends_it_early_and_its_follow_up_runs_then()
    {
        _black.showBlackScreen(Note("shown"));
        _host.RunFrames(5);

        _black.hideBlackScreen(null);
        _host.Step();

        var (what, alpha) = Assert.Single(_calls);
        Assert.Equal("shown", what);
        // Five of twelve frames put a linear fade near 0.42; an alpha of 1 would mean the show had
        // been completed first.
        Assert.InRange(alpha, 0.3f, 0.5f);
        // Forty frames outlast the longest hide, and the single call afterwards shows the
        // follow-up did not run again.
        _host.RunFrames(40);
        Assert.Equal(0f, _group.Alpha);
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shown_overlay_blocks_presses_exactly_when_its_group_was_interactable_at_the_first_frame(bool interactable)
    {
        var host = new TestHost();
        host.ScreenSize = new Vector2(1920f, 1080f);
        var canvas = UiCanvas.Create("Root");
        canvas.GameObject.AddComponent<UiRaycaster>();
        var rect = UiRect.Create("Black", canvas.Rect);
        rect.Stretch();
        rect.GameObject.AddComponent<UiImage>();
        var group = rect.GameObject.AddComponent<UiGroup>();
        group.Interactable = interactable;
        var black = rect.GameObject.AddComponent<BlackScreenController>();
        host.Step();
        group.Interactable = !interactable; // too late: the first frame has passed

        black.showBlackScreen(null);
        host.RunFrames(15);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(interactable, group.BlocksRaycasts);
        // The ray through the screen centre meets the full-screen image only when the group blocks
        // raycasts.
        Assert.Equal(interactable, host.World.Ui.Raycast(host.ScreenCenter) != null);
    }
}
