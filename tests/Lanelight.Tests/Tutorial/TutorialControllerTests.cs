/*
 * Checks the on-screen movement hints: which sprite and move each event brings up, how the
 * animation runs, and what ends it early. A test raises a game event on the HudFixture, lets its
 * host run frames or seconds, then reads the hint's position, alpha and asked move live from the
 * controller. The asked move is cleared when a hint ends or is answered, but a new track only
 * hides the sprite and leaves the move set, so the two are checked separately.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Hud;

namespace Lanelight.Tests.Tutorial;

public sealed class TutorialControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a hint left running in one never reaches
    /// another.
    /// </summary>
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    private TutorialController Tutorial => _f.Tutorial;
    private Transform Hint => Tutorial.tutorialContainer!.Transform;
    private SpriteRenderer Sprite => Tutorial.tutorialContainer!.GetComponent<SpriteRenderer>()!;
    private float Alpha => Sprite.Color.A;
    private float X => Hint.LocalPosition.X;

    /// <summary>
    /// The controller has a separate sequence for each hint; events not listed here fall to the
    /// finished animation.
    /// </summary>
    private Sequence Animation(GameEvent hint) => hint switch
    {
        GameEvent.TUTORIAL_RIGHT => Tutorial.rightAnimation!,
        GameEvent.TUTORIAL_LEFT => Tutorial.leftAnimation!,
        GameEvent.TUTORIAL_DOUBLE_TAP => Tutorial.doubleTapAnimation!,
        _ => Tutorial.finishedAnimation!,
    };

    private void Input(string code) => _f.Trigger(GameEvent.IN_GAME_INPUT, code);

    [Fact]
    public void The_hint_is_shown_while_the_tutorial_is_not_done_and_transparent_until_a_zone_asks()
    {
        Assert.True(Tutorial.tutorialContainer!.ActiveSelf);
        Assert.Equal(0f, Alpha);
        Assert.Null(Tutorial.movementCurrentlyShown);
        _f.Host.RunSeconds(1f);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void Once_the_tutorial_is_done_the_hint_stays_off()
    {
        using var done = new HudFixture(tutorialCompleted: true);
        Assert.False(done.Tutorial.tutorialContainer!.ActiveSelf);
    }

    /// <summary>
    /// The last column is the hint's length in seconds; the finished hint asks for no move, hence
    /// null.
    /// </summary>
    [Theory]
    [InlineData(GameEvent.TUTORIAL_RIGHT, "arrow", false, InputManager.RIGHT, 3.8f)]
    [InlineData(GameEvent.TUTORIAL_LEFT, "arrow", true, InputManager.LEFT, 3.8f)]
    [InlineData(GameEvent.TUTORIAL_DOUBLE_TAP, "hand", false, InputManager.DOUBLE_TAP, 6.18f)]
    [InlineData(GameEvent.TUTORIAL_FINISHED, "check", false, null, 5.1f)]
    public void Each_hint_shows_its_sprite_asks_for_its_move_and_plays_for_exactly_its_length(GameEvent hint, string sprite,
        bool mirrored, string? asks, float seconds)
    {
        _f.Trigger(hint);
        Assert.Equal(sprite, Sprite.Sprite);
        Assert.Equal(mirrored, Sprite.FlipX);
        Assert.Equal(asks, Tutorial.movementCurrentlyShown);
        Assert.Equal(0f, Alpha);

        _f.Host.RunSeconds(0.5f);
        Assert.True(Alpha > 0f);
        // Half a second has already run, so this stops two frames short of the end, and the three
        // frames after it cross the end. The length is thereby pinned to within a few frames.
        _f.Host.RunSeconds(seconds - 0.5f - 2f * _f.Host.FrameTime);
        Assert.True(Animation(hint).IsPlaying);
        Assert.Equal(asks, Tutorial.movementCurrentlyShown);

        _f.Host.RunFrames(3);
        Assert.True(Animation(hint).IsComplete);
        Assert.Null(Tutorial.movementCurrentlyShown);
        Assert.Equal(0f, Alpha);
    }

    [Theory]
    [InlineData(GameEvent.TUTORIAL_RIGHT, -6f, 0.5f)]
    [InlineData(GameEvent.TUTORIAL_LEFT, 6f, -0.5f)]
    public void A_swipe_hint_slides_the_arrow_in_eased_over_the_whole_hint(GameEvent hint, float startX, float endX)
    {
        _f.Trigger(hint);
        Assert.Equal(startX, X);
        float last = startX;
        // 1 when the arrow goes right and -1 when it goes left, so one check serves both: a step
        // from 6 to 5 gives (-1) * (-1), which is not negative.
        float direction = MathF.Sign(endX - startX);
        for (int i = 0; i < 30; i++)
        {
            _f.Host.Step();
            Assert.True((X - last) * direction >= 0f, "the arrow went back");
            last = X;
        }
        // The hint's whole timeline is eased out: its 2.5 s slide and 1.3 s appearance are over within the first second.
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(endX, X, 4);
        Assert.Equal(1f, Alpha, 4);
        _f.Host.RunSeconds(0.4f); // 1.4 s: still before the fade (3.5 s of the eased timeline)
        Assert.Equal(1f, Alpha, 4);
        _f.Host.RunSeconds(0.6f); // 2.0 s: fading
        Assert.InRange(Alpha, 0.01f, 0.99f);
    }

    [Fact]
    public void The_double_tap_hint_taps_twice_three_times_over_in_place()
    {
        // Placed off centre first, so the later check for x 0 proves that the hint puts itself
        // back.
        Hint.LocalPosition = Hint.LocalPosition with { X = 3f };
        float y0 = Hint.LocalPosition.Y;
        _f.Trigger(GameEvent.TUTORIAL_DOUBLE_TAP);
        int presses = 0;
        bool down = false;
        float deepest = 0f, lowest = y0;
        // At 60 frames a second, 400 frames last about 6.7 s, past the hint's 6.18 s.
        for (int i = 0; i < 400; i++)
        {
            _f.Host.Step();
            Assert.Equal(0f, X);
            float scale = Hint.LocalScale.X;
            bool pressedIn = scale <= 0.851f;
            // Counts only the change from up to down, so a press held over several frames counts
            // once; three rounds of two taps make 6.
            if (pressedIn && !down) presses++;
            down = pressedIn;
            deepest = MathF.Max(deepest, Hint.LocalEulerAngles.X);
            lowest = MathF.Min(lowest, Hint.LocalPosition.Y);
        }
        Assert.Equal(6, presses);
        Assert.Equal(7f, deepest, 2);
        Assert.Equal(y0 - 0.1f, lowest, 3);
        Assert.Equal(1f, Hint.LocalScale.X, 4);
        Assert.Equal(y0, Hint.LocalPosition.Y, 4);
    }

    /// <summary>
    /// A move other than the one asked for must leave the hint playing, and the finished hint,
    /// which asks for none, has nothing to be answered by.
    /// </summary>
    [Theory]
    [InlineData(GameEvent.TUTORIAL_RIGHT, InputManager.RIGHT, true)]
    [InlineData(GameEvent.TUTORIAL_RIGHT, InputManager.LEFT, false)]
    [InlineData(GameEvent.TUTORIAL_RIGHT, InputManager.DOUBLE_TAP, false)]
    [InlineData(GameEvent.TUTORIAL_LEFT, InputManager.LEFT, true)]
    [InlineData(GameEvent.TUTORIAL_LEFT, InputManager.RIGHT, false)]
    [InlineData(GameEvent.TUTORIAL_DOUBLE_TAP, InputManager.DOUBLE_TAP, true)]
    [InlineData(GameEvent.TUTORIAL_DOUBLE_TAP, InputManager.UP, false)]
    [InlineData(GameEvent.TUTORIAL_FINISHED, InputManager.RIGHT, false)]
    public void Only_the_move_a_hint_shows_fades_it_out_within_a_third_of_a_second(GameEvent hint, string input, bool fades)
    {
        _f.Trigger(hint);
        _f.Host.RunSeconds(0.5f);
        var asked = Tutorial.movementCurrentlyShown;
        Input(input);
        _f.Host.RunSeconds(0.3f);

        if (fades)
        {
            Assert.Equal(0f, Alpha);
            Assert.Null(Tutorial.movementCurrentlyShown);
            Assert.False(Animation(hint).IsPlaying);
            // Later moves find nothing to answer.
            Input(input);
            _f.Host.Step();
            Assert.Equal(0f, Alpha);
        }
        else
        {
            Assert.True(Alpha > 0.5f);
            Assert.Equal(asked, Tutorial.movementCurrentlyShown);
            Assert.True(Animation(hint).IsPlaying);
        }
    }

    [Fact]
    public void A_hint_raised_again_starts_over_from_its_start_position_and_transparency()
    {
        _f.Trigger(GameEvent.TUTORIAL_RIGHT);
        _f.Host.RunSeconds(1f);
        Assert.Equal(0.5f, X, 4);
        Assert.Equal(1f, Alpha, 4);

        // Raised at 1 s, the second run is only 3.7 s into its 3.8 s at the last check, while the
        // first would be at 4.7 s; had the old sequence gone on, its end would have cleared the
        // move.
        _f.Trigger(GameEvent.TUTORIAL_RIGHT);
        Assert.Equal(-6f, X);
        Assert.Equal(0f, Alpha);
        _f.Host.RunSeconds(3.7f); // the first one would have ended by now
        Assert.Equal(InputManager.RIGHT, Tutorial.movementCurrentlyShown);
    }

    [Fact]
    public void The_hints_stand_still_while_the_game_is_paused()
    {
        _f.Trigger(GameEvent.TUTORIAL_LEFT);
        _f.Host.RunFrames(10);
        float x = X, alpha = Alpha;
        _f.TimeScale = 0f;
        // Five seconds exceed the hint's 3.8 s, so an animation on unscaled time would be over by
        // now.
        _f.Host.RunSeconds(5f);
        Assert.Equal(x, X);
        Assert.Equal(alpha, Alpha);
        Assert.Equal(InputManager.LEFT, Tutorial.movementCurrentlyShown);
        _f.TimeScale = 1f;
        _f.Host.RunFrames(2);
        Assert.True(X < x);
    }

    [Fact]
    public void A_new_track_hides_the_hint_at_once_and_leaves_the_asked_move_set()
    {
        _f.Trigger(GameEvent.TUTORIAL_RIGHT);
        _f.Host.RunSeconds(1f);
        _f.Trigger(GameEvent.LEVEL_INIT_READY);
        Assert.Equal(0f, Alpha);
        Assert.Equal(InputManager.RIGHT, Tutorial.movementCurrentlyShown);
        // Five seconds after its start the hint would be over and its move cleared; the move still
        // being set shows that the animation was stopped and not just made transparent.
        _f.Host.RunSeconds(4f);
        Assert.Equal(0f, Alpha);
        Assert.Equal(InputManager.RIGHT, Tutorial.movementCurrentlyShown);
    }
}
