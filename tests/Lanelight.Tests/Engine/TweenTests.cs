/*
 * Checks the tween engine from outside: a test builds tweens or sequences over a value, steps a
 * TestHost by frames, and compares the values, flags and callback counts with figures worked out
 * by hand. Most tweens read and write a Box through TweenBox, while later tests tween transforms,
 * sprites and materials. Time moves only when a test steps its host, so the number of frames run
 * decides where a tween stands on its timeline. The last tests leave the host out and check the
 * curves themselves through Ease.Evaluate.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// One second is four frames, so a tween of 1 s is half way after two steps and done after
    /// four.
    /// </summary>
    private const float Frame = 0.25f; // exact in binary, so timeline positions land on frames

    /// <summary>A float the tweens read and write.</summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// The tween reaches the box only through the two lambdas, so a test can change the value
    /// behind its back and see when the tween reads it. No ease, delay or auto-kill is set here,
    /// which leaves the defaults in force unless a test chains its own.
    /// </summary>
    private static Tweener<float> TweenBox(TestHost host, Box box, float end, float duration) =>
        host.World.Tweens.To(() => box.Value, v => box.Value = v, end, duration);

    [Fact]
    public void A_tween_moves_from_its_start_to_its_end_with_the_default_out_quad_and_completes_once()
    {
        var host = new TestHost(Frame);
        var box = new Box { Value = 2f };
        int completions = 0;
        var tween = TweenBox(host, box, 10f, 1f).OnComplete(() => completions++);
        Assert.Equal(EaseType.OutQuad, tween.Ease);
        Assert.True(tween.IsPlaying);

        // Two of four frames put the tween at 0.5, where the out quad gives 1 - 0.5² = 0.75. Over
        // the range of 8 from the start of 2 that is a value of 8.
        host.RunFrames(2);
        Assert.Equal(2f + 8f * 0.75f, box.Value, 5);
        Assert.Equal(0.5f, tween.Elapsed);
        host.RunFrames(2);
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        // Another second past the end: a completion that fired again on later frames would show in
        // the count.
        host.RunFrames(4);
        Assert.Equal(1, completions);
        Assert.True(tween.IsActive); // kept for reuse
        Assert.Equal(0, host.World.Tweens.PlayingCount);
    }

    /// <summary>
    /// The completion callback restarts its own tween from inside the scheduler's update. The
    /// restart must wait for the next frame, or a tween without length would complete again and
    /// again within one step.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_lands_in_its_first_frame_and_restarted_by_its_completion_runs_once_a_frame()
    {
        var host = new TestHost(Frame);
        var box = new Box();
        int completions = 0;
        var landed = new List<float>();
        // Declared before it is assigned because the callback captures the variable, which holds
        // the tween by the time a frame runs.
        Tween? instant = null;
        instant = TweenBox(host, box, 1f, 0f).OnComplete(() =>
        {
            landed.Add(box.Value);
            if (++completions > 100) instant!.Kill(); // keeps a broken scheduler from spinning forever
            else instant!.Restart();
        });
        // Half a second is over in two of the three frames run below. With auto-kill on, the
        // finished tween also turns inactive, unlike the first one, which stays usable.
        var once = TweenBox(host, new Box(), 1f, 0.5f).SetAutoKill(true);

        host.RunFrames(3);
        // Three frames give three landings, each seen at the end value of 1 before the restart
        // inside the callback puts the 0 back.
        Assert.Equal([1f, 1f, 1f], landed);
        Assert.Equal(0f, box.Value); // each restart put the start value back
        Assert.True(instant.IsActive);
        Assert.True(once.IsComplete);
        Assert.False(once.IsActive);
    }

    /// <summary>
    /// Takes one tween through its controls in turn. The counts of starts and completions add up
    /// across the steps, so a step put in or taken out changes the totals expected further down.
    /// </summary>
    [Fact]
    public void A_reused_tween_restarts_and_rewinds_to_the_start_value_it_took_first_and_completes_on_demand()
    {
        var host = new TestHost(Frame);
        var box = new Box { Value = 1f };
        int starts = 0, completions = 0;
        // The delay takes two frames and the tween four, so a full play-through with its delay is
        // six frames.
        var tween = TweenBox(host, box, 5f, 1f).SetEase(EaseType.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completions++);

        // The start value is read when the delay is over, not when the tween is made.
        host.Step();
        // Changed after one of the two delay frames. A tween that took its start value when it was
        // made would still go from 1.
        box.Value = 2f;
        host.Step();
        Assert.Equal(2f, tween.StartValue);
        // Half way from 2 to 5 on a straight line is 3.5.
        host.RunFrames(2);
        Assert.Equal(3.5f, box.Value);

        // Restart: back to that start at once, through the delay again, to the end.
        box.Value = 100f;
        // The value of 100 set just before is overwritten at once with the remembered 2. Reading
        // the start again here would make the tween run from 100.
        tween.Restart();
        Assert.Equal(2f, box.Value);
        host.RunFrames(6);
        Assert.Equal(5f, box.Value);
        // The first play-through was cut off half way, so it counts as a start but not as a
        // completion.
        Assert.Equal((2, 1), (starts, completions));

        // Rewind: the start value at once, and paused.
        tween.Restart(includeDelay: false);
        // Without the delay the first frame already moves the value: a quarter of the way from 2
        // to 5 is 2.75.
        host.Step();
        Assert.Equal(2.75f, box.Value);
        tween.Rewind();
        Assert.Equal(2f, box.Value);
        Assert.False(tween.IsPlaying);
        host.RunFrames(3);
        Assert.Equal(2f, box.Value);
        Assert.Equal(0f, tween.Elapsed);

        // Complete: the end and the completion at once; a second call changes nothing.
        tween.Complete();
        // Were the second call to fire the callback too, the count below would be 3: one from the
        // earlier run and two from here.
        tween.Complete();
        Assert.Equal(5f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.Equal(2, completions);

        // Reuse for another target value; seek without callbacks.
        tween.ChangeEndValue(10f).Restart(includeDelay: false);
        host.RunFrames(2);
        Assert.Equal(6f, box.Value);
        // The position leaves out the delay: 0.75 of the way from 2 to 10 is 8. Seeking also
        // pauses the tween.
        tween.Goto(0.75f);
        Assert.Equal(8f, box.Value);
        Assert.False(tween.IsPlaying);
        // Seeking to the very end marks the tween complete, yet the completion count stays at 2.
        tween.Goto(1f);
        Assert.True(tween.IsComplete);
        Assert.Equal(2, completions);
        // The five are the first run, the two restarts, the Complete after the rewind, and the
        // restart towards 10.
        Assert.Equal(5, starts); // every play-through from the beginning, the one Complete jumped through too
    }

    /// <summary>
    /// Checks placement, values and callback times on one timeline of 3 s, then plays it again by
    /// restart, by Complete from the middle, and by rewind. The list of calls keeps growing through
    /// all of it.
    /// </summary>
    [Fact]
    public void A_sequence_places_its_tweens_intervals_and_callbacks_on_the_timeline_and_replays_them_on_restart()
    {
        var host = new TestHost(Frame);
        var pos = new Box();
        var alpha = new Box { Value = 0.7f };
        var calls = new List<string>();
        // Stamps each callback with the frame it ran in, so one list checks the order and the
        // timing together.
        void Note(string what) => calls.Add($"{what}@{host.World.Time.FrameCount}");

        // Before the prepend, the first tween runs from 0 to 1 s with the alpha tween beside it
        // from 0 to 0.5, the interval lasts to 1.5, and the last tween runs from there to 2.5. The
        // prepended 0.5 s shifts all of it, the inserted callback included: that one moves from
        // 0.75 to 1.25 s, which is frame 5, and the other from 1.5 to 2 s, which is frame 8.
        var seq = host.World.Tweens.Sequence()
            .Append(TweenBox(host, pos, 1f, 1f).SetEase(EaseType.Linear))
            .Join(TweenBox(host, alpha, 1f, 0.5f).SetEase(EaseType.Linear).From(0.2f))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("end-of-interval"))
            .Append(TweenBox(host, pos, 3f, 1f).SetEase(EaseType.Linear)) // starts where the first left off
            .InsertCallback(0.75f, () => Note("inserted"))
            .PrependInterval(0.5f)
            .OnComplete(() => Note("complete"));
        Assert.Equal(0.2f, alpha.Value); // a given start value shows at once
        Assert.Equal(3f, seq.Duration);

        // Frame k is at 0.25 k seconds; the first two frames are the prepended interval.
        var expected = new (int frame, float pos, float alpha)[]
        {
            (1, 0f, 0.2f), (2, 0f, 0.2f), (3, 0.25f, 0.6f), (4, 0.5f, 1f), (5, 0.75f, 1f), (6, 1f, 1f), (8, 1f, 1f),
            (9, 1.5f, 1f), (10, 2f, 1f), (12, 3f, 1f),
        };
        foreach (var (frame, expectedPos, expectedAlpha) in expected)
        {
            // Runs only the frames still missing up to the row's frame number, so the rows must
            // stay in rising order. Frame 3 is 0.25 s into the alpha tween of 0.5 s, hence 0.2 +
            // 0.8 / 2 = 0.6.
            host.RunFrames(frame - host.World.Time.FrameCount);
            Assert.Equal(expectedPos, pos.Value, 5);
            Assert.Equal(expectedAlpha, alpha.Value, 5);
        }
        Assert.Equal(["inserted@5", "end-of-interval@8", "complete@12"], calls);
        Assert.True(seq.IsComplete);

        // Restart: every tween back to where it began, the last first, so the values are those before the sequence.
        pos.Value = 50f;
        // Undoing the last tween first gives 1, then the first one gives 0; the other order would
        // leave pos at 1. Alpha goes back to the given 0.2, not to the 0.7 it held before From.
        seq.Restart();
        Assert.Equal(0f, pos.Value);
        Assert.Equal(0.2f, alpha.Value);
        host.RunFrames(12);
        Assert.Equal(3f, pos.Value);
        // The second pass fires twelve frames after the first, callback for callback: 5, 8 and 12
        // become 17, 20 and 24.
        Assert.Equal(["inserted@5", "end-of-interval@8", "complete@12", "inserted@17", "end-of-interval@20", "complete@24"], calls);

        // Complete from the middle fires the callbacks it passes; rewind restores without firing any.
        seq.Restart();
        // Four frames reach 1 s, short of the inserted callback at 1.25 s, so all three callbacks
        // are still due when Complete is called and they all carry frame 28.
        host.RunFrames(4);
        seq.Complete();
        Assert.Equal(3f, pos.Value);
        Assert.Equal(["inserted@28", "end-of-interval@28", "complete@28"], calls[^3..]);
        seq.Rewind();
        Assert.Equal(0f, pos.Value);
        // Three passes of three callbacks each; the rewind added none.
        Assert.Equal(9, calls.Count);
    }

    [Fact]
    public void At_time_scale_zero_scaled_tweens_and_sequences_stand_still_while_unscaled_ones_go_on()
    {
        var host = new TestHost(Frame);
        var scaled = new Box();
        var unscaled = new Box();
        var inSequence = new Box();
        TweenBox(host, scaled, 1f, 1f).SetEase(EaseType.Linear);
        TweenBox(host, unscaled, 1f, 1f).SetEase(EaseType.Linear).SetUpdate(unscaled: true);
        host.World.Tweens.Sequence().AppendInterval(0.25f).Append(TweenBox(host, inSequence, 1f, 1f).SetEase(EaseType.Linear));

        // One frame at normal speed brings both plain tweens to 0.25 and just uses up the interval
        // of the sequence, whose tween therefore still stands at 0.
        host.Step();
        host.World.Time.TimeScale = 0f;
        host.RunFrames(2);
        Assert.Equal((0.25f, 0.75f, 0f), (scaled.Value, unscaled.Value, inSequence.Value));

        host.World.Time.TimeScale = 0.5f;
        // Two frames at half speed are 0.25 s of scaled time, so the scaled tween and the sequence
        // each gain 0.25. The unscaled tween needs only the first of them to reach its end.
        host.RunFrames(2);
        Assert.Equal((0.5f, 1f, 0.25f), (scaled.Value, unscaled.Value, inSequence.Value));
    }

    /// <summary>
    /// Each loop lasts two frames, so the loop boundary falls exactly on a frame and the test can
    /// pin down which side of it shows.
    /// </summary>
    [Fact]
    public void Loops_restart_or_go_back_and_a_sequence_ease_bends_its_whole_timeline()
    {
        var host = new TestHost(Frame);
        var restart = new Box();
        var yoyo = new Box();
        var forever = new Box();
        var bent = new Box();
        int restartCompletions = 0;
        TweenBox(host, restart, 1f, 0.5f).SetEase(EaseType.Linear).SetLoops(2).OnComplete(() => restartCompletions++);
        TweenBox(host, yoyo, 1f, 0.5f).SetEase(EaseType.Linear).SetLoops(2, LoopType.Yoyo);
        var endless = TweenBox(host, forever, 1f, 0.5f).SetEase(EaseType.Linear).SetLoops(-1, LoopType.Yoyo);
        host.World.Tweens.Sequence().Append(TweenBox(host, bent, 1f, 1f).SetEase(EaseType.Linear)).SetEase(EaseType.InQuad);

        var restartValues = new List<float>();
        var yoyoValues = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            restartValues.Add(restart.Value);
            yoyoValues.Add(yoyo.Value);
            // Half way through the sequence the in quad gives 0.5² = 0.25, and the linear tween
            // inside is placed at that bent position.
            if (i == 1) Assert.Equal(0.25f, bent.Value);
        }
        // On the boundary frame a restarting loop already shows the start of the next pass, 0,
        // while the last loop stays on its end of 1. The yoyo shows 1 on that frame and finishes
        // back at 0.
        Assert.Equal([0.5f, 0f, 0.5f, 1f], restartValues);
        Assert.Equal([0.5f, 1f, 0.5f, 0f], yoyoValues);
        Assert.Equal(1, restartCompletions);

        // With the four frames above that makes 4005, or 2002 whole loops and half of one more. An
        // even number of finished loops means the yoyo is rising again.
        host.RunFrames(4001); // an odd number of half loops later it is on its way up
        Assert.Equal(0.5f, forever.Value);
        Assert.True(endless.IsPlaying);
    }

    /// <summary>
    /// The callback sits between two tweens of the same box and restarts the sequence while it is
    /// being played. If the interrupted pass carried on, the second tween would start early and
    /// take a wrong start value.
    /// </summary>
    [Fact]
    public void A_callback_that_restarts_its_own_sequence_starts_it_over_cleanly()
    {
        var host = new TestHost(Frame);
        var z = new Box();
        Sequence? seq = null;
        int passes = 0;
        seq = host.World.Tweens.Sequence()
            .Append(TweenBox(host, z, 2f, 0.5f).SetEase(EaseType.Linear))
            .AppendCallback(() =>
            {
                // The counter goes up on both passes but is compared before the increment, so the
                // second pass runs through to the last tween.
                if (passes++ == 0) seq!.Restart(); // the first pass only
            })
            .Append(TweenBox(host, z, 5f, 0.5f).SetEase(EaseType.Linear));

        var values = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            values.Add(z.Value);
        }
        // The restart leaves the rest of the interrupted pass alone: the last tween first starts on the second
        // pass, from the 2 the first one reached.
        Assert.Equal([1f, 0f, 1f, 2f, 3.5f, 5f], values);
        Assert.Equal(2, passes);
        Assert.True(seq.IsComplete);
    }

    /// <summary>
    /// Runs several tweens on one transform at the same time. They cover different parts of it, so
    /// a tween that wrote a whole vector from a stale copy would undo its neighbour's work.
    /// </summary>
    [Fact]
    public void Transform_tweens_move_scale_and_turn_and_colour_tweens_change_materials_and_sprites()
    {
        var host = new TestHost(Frame);
        var parent = new GameObject("parent");
        // The parent's offset of 10 tells local from world space: a tween towards -6 that started
        // from the world X would be at 2 half way, not at -3.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var go = new GameObject("hint");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var material = new Material("line");
        material.SetColor("_EmissionColor", Color.Black);

        var spinner = new GameObject("spinner").Transform;

        var t = go.Transform;
        t.TweenLocalPositionX(-6f, 1f).SetEase(EaseType.Linear);
        t.TweenPositionY(4f, 1f).SetEase(EaseType.Linear);
        t.TweenScale(2f, 1f).SetEase(EaseType.Linear);
        // The delay lets the uniform scale finish first, so this tween takes over X while no other
        // is writing it.
        t.TweenScaleX(0.02f, 1f).SetEase(EaseType.Linear).SetDelay(1f);
        t.TweenLocalRotation(new Vector3(0f, 0f, 10f), 1f).SetEase(EaseType.Linear);
        spinner.TweenRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), 1f).SetEase(EaseType.Linear);
        sprite.TweenAlpha(0f, 1f).SetEase(EaseType.Linear);
        host.World.Tweens.MaterialColor(material, "_EmissionColor", Color.White, 1f).SetEase(EaseType.Linear);

        host.RunFrames(2);
        Assert.Equal(-3f, t.LocalPosition.X, 4);
        Assert.Equal(2f, t.Position.Y, 4);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        // 350 to 10 degrees turns the short way, through 0, not back through 180.
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, Quaternion.Identity)) > 0.99999f);
        Assert.Equal(45f, spinner.EulerAngles.Z, 3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), sprite.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), material.GetColor("_EmissionColor"));

        // Six frames in all are 1.5 s, half a second into the delayed tween: half way from 2 to
        // 0.02 is 1.01.
        host.RunFrames(4);
        // The per-axis tween began after its delay, from the scale of 2 the uniform tween had reached.
        Assert.Equal(1.01f, t.LocalScale.X, 4);
        Assert.Equal(new Vector2(2f), new Vector2(t.LocalScale.Y, t.LocalScale.Z));
        Assert.Equal(10f, t.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, sprite.Color.A);
    }

    [Fact]
    public void An_out_elastic_pop_overshoots_and_settles_on_its_end()
    {
        // Short frames are needed here, because quarter-second steps would skip most of the swing.
        // Frame 9 is a tenth of the way, where the curve gives 1.25, so the scale is already 0.4 +
        // 0.6 × 1.25 = 1.15.
        var host = new TestHost(1f / 60f);
        var go = new GameObject("coin");
        go.Transform.TweenScale(1f, 1.5f).From(new Vector3(0.4f)).SetEase(EaseType.OutElastic);
        float highest = 0f;
        for (int i = 0; i < 90; i++) // 1.5 s at 60 frames per second
        {
            host.Step();
            highest = MathF.Max(highest, go.Transform.LocalScale.X);
        }
        Assert.True(highest > 1.1f, $"peak {highest}");
        Assert.Equal(1f, go.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// Sets two ways of failing side by side: a target that goes away, which must leave no error in
    /// the log, and a setter that throws, which must leave exactly one.
    /// </summary>
    [Fact]
    public void A_destroyed_target_stops_its_tweens_quietly_and_a_throwing_setter_is_logged_and_killed()
    {
        var host = new TestHost(Frame);
        var sink = new CapturingLogSink();
        // The sink is added to the shared log, so it is taken out again in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var doomed = new GameObject("doomed");
            var survivor = new GameObject("survivor");
            int completions = 0;
            var alone = doomed.Transform.TweenPositionX(4f, 1f).OnComplete(() => completions++);
            // One of the two joined tweens loses its target. The sequence has to drop only that
            // one, move the survivor to its end and still complete.
            var seq = host.World.Tweens.Sequence()
                .Append(doomed.Transform.TweenPositionY(4f, 1f))
                .Join(survivor.Transform.TweenPositionY(4f, 1f).SetEase(EaseType.Linear))
                .OnComplete(() => completions++);
            var broken = host.World.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);

            host.Step();
            GameObject.Destroy(doomed);
            // Five frames with the step above are 1.25 s, more than the 1 s each tween needs, so
            // what has not completed by now was stopped.
            host.RunFrames(4);

            Assert.False(alone.IsActive);
            Assert.True(seq.IsComplete);
            Assert.Equal(4f, survivor.Transform.Position.Y);
            Assert.Equal(1, completions); // the sequence's; the lone tween never completed
            Assert.False(broken.IsActive);
            // A single error proves both points: the throwing tween was killed after its first
            // failure instead of failing every frame, and the destroyed object logged nothing.
            var error = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("setter broke", error.Message);
            alone.Restart(); // a killed tween ignores its controls
            host.Step();
            Assert.Equal(0, host.World.Tweens.PlayingCount);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Builds the cases from the enum itself, so an ease added there is tested for its end points
    /// without a change here.
    /// </summary>
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_holds_outside(EaseType ease)
    {
        // The two ends are compared exactly, since tweens must land on their start and end values
        // without rounding. Inputs outside 0 to 1 are held at the nearer end.
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 0.999999f), 2); // the exponential curves jump by 2^-10 at the end
    }

    /// <summary>
    /// One or more sample points per curve, picked where the result is easy to work out by hand.
    /// Out elastic at 0.1, for example, is 1 + 2^-1 × sin 30° = 1.25, and in-out quad at 0.75 is 1
    /// - 0.5² / 2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.InSine, 0.5f, 0.2928932f)]
    [InlineData(EaseType.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(EaseType.InOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.InOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.InCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.OutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.OutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.OutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.OutElastic, 0.1f, 1.25f)]
    [InlineData(EaseType.OutElastic, 0.4f, 1.03125f)]
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    public void Eases_match_the_standard_curves(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(ease, t), 5);
    }
}
