using System.Diagnostics;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Averages of a run's frames for --frame-stats: the whole frame, the world's step and the drawing (milliseconds),
/// and the managed bytes the main thread allocated per frame, in the step and in the drawing. The first frames are left out: they load fonts,
/// shaders and level parts and grow buffers once.
/// </summary>
public sealed class FrameStats
{
    public const int DefaultWarmUpFrames = 120;

    private readonly int _warmUpFrames;
    private int _seen;
    private long _frameTicks, _stepTicks, _drawTicks, _stepAllocated, _drawAllocated;

    public FrameStats(int warmUpFrames = DefaultWarmUpFrames) => _warmUpFrames = warmUpFrames;

    /// <summary>Frames counted (after the warm-up).</summary>
    public int Frames { get; private set; }

    public double AverageFrameMilliseconds => Average(_frameTicks);
    public double AverageStepMilliseconds => Average(_stepTicks);
    public double AverageDrawMilliseconds => Average(_drawTicks);
    public double StepBytesPerFrame => Frames == 0 ? 0 : (double)_stepAllocated / Frames;
    public double DrawBytesPerFrame => Frames == 0 ? 0 : (double)_drawAllocated / Frames;

    /// <summary>Adds one frame; times in <see cref="Stopwatch"/> ticks.</summary>
    public void Add(long frameTicks, long stepTicks, long drawTicks, long stepBytes, long drawBytes)
    {
        if (++_seen <= _warmUpFrames) return;
        Frames++;
        _frameTicks += frameTicks;
        _stepTicks += stepTicks;
        _drawTicks += drawTicks;
        _stepAllocated += stepBytes;
        _drawAllocated += drawBytes;
    }

    public string Summary(string label) => Frames == 0
        ? $"Frame stats ({label}): no frames after the first {_warmUpFrames}"
        : $"Frame stats ({label}, {Frames} frames after the first {_warmUpFrames}): frame {AverageFrameMilliseconds:0.000} ms " +
          $"({1000.0 / Math.Max(AverageFrameMilliseconds, 1e-6):0} per second), step {AverageStepMilliseconds:0.000} ms, " +
          $"drawing {AverageDrawMilliseconds:0.000} ms; allocated per frame: {StepBytesPerFrame:0} bytes in the step, " +
          $"{DrawBytesPerFrame:0} in the drawing";

    private double Average(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;
}
