/*
 * Checks in which frame a component's coroutines take their steps, and how they nest, wait, fail
 * and stop. A test makes a TestHost, puts a Runner on a new object, starts local iterator methods
 * with StartCoroutine and advances the world with Step or RunFrames. Where order matters, the
 * routines write notes stamped with the frame count, so one expected list pins down both sequence
 * and timing. Frame 0 is the time before the first step; a routine's first step runs there, inside
 * StartCoroutine itself. Tests that expect logged errors add a capturing sink and take it out
 * again in a finally block.
 */
using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class RoutineTests
{
    /// <summary>A component to run routines on; the routines note what happened in which frame.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Notes = [];
        /// <summary>
        /// Makes the routine that the next Update starts; null means there is nothing to start.
        /// </summary>
        public Func<IEnumerator>? StartInUpdate;

        /// <summary>
        /// Stamps the text with the frame it was written in: "a0" noted before the first step
        /// becomes "a0@0".
        /// </summary>
        public void Note(string what) => Notes.Add($"{what}@{Time.FrameCount}");

        /// <summary>
        /// Gives a test a way to start a routine in the middle of a frame. The factory is cleared
        /// after use, so one assignment leads to one start and not to a new routine in every frame.
        /// </summary>
        protected internal override void Update()
        {
            if (StartInUpdate == null) return;
            StartCoroutine(StartInUpdate());
            StartInUpdate = null;
        }
    }

    private static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    [Fact]
    public void First_step_runs_inside_the_start_call_then_one_step_per_frame_after_update()
    {
        var host = new TestHost();
        var runner = NewRunner();

        IEnumerator Count(string label)
        {
            for (int i = 0; i < 3; i++)
            {
                runner.Note($"{label}{i}");
                yield return null;
            }
            runner.Note($"{label}-end");
        }

        var routine = runner.StartCoroutine(Count("a"));
        Assert.Equal(["a0@0"], runner.Notes);
        Assert.True(routine.IsRunning);

        // One started in Update has had its first step there and is not resumed again in the same frame.
        runner.StartInUpdate = () => Count("b");
        // In frame 1 Update starts b (b0) and then a is resumed (a1). From frame 2 on both take a
        // step, a before b, and a has used up its three yields by frame 3.
        host.RunFrames(3);
        Assert.Equal(["a0@0", "b0@1", "a1@1", "a2@2", "b1@2", "a-end@3", "b2@3"], runner.Notes);
        Assert.False(routine.IsRunning);
        host.Step();
        // b started a frame later than a, so its last step falls in frame 4, and the world then
        // has no routine left.
        Assert.Equal("b-end@4", runner.Notes[^1]);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Nested_routines_are_waited_for_and_the_parent_goes_on_in_the_frame_they_end()
    {
        var host = new TestHost();
        var runner = NewRunner();

        IEnumerator Inner(string label, int frames)
        {
            runner.Note($"{label}-in");
            // Each pass holds the routine for a frame: with 2, an entry in frame 0 leads to an
            // exit in frame 2; with 0, the routine ends inside its own start.
            for (int i = 0; i < frames; i++) yield return null;
            runner.Note($"{label}-out");
        }

        IEnumerator Outer()
        {
            yield return Inner("nested", 2);          // runs inline, its first step at once
            runner.Note("after-nested");
            // Waits on the handle of a separately started routine. Its first step has already run
            // in frame 2 when the yield is reached, and the parent goes on in frame 3, the frame
            // in which it ends.
            yield return runner.StartCoroutine(Inner("started", 1));
            runner.Note("after-started");
            var quick = runner.StartCoroutine(Inner("quick", 0)); // already over when yielded
            // Waiting for a finished routine costs no frame, so after-quick is noted in frame 3
            // together with quick-out.
            yield return quick;
            runner.Note("after-quick");
        }

        var outer = runner.StartCoroutine(Outer());
        Assert.Equal(["nested-in@0"], runner.Notes);
        host.RunFrames(3);
        Assert.Equal(
            ["nested-in@0", "nested-out@2", "after-nested@2", "started-in@2", "started-out@3", "after-started@3",
             "quick-in@3", "quick-out@3", "after-quick@3"],
            runner.Notes);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Routines_nested_five_deep_unwind_a_level_a_frame_and_stopping_ends_those_left_innermost_first()
    {
        var host = new TestHost();
        var runner = NewRunner();

        // Nests itself down to depth 5. With hold set, the innermost level waits until it is
        // stopped, so no "back" note is written; without it, the levels end one after another on
        // their own.
        IEnumerator Level(int depth, bool hold)
        {
            try
            {
                runner.Note($"in{depth}");
                if (depth < 5) yield return Level(depth + 1, hold);
                else
                    while (hold) yield return null;
                runner.Note($"back{depth}");
                // This yield spreads the way back over the frames: end5 and back4 come in frame 1,
                // end4 and back3 in frame 2, and so on to end1 in frame 5.
                yield return null;
            }
            finally
            {
                // Runs on a normal end as well as on a stop, so the notes show which levels were
                // still open when the routine was stopped, and in what order they were closed.
                runner.Note($"end{depth}");
            }
        }

        IEnumerator Outer()
        {
            yield return Level(1, hold: false);
            yield return Level(3, hold: true); // nests again, as deep, once everything below has ended
        }

        var outer = runner.StartCoroutine(Outer());
        Assert.Equal(["in1@0", "in2@0", "in3@0", "in4@0", "in5@0", "back5@0"], runner.Notes);
        // Five frames unwind the first chain, and in the fifth the outer routine enters Level(3)
        // straight away. The sixth only holds, so the stop that follows writes end5, end4 and end3
        // with frame 6.
        host.RunFrames(6);
        runner.StopCoroutine(outer);

        Assert.Equal(
            ["in1@0", "in2@0", "in3@0", "in4@0", "in5@0", "back5@0", "end5@1", "back4@1", "end4@2", "back3@2",
             "end3@3", "back2@3", "end2@4", "back1@4", "end1@5", "in3@5", "in4@5", "in5@5",
             "end5@6", "end4@6", "end3@6"],
            runner.Notes);
        Assert.False(outer.IsRunning);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Stopping_by_handle_from_outside_or_from_inside_ends_only_that_routine_and_runs_its_finally()
    {
        var host = new TestHost();
        var runner = NewRunner();
        // Filled in only when StartCoroutine has returned, which is after the routine's first
        // step.
        Routine? self = null;

        IEnumerator Loop(string label)
        {
            try
            {
                while (true)
                {
                    runner.Note(label);
                    yield return null;
                }
            }
            finally
            {
                runner.Note($"{label}-finally");
            }
        }

        IEnumerator StopsItself()
        {
            // Lets the first step pass, because self is still null while StartCoroutine is
            // running.
            yield return null;
            runner.StopCoroutine(self);
            runner.Note("after-self-stop"); // the step still runs to its yield
            yield return null;
            runner.Note("never");
        }

        var a = runner.StartCoroutine(Loop("a"));
        var b = runner.StartCoroutine(Loop("b"));
        self = runner.StartCoroutine(StopsItself());
        host.Step();
        // The finally block runs inside this call: a-finally carries frame 1, the frame just done,
        // and stands before b's next note.
        runner.StopCoroutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        host.RunFrames(2);

        Assert.Equal(["a@0", "b@0", "a@1", "b@1", "after-self-stop@1", "a-finally@1", "b@2", "b@3"], runner.Notes);
        Assert.False(self.IsRunning);
        Assert.Equal(1, host.World.Routines.RunningCount);

        runner.StopCoroutine(a); // a finished handle is ignored
        runner.StopAllCoroutines();
        Assert.Equal("b-finally@3", runner.Notes[^1]);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_and_an_inactive_object_refuses_to_start_one()
    {
        var host = new TestHost();
        var sink = new CapturingLogSink();
        // Sinks are added to the static Log, so this one has to be taken out in the finally block,
        // or it would go on receiving entries after the test.
        Log.AddSink(sink);
        try
        {
            var parent = new GameObject("parent");
            var child = NewRunner("child");
            child.Transform.SetParent(parent.Transform);
            var other = NewRunner("other");
            int childSteps = 0, otherSteps = 0;

            IEnumerator Forever(Action step)
            {
                while (true)
                {
                    step();
                    yield return null;
                }
            }

            var onChild = child.StartCoroutine(Forever(() => childSteps++));
            var onOther = other.StartCoroutine(Forever(() => otherSteps++));
            host.Step();
            // Switching off the parent stops the child's routine at once, before another frame.
            // childSteps stays at 2: one step from the start, one from the frame.
            parent.SetActive(false);
            Assert.False(onChild.IsRunning);
            host.Step();
            Assert.Equal(2, childSteps);

            // Starting on an inactive object does not throw. It returns a handle that is not
            // running, takes no first step and logs an error naming the component type and the
            // object.
            var refused = child.StartCoroutine(Forever(() => childSteps++));
            Assert.False(refused.IsRunning);
            Assert.Equal(2, childSteps);
            Assert.True(sink.Contains(LogLevel.Error, "Runner on 'child'"));

            // Reactivated, it starts again; the frame after the object is destroyed, it is gone.
            parent.SetActive(true);
            onChild = child.StartCoroutine(Forever(() => childSteps++));
            GameObject.Destroy(parent);
            host.Step();
            Assert.False(onChild.IsRunning);
            Assert.True(onOther.IsRunning);
            // One step at the start and one in each of three frames: nothing done to the child
            // cost this routine a step.
            Assert.Equal(4, otherSteps);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void An_exception_is_logged_with_the_owner_and_ends_only_that_routine()
    {
        var host = new TestHost();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var runner = NewRunner("thrower");
            int healthySteps = 0;

            IEnumerator Fails()
            {
                yield return null;
                throw new InvalidOperationException("the ramp broke");
            }

            IEnumerator Healthy()
            {
                while (true)
                {
                    healthySteps++;
                    yield return null;
                }
            }

            IEnumerator WaitsOnTheFailure(Routine failing)
            {
                // A failure ends the wait as a normal end does: the awaited routine throws in
                // frame 1 and this one is resumed in that same frame.
                yield return failing;
                runner.Note("waiter-resumed");
            }

            var failing = runner.StartCoroutine(Fails());
            runner.StartCoroutine(WaitsOnTheFailure(failing));
            var healthy = runner.StartCoroutine(Healthy());
            host.RunFrames(3);

            Assert.False(failing.IsRunning);
            Assert.True(healthy.IsRunning);
            // One step from the start plus three frames, so the exception did not cut the frame
            // short for the routine started after the failing one.
            Assert.Equal(4, healthySteps);
            Assert.Equal(["waiter-resumed@1"], runner.Notes);
            var error = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("Runner on 'thrower'", error.Message);
            Assert.Contains("InvalidOperationException", error.Message);
            Assert.Contains("the ramp broke", error.Message);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stand_still_while_frames_real_time_and_conditions_go_on()
    {
        var host = new TestHost(0.1f);
        var runner = NewRunner();
        // One instance serves both waits, so time elapsed in the first must not count towards the
        // second: each takes its full ten frames of 0.1 s.
        var oneSecond = new WaitForSeconds(1f);
        bool gate = false;
        int frames = 0;

        IEnumerator Scaled()
        {
            yield return oneSecond;
            runner.Note("scaled-1");
            yield return oneSecond; // the same instance, reused
            runner.Note("scaled-2");
        }

        IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            runner.Note("real");
        }

        IEnumerator Conditions()
        {
            yield return new WaitUntil(() => gate);
            runner.Note("until");
            yield return new WaitWhile(() => gate);
            runner.Note("while");
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }

        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Realtime());
        runner.StartCoroutine(Conditions());
        runner.StartCoroutine(EveryFrame());

        host.RunFrames(5);                  // 0.5 s at scale 1
        host.World.Time.TimeScale = 0f;
        host.RunFrames(20);                 // 2 s of real time, none of game time
        Assert.Equal(["real@5"], runner.Notes);
        // One step at the start, then 5 + 20 frames: a plain yield takes no notice of the time
        // scale.
        Assert.Equal(26, frames);

        // Frame 26 ends the WaitUntil and reaches the WaitWhile with the gate still open; closing
        // it lets frame 27 go past that as well.
        gate = true;
        host.Step();
        gate = false;
        host.Step();
        Assert.Equal(["real@5", "until@26", "while@27"], runner.Notes);

        host.World.Time.TimeScale = 1f;
        host.RunFrames(5);                  // the rest of the first second
        // Nine of the ten frames of the second wait: in frame 41 scaled-1 must still be the last
        // note, and frame 42 completes the wait.
        host.RunFrames(9);
        Assert.Equal("scaled-1@32", runner.Notes[^1]);
        host.Step();
        Assert.Equal("scaled-2@42", runner.Notes[^1]);
    }
}
