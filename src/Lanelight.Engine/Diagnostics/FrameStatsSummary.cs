using System.Globalization;
using System.Text;

namespace Lanelight.Engine;

/// <summary>
/// What a run's frames cost, as <see cref="FrameStatsRecorder"/> measured them. Times in milliseconds, memory in
/// megabytes (2^20 bytes). Every figure but <see cref="Frames"/> and <see cref="SimSpeed"/> is of the frames after
/// the warm-up; a run that never got past it has its times taken over all its frames and no allocation figure
/// (<see cref="AllocBytesPerFrame"/> is null).
/// </summary>
public sealed record FrameStatsSummary
{
    public int Frames { get; init; }
    public double LogicMsMedian { get; init; }
    public double LogicMsP99 { get; init; }
    public double LogicMsMax { get; init; }

    /// <summary>The worst logic frame while a level part was being loaded or activated; 0 when none was.</summary>
    public double StreamMsMax { get; init; }

    /// <summary>Frames during which a level part was being loaded or activated.</summary>
    public int StreamingFrames { get; init; }

    /// <summary>The worst logic frame, and the worst streaming one, in the main thread's processor time: the work
    /// without the waits for a core on a busy machine (0 for streaming when no part streamed). Null where the system
    /// does not give it, or in a run that never got past the warm-up.</summary>
    public double? LogicCpuMsMax { get; init; }
    public double? StreamCpuMsMax { get; init; }

    /// <summary>The frame (counted from 1) of <see cref="LogicCpuMsMax"/>, for finding it again in a replayed run.</summary>
    public int? LogicCpuMaxFrame { get; init; }

    /// <summary>The worst logic frame of the warm-up (the boot and the first compilation of the code are in it).</summary>
    public double WarmUpLogicMsMax { get; init; }

    /// <summary>Managed bytes the main thread allocated per steady frame after the warm-up.</summary>
    public double? AllocBytesPerFrame { get; init; }

    /// <summary>Managed bytes allocated per streaming frame after the warm-up (building a part makes objects).</summary>
    public double? StreamAllocBytesPerFrame { get; init; }

    /// <summary>Every managed byte the main thread allocated after the warm-up, steady and streaming frames alike, in
    /// megabytes: what the collector has to take back, so a figure under its first budget means no collection at all.</summary>
    public double? AllocMbAfterWarmUp { get; init; }

    public int Gc0 { get; init; }
    public int Gc1 { get; init; }
    public int Gc2 { get; init; }
    public double ManagedMbStart { get; init; }

    /// <summary>The managed heap five minutes of game time in (see <see cref="FrameStatsRecorder.MemoryMarkSeconds"/>); null for a shorter run.</summary>
    public double? ManagedMbAtMark { get; init; }
    public double ManagedMbEnd { get; init; }

    /// <summary>Methods compiled on the main thread after the warm-up; null when not counted.</summary>
    public int? JitMethods { get; init; }

    /// <summary>Game seconds simulated per wall-clock second.</summary>
    public double SimSpeed { get; init; }

    /// <summary>The same after the warm-up (without the boot and the wait for the code compiled ahead); null for a shorter run.</summary>
    public double? SimSpeedAfterWarmUp { get; init; }

    /// <summary>Drawing, for runs that draw; null headless.</summary>
    public double? DrawMsMedian { get; init; }
    public double? DrawMsP99 { get; init; }

    /// <summary>The hand-over of the picture to the display (the buffer swap), for runs that draw; null headless.</summary>
    public double? PresentMsMedian { get; init; }
    public double? PresentMsP99 { get; init; }

    /// <summary>The whole frame, from one present to the next (input, logic, drawing, present), for runs that draw.</summary>
    public double? FrameMsMedian { get; init; }
    public double? FrameMsP99 { get; init; }
    public double? FrameMsMax { get; init; }

    /// <summary>The one-line report: "stats: frames=N logic_ms_median=… … sim_speed=…x", then the drawing when there was any.</summary>
    public string ToLine()
    {
        var line = new StringBuilder("stats:");
        Add(line, "frames", Frames.ToString(CultureInfo.InvariantCulture));
        Add(line, "logic_ms_median", Ms(LogicMsMedian));
        Add(line, "logic_ms_p99", Ms(LogicMsP99));
        Add(line, "logic_ms_max", Ms(LogicMsMax));
        Add(line, "stream_ms_max", Ms(StreamMsMax));
        if (LogicCpuMsMax is double logicCpuMax) Add(line, "logic_cpu_ms_max", Ms(logicCpuMax));
        if (StreamCpuMsMax is double streamCpuMax) Add(line, "stream_cpu_ms_max", Ms(streamCpuMax));
        Add(line, "alloc_bytes_per_frame", AllocBytesPerFrame is double bytes ? Bytes(bytes) : "n/a");
        if (AllocMbAfterWarmUp is double allocMb) Add(line, "alloc_mb_warm", allocMb.ToString("0.00", CultureInfo.InvariantCulture));
        Add(line, "gc0", Gc0.ToString(CultureInfo.InvariantCulture));
        Add(line, "gc1", Gc1.ToString(CultureInfo.InvariantCulture));
        Add(line, "gc2", Gc2.ToString(CultureInfo.InvariantCulture));
        if (JitMethods is int jit) Add(line, "jit_methods", jit.ToString(CultureInfo.InvariantCulture));
        Add(line, "managed_mb_start", ManagedMbStart.ToString("0.0", CultureInfo.InvariantCulture));
        if (ManagedMbAtMark is double atMark) Add(line, "managed_mb_min5", atMark.ToString("0.0", CultureInfo.InvariantCulture));
        Add(line, "managed_mb_end", ManagedMbEnd.ToString("0.0", CultureInfo.InvariantCulture));
        Add(line, "sim_speed", SimSpeed.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        if (SimSpeedAfterWarmUp is double warm) Add(line, "sim_speed_warm", warm.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        if (DrawMsMedian is double drawMedian) Add(line, "draw_ms_median", Ms(drawMedian));
        if (DrawMsP99 is double drawP99) Add(line, "draw_ms_p99", Ms(drawP99));
        if (PresentMsMedian is double presentMedian) Add(line, "present_ms_median", Ms(presentMedian));
        if (PresentMsP99 is double presentP99) Add(line, "present_ms_p99", Ms(presentP99));
        if (FrameMsMedian is double frameMedian) Add(line, "frame_ms_median", Ms(frameMedian));
        if (FrameMsP99 is double frameP99) Add(line, "frame_ms_p99", Ms(frameP99));
        if (FrameMsMax is double frameMax) Add(line, "frame_ms_max", Ms(frameMax));
        return line.ToString();
    }

    private static void Add(StringBuilder line, string name, string value) => line.Append(' ').Append(name).Append('=').Append(value);

    private static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>Whole bytes as they are; a fraction is shown to a few digits, so a rare small allocation never reads as 0.</summary>
    private static string Bytes(double bytes) =>
        bytes == 0 ? "0" : bytes >= 1 ? bytes.ToString("0.#", CultureInfo.InvariantCulture) : bytes.ToString("G3", CultureInfo.InvariantCulture);
}
