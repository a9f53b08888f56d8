/*
 * Checks the frame figures from single times to the printed line. FrameStatsHistogram turns times
 * into percentiles; FrameStatsRecorder takes frames between Start and Finish and sums them up in a
 * FrameStatsSummary, whose ToLine writes the text. Most tests pass made-up times to AddFrame, so
 * the expected figures can be worked out by hand, while those about the clock and about allocation
 * go through the live Begin and End calls. A figure that was not measured is null, and the line
 * then leaves it out or, for allocation per frame, shows n/a.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Perf;

public class FrameStatsTests
{
    /// <summary>
    /// In the row with 20 slow frames in 1000, the 99th percentile is the 990th time in order; the
    /// slow ones begin at the 981st, so the answer is 3.0. With a single slow frame the 990th is
    /// still a steady one.
    /// </summary>
    public static TheoryData<double[], double, double> Distributions => new()
    {
        // Times, the fraction asked for, the exact answer: the time that many of the frames took at most.
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 0.5, 50 },
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 0.99, 99 },
        { Enumerable.Range(1, 1000).Select(i => i * 0.001).ToArray(), 0.5, 0.5 },
        // One slow frame among steady ones moves neither the median nor the 99th percentile.
        { Enumerable.Repeat(0.05, 999).Append(40.0).ToArray(), 0.5, 0.05 },
        { Enumerable.Repeat(0.05, 999).Append(40.0).ToArray(), 0.99, 0.05 },
        { Enumerable.Repeat(0.05, 980).Concat(Enumerable.Repeat(3.0, 20)).ToArray(), 0.99, 3.0 },
        { [7.25], 0.5, 7.25 },
        { [7.25], 0.99, 7.25 },
    };

    [Theory]
    [MemberData(nameof(Distributions))]
    public void Percentiles_are_within_half_a_percent_of_the_exact_ones(double[] times, double fraction, double expected)
    {
        var histogram = new FrameStatsHistogram();
        // The order frames come in does not matter.
        foreach (var t in times.Reverse()) histogram.Add(t);

        double got = histogram.Percentile(fraction);

        // The percentile comes from buckets and may be off by half a percent. The extremes below
        // are compared exactly, because they are kept as they came in.
        Assert.InRange(got, expected * 0.995, expected * 1.005);
        Assert.Equal(times.Max(), histogram.MaxMs);
        Assert.Equal(times.Min(), histogram.MinMs);
    }

    [Fact]
    public void Times_outside_the_buckets_are_kept_exactly_as_the_extremes()
    {
        var histogram = new FrameStatsHistogram();
        histogram.Add(0.0);
        histogram.Add(25_000);

        // Of two frames the median is the first and the 99th percentile the second. Neither fits a
        // bucket, so the exact extreme is given instead.
        Assert.Equal(0.0, histogram.Percentile(0.5));
        Assert.Equal(25_000, histogram.Percentile(0.99));
        Assert.Equal(25_000, histogram.MaxMs);
    }

    [Fact]
    public void The_warm_up_is_left_out_and_streaming_frames_are_counted_apart()
    {
        // The first three frames added are the warm-up, whatever they contain.
        var recorder = new FrameStatsRecorder(warmUpFrames: 3);
        recorder.Start();
        // Warm-up: a slow boot frame that allocates a lot, a streaming one.
        recorder.AddFrame(90, streaming: true, allocatedBytes: 300_000, simulatedSeconds: 1 / 60.0);
        recorder.AddFrame(0.5, streaming: false, allocatedBytes: 5_000, simulatedSeconds: 1 / 60.0);
        recorder.AddFrame(0.5, streaming: false, allocatedBytes: 0, simulatedSeconds: 1 / 60.0);
        // After it: steady frames, two of them allocating, and two streaming frames.
        for (int i = 0; i < 6; i++) recorder.AddFrame(0.1, streaming: false, allocatedBytes: i < 2 ? 30 : 0, simulatedSeconds: 1 / 60.0);
        recorder.AddFrame(1.5, streaming: true, allocatedBytes: 20_000, simulatedSeconds: 1 / 60.0);
        recorder.AddFrame(0.8, streaming: true, allocatedBytes: 4_000, simulatedSeconds: 1 / 60.0);
        recorder.Finish();

        var summary = recorder.Summarize();

        // Counts all the frames, 3 + 6 + 2, the warm-up included; the figures below leave it out
        // unless their name says otherwise.
        Assert.Equal(11, summary.Frames);
        // Two of the six steady frames allocate 30 bytes each, so 60 / 6 = 10. Streaming frames do
        // not count here, or their 24,000 bytes would swamp the figure.
        Assert.Equal(10.0, summary.AllocBytesPerFrame!.Value, 9);
        // The two streaming frames after the warm-up: (20,000 + 4,000) / 2.
        Assert.Equal(12_000.0, summary.StreamAllocBytesPerFrame!.Value, 9);
        // Steady and streaming frames together: 60 + 24,000 bytes, in units of 1024 * 1024.
        Assert.Equal(24_060 / (1024.0 * 1024.0), summary.AllocMbAfterWarmUp!.Value, 12);
        Assert.Equal(1.5, summary.StreamMsMax);
        Assert.Equal(1.5, summary.LogicMsMax);
        Assert.Equal(2, summary.StreamingFrames);
        // The slow boot frame is not lost: it has its own figure and stays out of the maximum
        // above.
        Assert.Equal(90, summary.WarmUpLogicMsMax);
        Assert.InRange(summary.LogicMsMedian, 0.0995, 0.1005);
        // No frame was given a draw time, so the figure is null and not zero.
        Assert.Null(summary.DrawMsMedian);
        Assert.Null(summary.DrawMsP99);
    }

    [Theory]
    [InlineData(299.0, false)]
    [InlineData(300.0, true)]
    public void The_heap_is_taken_again_once_five_minutes_of_game_time_have_passed(double gameSeconds, bool taken)
    {
        var recorder = new FrameStatsRecorder(warmUpFrames: 2);
        recorder.Start();
        int frames = 10;
        // Ten equal frames make up the whole game time. The two warm-up frames count towards the
        // five minutes, since the other eight make only 240 of the 300 seconds.
        for (int i = 0; i < frames; i++) recorder.AddFrame(0.1, streaming: false, allocatedBytes: 0, simulatedSeconds: gameSeconds / frames);
        recorder.Finish();

        var summary = recorder.Summarize();

        // The pattern is false for null as well, so one check serves both rows.
        Assert.Equal(taken, summary.ManagedMbAtMark is > 0);
        Assert.Equal(taken, summary.ToLine().Contains(" managed_mb_min5="));
    }

    [Fact]
    public void A_run_shorter_than_its_warm_up_is_timed_whole_and_has_no_allocation_figure()
    {
        // Only two frames follow, so the warm-up never ends. Times then cover the whole run, while
        // figures that need frames after the warm-up are null.
        var recorder = new FrameStatsRecorder(warmUpFrames: 600);
        recorder.Start();
        recorder.AddFrame(2.0, streaming: true, allocatedBytes: 1_000, simulatedSeconds: 1 / 60.0, drawMs: 4.0, presentMs: 12.0, wholeFrameMs: 20.0);
        recorder.AddFrame(0.2, streaming: false, allocatedBytes: 0, simulatedSeconds: 1 / 60.0, drawMs: 3.0, presentMs: 8.0, wholeFrameMs: 12.0);
        recorder.Finish();

        var summary = recorder.Summarize();

        Assert.Null(summary.AllocBytesPerFrame);
        Assert.Null(summary.AllocMbAfterWarmUp);
        Assert.Null(summary.SimSpeedAfterWarmUp);
        Assert.Equal(2.0, summary.LogicMsMax);
        Assert.Equal(2.0, summary.StreamMsMax);
        // Of two frames the 99th percentile is the larger time, here 4.0 give or take half a
        // percent.
        Assert.InRange(summary.DrawMsP99!.Value, 3.98, 4.02);
        Assert.InRange(summary.PresentMsP99!.Value, 11.9, 12.1);
        Assert.Equal(20.0, summary.FrameMsMax);
        // This figure keeps its place in the line when it is missing, unlike the optional ones,
        // which disappear.
        Assert.Contains(" alloc_bytes_per_frame=n/a ", summary.ToLine());
    }

    [Fact]
    public void The_line_names_every_figure_in_order_and_adds_the_drawing_when_there_was_any()
    {
        // Filled in by hand with values that need rounding: 1.2346 becomes 1.235 with three
        // decimals for times, and 12.96 becomes 13.0 with one for megabytes and speed.
        var summary = new FrameStatsSummary
        {
            Frames = 10800,
            LogicMsMedian = 0.0412,
            LogicMsP99 = 0.31,
            LogicMsMax = 1.2346,
            StreamMsMax = 1.1,
            AllocBytesPerFrame = 0,
            Gc0 = 1,
            Gc1 = 2,
            Gc2 = 3,
            ManagedMbStart = 12.34,
            ManagedMbEnd = 12.96,
            SimSpeed = 151.27,
        };

        // Compares the whole line, so a renamed, moved or added figure fails here. The figures not
        // set above must not appear at all.
        Assert.Equal(
            "stats: frames=10800 logic_ms_median=0.041 logic_ms_p99=0.310 logic_ms_max=1.235 stream_ms_max=1.100 " +
            "alloc_bytes_per_frame=0 gc0=1 gc1=2 gc2=3 managed_mb_start=12.3 managed_mb_end=13.0 sim_speed=151.3x",
            summary.ToLine());
        // Each copy sets an optional figure or two, and the text checked includes the neighbours,
        // which fixes the place as well as the format.
        Assert.Contains(" managed_mb_start=12.3 managed_mb_min5=12.5 managed_mb_end=13.0 ", (summary with { ManagedMbAtMark = 12.48 }).ToLine());
        Assert.Contains(" alloc_bytes_per_frame=0 alloc_mb_warm=2.50 gc0=1 ", (summary with { AllocMbAfterWarmUp = 2.5 }).ToLine());
        Assert.Contains(" stream_ms_max=1.100 logic_cpu_ms_max=0.420 stream_cpu_ms_max=0.380 alloc_bytes_per_frame=0 ",
            (summary with { LogicCpuMsMax = 0.42, StreamCpuMsMax = 0.38 }).ToLine());
        Assert.EndsWith(" sim_speed=151.3x sim_speed_warm=980.0x", (summary with { SimSpeedAfterWarmUp = 980.04 }).ToLine());
        Assert.EndsWith(" sim_speed=151.3x draw_ms_median=2.500 draw_ms_p99=6.250",
            (summary with { DrawMsMedian = 2.5, DrawMsP99 = 6.25 }).ToLine());
        // JitMethods is set to zero and is still printed: zero is a measurement, and only null
        // leaves a figure out.
        Assert.EndsWith(" gc2=3 jit_methods=0 managed_mb_start=12.3 managed_mb_end=13.0 sim_speed=151.3x draw_ms_median=2.500 draw_ms_p99=6.250 " +
                        "present_ms_median=9.000 present_ms_p99=14.500 frame_ms_median=16.700 frame_ms_p99=25.000 frame_ms_max=40.000",
            (summary with
            {
                JitMethods = 0, DrawMsMedian = 2.5, DrawMsP99 = 6.25, PresentMsMedian = 9, PresentMsP99 = 14.5,
                FrameMsMedian = 16.7, FrameMsP99 = 25, FrameMsMax = 40,
            }).ToLine());
    }

    [Fact]
    public void The_worst_frames_in_processor_time_are_kept_apart_from_the_wall_clock_ones()
    {
        var recorder = new FrameStatsRecorder(warmUpFrames: 1);
        recorder.Start();
        // The warm-up frame. Its 30 and 25 ms would be the worst of both kinds if it were counted.
        recorder.AddFrame(30, streaming: true, allocatedBytes: 0, simulatedSeconds: 1 / 60.0, logicCpuMs: 25);
        // A steady frame preempted for 6 ms of its 6.2, and a streaming frame that did 0.9 ms of work.
        recorder.AddFrame(6.2, streaming: false, allocatedBytes: 0, simulatedSeconds: 1 / 60.0, logicCpuMs: 0.2);
        recorder.AddFrame(1.0, streaming: true, allocatedBytes: 0, simulatedSeconds: 1 / 60.0, logicCpuMs: 0.9);
        recorder.AddFrame(0.3, streaming: false, allocatedBytes: 0, simulatedSeconds: 1 / 60.0, logicCpuMs: 0.3);
        recorder.Finish();

        var summary = recorder.Summarize();

        // The two maxima come from different frames: 6.2 ms by the wall clock from the preempted
        // frame, 0.9 ms of processor time from the streaming one.
        Assert.Equal(6.2, summary.LogicMsMax);
        Assert.Equal(0.9, summary.LogicCpuMsMax);
        // Frames are numbered from one with the warm-up included, so the second frame after a
        // warm-up of one is number 3.
        Assert.Equal(3, summary.LogicCpuMaxFrame);
        Assert.Equal(1.0, summary.StreamMsMax);
        Assert.Equal(0.9, summary.StreamCpuMsMax);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_processor_time_is_taken_only_when_asked_for(bool asked)
    {
        // Goes through the live calls and not AddFrame, because the recorder reads the processor
        // clock itself there.
        var recorder = new FrameStatsRecorder(warmUpFrames: 1, processorTime: asked);
        recorder.Start();
        for (int i = 0; i < 3; i++)
        {
            recorder.BeginFrame();
            recorder.BeginLogic();
            recorder.EndLogic(1 / 60.0, streaming: false);
        }
        recorder.Finish();

        // The clock does not exist on every platform, so asking for it is not enough. A null
        // figure makes the pattern false.
        Assert.Equal(asked && ThreadCpuClock.IsAvailable, recorder.Summarize().LogicCpuMsMax is >= 0);
    }

    [Fact]
    public void Frames_without_processor_time_leave_it_out_of_the_line()
    {
        var recorder = new FrameStatsRecorder(warmUpFrames: 1);
        recorder.Start();
        recorder.AddFrame(0.5, streaming: false, allocatedBytes: 0, simulatedSeconds: 1 / 60.0);
        // One steady and one streaming frame, so that either of the two processor time figures
        // could show up in the line if it were not left out.
        recorder.AddFrame(0.5, streaming: true, allocatedBytes: 0, simulatedSeconds: 1 / 60.0);
        recorder.Finish();

        var summary = recorder.Summarize();

        Assert.Null(summary.LogicCpuMsMax);
        Assert.DoesNotContain("cpu", summary.ToLine());
    }

    [Fact]
    public void The_thread_processor_clock_advances_with_work_and_never_past_the_wall_clock()
    {
        // On other platforms the clock reports itself as missing and reads as NaN, without
        // throwing.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Assert.False(ThreadCpuClock.IsAvailable);
            Assert.True(double.IsNaN(ThreadCpuClock.NowMs()));
            return;
        }
        Assert.True(ThreadCpuClock.IsAvailable);
        // Started before the first reading of the thread clock and read after the last one, so the
        // wall time encloses the processor time and one thread cannot exceed it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = ThreadCpuClock.NowMs();
        double now = start;
        // Spin until the thread has used 3 ms of processor time (or give up after a long while on a starved machine).
        while (now - start < 3 && wall.Elapsed.TotalSeconds < 20) now = ThreadCpuClock.NowMs();
        double wallMs = wall.Elapsed.TotalMilliseconds;

        // The lower bound also catches the case where the loop gave up after 20 seconds.
        Assert.InRange(now - start, 3, wallMs);
    }

    /// <summary>
    /// Zero alone is shown as 0. A tiny value keeps enough digits to be seen, and a large one is
    /// rounded to one decimal, so 1234.56 becomes 1234.6.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(0.00012, "0.00012")]
    [InlineData(0.25, "0.25")]
    [InlineData(48.0, "48")]
    [InlineData(1234.56, "1234.6")]
    public void A_rare_small_allocation_never_reads_as_none(double bytes, string shown)
    {
        var line = new FrameStatsSummary { AllocBytesPerFrame = bytes }.ToLine();

        // The spaces on both sides make the match exact; without the last one, 0 would also be
        // found in 0.00012.
        Assert.Contains($" alloc_bytes_per_frame={shown} ", line);
    }

    [Fact]
    public void Recording_frames_allocates_nothing()
    {
        var recorder = new FrameStatsRecorder(warmUpFrames: 10);
        recorder.Start();
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                recorder.BeginFrame();
                recorder.BeginLogic();
                // Every seventh frame is a streaming one, so both kinds are covered by the
                // measurement.
                recorder.EndLogic(1 / 60.0, streaming: i % 7 == 0);
                recorder.BeginDraw();
                recorder.EndDraw();
            }
        }
        // Gets past the warm-up of ten frames and the first use of each call, so that what these
        // allocate once falls before the measurement.
        Frames(20);

        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(5000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Comes after the second reading, so nothing Finish or Summarize allocates is counted.
        recorder.Finish();

        Assert.Equal(0, allocated);
        var summary = recorder.Summarize();
        Assert.Equal(5020, summary.Frames);
        // The recorder's own measurement has to agree with the one taken from outside.
        Assert.Equal(0, summary.AllocBytesPerFrame);
        Assert.NotNull(summary.DrawMsMedian);
    }
}
