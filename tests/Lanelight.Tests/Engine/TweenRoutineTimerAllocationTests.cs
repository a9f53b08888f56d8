/*
 * Measures the managed memory allocated on the test's thread while many kinds of engine work run
 * at once. Busy starts the timers and routines, and the test adds endless tweens and sequences to
 * the same object. After a warm-up, the allocation counter is read before and after 300 frames,
 * and the counts kept by the callbacks then show that the work really ran.
 */
using System.Collections;
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>Routines, timers and tweens running steadily allocate nothing per frame.</summary>
public class TweenRoutineTimerAllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// Both wait objects are made once and yielded again and again; a new one in each loop
        /// would itself allocate and spoil the measurement.
        /// </summary>
        private readonly WaitForSeconds _shortWait = new(0.05f);
        private readonly WaitForSecondsRealtime _realWait = new(0.03f);
        public int Speedups;
        public int Ticks;

        protected internal override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.02f, 0.05f);
            Invoke(nameof(RecurringSpeedup), 0.1f);
            var inner = StartCoroutine(Forever());
            StartCoroutine(WaitsOn(inner));
            StartCoroutine(Waits());
        }

        private void Tick() => Ticks++;

        private void RecurringSpeedup()
        {
            Speedups++;
            // Cancels its own name while it is being called, then sets it again, so entries are
            // removed and added during the firing round.
            CancelInvoke(nameof(RecurringSpeedup));
            Invoke(nameof(RecurringSpeedup), 0.1f); // reschedules itself, as the speed controller does
        }

        private IEnumerator Forever()
        {
            while (true) yield return null;
        }

        /// <summary>
        /// Forever never ends, so this routine stays waiting throughout and counts among the three
        /// running at the end.
        /// </summary>
        private static IEnumerator WaitsOn(Routine other)
        {
            yield return other;
        }

        private IEnumerator Waits()
        {
            while (true)
            {
                yield return _shortWait;
                yield return _realWait;
            }
        }
    }

    [Fact]
    public void Steady_frames_of_routines_timers_tweens_and_sequences_allocate_nothing()
    {
        var host = new TestHost();
        var tweens = host.World.Tweens;
        var busy = new GameObject("busy").AddComponent<Busy>();
        var t = busy.Transform;
        var box = new float[1];
        int sequenceLoops = 0, restarts = 0;

        t.TweenPosition(new Vector3(3f, 1f, 0f), 0.4f).SetLoops(-1, LoopType.Yoyo);
        t.TweenLocalRotation(new Vector3(0f, 0f, 90f), 0.3f).SetEase(EaseType.OutElastic).SetLoops(-1);
        tweens.To(() => box[0], v => box[0] = v, 1f, 0.25f).SetUpdate(unscaled: true).SetLoops(-1, LoopType.Yoyo);
        tweens.Sequence()
            .Append(t.TweenScale(2f, 0.2f).SetEase(EaseType.InCubic))
            .Append(t.TweenScale(1f, 0.2f).SetEase(EaseType.OutCubic))
            .AppendInterval(0.1f)
            .AppendCallback(() => sequenceLoops++)
            .SetLoops(-1);
        // Declared before it is assigned because the callback captures the variable and restarts
        // the sequence through it.
        Sequence? selfRestarting = null;
        int selfRestarts = 0;
        selfRestarting = tweens.Sequence()
            .Append(t.TweenLocalPositionZ(2f, 0.1f))
            .AppendCallback(() =>
            {
                selfRestarts++;
                selfRestarting!.Restart(); // from inside its own timeline
            })
            .Append(t.TweenLocalPositionZ(5f, 0.1f));
        Tween? reused = null;
        reused = tweens.To(() => box[0], v => box[0] = v, 0f, 0.15f).OnComplete(() =>
        {
            restarts++;
            reused!.Restart(); // made once, restarted on every completion
        });

        // Start, first-time growth of collections and other one-off costs fall into these two
        // seconds, outside the measurement.
        host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Everything was really running while measured.
        Assert.True(busy.Ticks > 80 && busy.Speedups > 30, $"ticks {busy.Ticks}, speed-ups {busy.Speedups}");
        Assert.True(sequenceLoops > 10 && restarts > 20 && selfRestarts > 30,
            $"sequence loops {sequenceLoops}, restarts {restarts}, self-restarts {selfRestarts}");
        // The callback restarts the sequence before the move to 5 can begin, so Z stays at 2 or
        // below.
        Assert.True(t.LocalPosition.Z <= 2f, "the sequence never got past its callback");
        Assert.Equal(3, host.World.Routines.RunningCount);
    }
}
