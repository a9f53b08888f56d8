using Lanelight.Engine;
using Lanelight.Game.Replays;

namespace Lanelight.Tests.Replays;

public class RunTapeTests
{
    private const int StartFrame = 10;

    /// <summary>A window's uneven frame times: every frame differs from the one before, now and then a few alike.</summary>
    private static float TimeOf(int frame) => frame % 7 == 0 ? 1 / 60f : 1 / 60f + frame % 5 * 0.0001f;

    [Theory]
    [InlineData(3)]
    [InlineData(RunTape.StretchesPerBlock - 1)]
    [InlineData(RunTape.StretchesPerBlock * 2 + 17)]
    public void The_frame_times_come_back_frame_for_frame_with_equal_neighbours_as_one_stretch(int frames)
    {
        var tape = new RunTape(StartFrame);
        // The frame the run began in is not the run's.
        tape.FrameStepped(StartFrame, 0.5f);
        for (int f = 1; f <= frames; f++) tape.FrameStepped(StartFrame + f, TimeOf(f / 2));

        var stretches = tape.FrameTimes();

        Assert.Equal(frames, tape.Frames);
        Assert.Equal(frames, stretches.Sum(s => s.Frames));
        var replayed = stretches.SelectMany(s => Enumerable.Repeat(s.Seconds, s.Frames)).ToArray();
        for (int f = 1; f <= frames; f++) Assert.Equal(TimeOf(f / 2), replayed[f - 1]);
        for (int i = 1; i < stretches.Count; i++) Assert.NotEqual(stretches[i - 1].Seconds, stretches[i].Seconds);
    }

    [Fact]
    public void A_long_run_of_uneven_frame_times_is_taken_down_without_copying_what_it_has()
    {
        var tape = new RunTape(StartFrame);
        int frames = RunTape.StretchesPerBlock * 3;
        tape.FrameStepped(StartFrame + 1, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 2; f <= frames; f++) tape.FrameStepped(StartFrame + f, 0.02f + f * 1e-7f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two blocks more than the first, and the list that holds them: a list doubling its size would copy its
        // stretches over and over, twice the bytes of the three blocks in all, and each copy larger than the last.
        int blockBytes = RunTape.StretchesPerBlock * 8;
        Assert.InRange(allocated, 2 * blockBytes, 2 * blockBytes + 1024);
    }
}
