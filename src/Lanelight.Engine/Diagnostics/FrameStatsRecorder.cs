using System.Diagnostics;

namespace Lanelight.Engine;

/// <summary>
/// Measures a run frame by frame for a host: the logic (the world's step, no drawing), the drawing, the managed
/// bytes the main thread allocates, the collections, the managed heap and how fast game time went. Everything it
/// keeps is made up front, so recording a frame allocates nothing.
///
/// A host calls <see cref="Start"/> once before its first frame, then per frame <see cref="BeginFrame"/>,
/// <see cref="BeginLogic"/> and <see cref="EndLogic"/> around the step, <see cref="BeginDraw"/> and
/// <see cref="EndDraw"/> around drawing, <see cref="BeginPresent"/> and <see cref="EndPresent"/> around the hand-over
/// to the display, and <see cref="Finish"/> at the end. A frame's allocation runs from its
/// <see cref="BeginFrame"/> to the next one, input and drawing included.
///
/// The first <see cref="WarmUpFrames"/> frames boot the game, load fonts and the first parts, compile the code on
/// its first call and grow buffers once: every figure but the frame count and the speed is taken after them (a
/// run too short to get past them is measured whole, with no allocation figure). Frames in which a level part is
/// being loaded or activated make objects by nature; their allocation is counted apart from the steady frames'.
/// </summary>
public sealed class FrameStatsRecorder
{
    public const int DefaultWarmUpFrames = 600;

    private const double BytesPerMb = 1024.0 * 1024.0;

    // The warm-up's figures, and those after it.
    private readonly FrameStatsHistogram _warmUpLogic = new();
    private readonly FrameStatsHistogram _warmUpDraw = new();
    private readonly FrameStatsHistogram _warmUpPresent = new();
    private readonly FrameStatsHistogram _warmUpWhole = new();
    private double _warmUpStreamMaxMs;
    private int _warmUpStreamingFrames;
    private readonly FrameStatsHistogram _logic = new();
    private readonly FrameStatsHistogram _draw = new();
    private readonly FrameStatsHistogram _present = new();
    private readonly FrameStatsHistogram _whole = new();
    private double _streamMaxMs;
    private int _streamingFrames;
    // The worst logic frames in the thread's processor time, after the warm-up (NaN: not measured).
    private double _logicCpuMaxMs = double.NaN;
    private double _streamCpuMaxMs;
    private int _logicCpuMaxFrame;

    // After the warm-up.
    private long _steadyBytes;
    private int _steadyFrames;
    private long _streamingBytes;
    private int _streamingFramesAfterWarmUp;
    private int _gcStart0, _gcStart1, _gcStart2;
    private int _gcEnd0, _gcEnd1, _gcEnd2;
    private long _heapStart;
    private long? _heapAtMark;
    // The recorder's own full collections (taking the heap at the mark), left out of the run's figures.
    private int _ownGc0, _ownGc1, _ownGc2;

    /// <summary>Game time at which the heap is taken a second time: memory that grows from there on is a leak, not a warm-up.</summary>
    public const double MemoryMarkSeconds = 5 * 60;

    private double _simulatedSeconds;
    private double _simulatedAtWarmUpEnd;
    private long _warmUpEnd;
    private long _runStart;
    private long _runEnd;
    private bool _finished;

    // The frame being recorded.
    private bool _frameOpen;
    private long _frameAllocatedBefore;
    private long _logicStart;
    private double _logicCpuStart;
    private double _frameLogicMs;
    private double _frameLogicCpuMs = double.NaN;
    private bool _frameStreaming;
    private double _frameSimulated;
    private long _drawStart;
    private double _frameDrawMs = double.NaN;
    private long _presentStart;
    private double _framePresentMs = double.NaN;
    private double _frameWholeMs = double.NaN;
    private long _lastPresentEnd;

    /// <param name="jit">Counts the methods compiled on the main thread after the warm-up; none: not counted.</param>
    /// <param name="processorTime">Also time the logic in the thread's processor time, where the system gives it: two
    /// system calls a frame, a real share of a light frame, so only when asked for.</param>
    public FrameStatsRecorder(int warmUpFrames = DefaultWarmUpFrames, JitWatch? jit = null, bool processorTime = false)
    {
        _processorTime = processorTime && ThreadCpuClock.IsAvailable;
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpFrames);
        WarmUpFrames = warmUpFrames;
        _jit = jit;
    }

    public int WarmUpFrames { get; }

    private readonly bool _processorTime;

    /// <summary>Called as the warm-up ends, before the steady figures start: what the warm-up must wait for (code still being compiled).</summary>
    public Action? AtWarmUpEnd { get; set; }

    // How long the end of a run waits for the runtime's last reports of compiled methods.
    private static readonly TimeSpan JitQuiet = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan JitSettleLimit = TimeSpan.FromSeconds(3);
    private readonly JitWatch? _jit;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Starts the run's clock and takes the heap and the collections as they are now.</summary>
    public void Start()
    {
        _runStart = Stopwatch.GetTimestamp();
        TakeStartingPoint();
    }

    public void BeginFrame()
    {
        CloseFrame();
        _frameOpen = true;
        _frameAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        _frameLogicMs = 0;
        _frameLogicCpuMs = double.NaN;
        _frameStreaming = false;
        _frameSimulated = 0;
        _frameDrawMs = double.NaN;
        _framePresentMs = double.NaN;
        _frameWholeMs = double.NaN;
    }

    public void BeginLogic()
    {
        if (_processorTime) _logicCpuStart = ThreadCpuClock.NowMs();
        _logicStart = Stopwatch.GetTimestamp();
    }

    /// <param name="simulatedSeconds">The frame time the world was stepped by.</param>
    /// <param name="streaming">Whether a level part was being loaded or activated in this frame.</param>
    public void EndLogic(double simulatedSeconds, bool streaming)
    {
        _frameLogicMs = Stopwatch.GetElapsedTime(_logicStart).TotalMilliseconds;
        if (_processorTime) _frameLogicCpuMs = ThreadCpuClock.NowMs() - _logicCpuStart;
        _frameSimulated = simulatedSeconds;
        _frameStreaming = streaming;
    }

    public void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    public void EndDraw() => _frameDrawMs = Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds;

    /// <summary>Around the hand-over of the drawn picture to the display (the buffer swap, and any wait for it).</summary>
    public void BeginPresent() => _presentStart = Stopwatch.GetTimestamp();

    /// <summary>Ends the present; the whole frame runs from the end of the last present (the run's start, for the first) to here.</summary>
    public void EndPresent()
    {
        long now = Stopwatch.GetTimestamp();
        _framePresentMs = Stopwatch.GetElapsedTime(_presentStart, now).TotalMilliseconds;
        _frameWholeMs = Stopwatch.GetElapsedTime(_lastPresentEnd == 0 ? _runStart : _lastPresentEnd, now).TotalMilliseconds;
        _lastPresentEnd = now;
    }

    /// <summary>Closes the last frame and takes the heap at the end; the summary is final from here on.</summary>
    public void Finish()
    {
        if (_finished) return;
        _jit?.StopCounting();
        CloseFrame();
        _runEnd = Stopwatch.GetTimestamp();
        _jit?.Settle(JitQuiet, JitSettleLimit);
        // The collections first: taking the heap forces one.
        (_gcEnd0, _gcEnd1, _gcEnd2) = (Collections(0), Collections(1), Collections(2));
        ManagedBytesEnd = GC.GetTotalMemory(forceFullCollection: true);
        _finished = true;
    }

    /// <summary>The managed heap, after a full collection, once <see cref="MemoryMarkSeconds"/> of game time had passed; null before.</summary>
    public long? ManagedBytesAtMark => _heapAtMark;

    /// <summary>The managed heap, after a full collection, at the start (after the warm-up once it is over).</summary>
    public long ManagedBytesStart => _heapStart;

    public long ManagedBytesEnd { get; private set; }

    /// <summary>
    /// Adds one frame measured by the caller: <paramref name="logicMs"/> of logic, <paramref name="drawMs"/> of
    /// drawing (NaN: none), <paramref name="allocatedBytes"/> allocated by the main thread over the whole frame,
    /// <paramref name="logicCpuMs"/> the logic's processor time (NaN: not measured).
    /// </summary>
    public void AddFrame(double logicMs, bool streaming, long allocatedBytes, double simulatedSeconds, double drawMs = double.NaN,
        double presentMs = double.NaN, double wholeFrameMs = double.NaN, double logicCpuMs = double.NaN)
    {
        Frames++;
        _simulatedSeconds += simulatedSeconds;
        bool warmingUp = Frames <= WarmUpFrames;
        if (!double.IsNaN(presentMs)) (warmingUp ? _warmUpPresent : _present).Add(presentMs);
        if (!double.IsNaN(wholeFrameMs)) (warmingUp ? _warmUpWhole : _whole).Add(wholeFrameMs);
        if (warmingUp)
        {
            AddTimes(_warmUpLogic, _warmUpDraw, ref _warmUpStreamMaxMs, ref _warmUpStreamingFrames, logicMs, drawMs, streaming);
            if (Frames == WarmUpFrames)
            {
                AtWarmUpEnd?.Invoke();
                TakeStartingPoint();
                _simulatedAtWarmUpEnd = _simulatedSeconds;
                _warmUpEnd = Stopwatch.GetTimestamp();
            }
            return;
        }

        AddTimes(_logic, _draw, ref _streamMaxMs, ref _streamingFrames, logicMs, drawMs, streaming);
        if (!double.IsNaN(logicCpuMs))
        {
            if (double.IsNaN(_logicCpuMaxMs) || logicCpuMs > _logicCpuMaxMs) (_logicCpuMaxMs, _logicCpuMaxFrame) = (logicCpuMs, Frames);
            if (streaming) _streamCpuMaxMs = Math.Max(_streamCpuMaxMs, logicCpuMs);
        }
        if (_heapAtMark == null && _simulatedSeconds >= MemoryMarkSeconds) TakeMemoryMark();
        if (streaming)
        {
            _streamingBytes += allocatedBytes;
            _streamingFramesAfterWarmUp++;
        }
        else
        {
            _steadyBytes += allocatedBytes;
            _steadyFrames++;
        }
    }

    private static void AddTimes(FrameStatsHistogram logic, FrameStatsHistogram draw, ref double streamMaxMs, ref int streamingFrames,
        double logicMs, double drawMs, bool streaming)
    {
        logic.Add(logicMs);
        if (!double.IsNaN(drawMs)) draw.Add(drawMs);
        if (!streaming) return;
        streamingFrames++;
        if (logicMs > streamMaxMs) streamMaxMs = logicMs;
    }

    public FrameStatsSummary Summarize()
    {
        bool pastWarmUp = Frames > WarmUpFrames;
        long end = _finished ? _runEnd : Stopwatch.GetTimestamp();
        double wallSeconds = Stopwatch.GetElapsedTime(_runStart, end).TotalSeconds;
        var logic = pastWarmUp ? _logic : _warmUpLogic;
        var draw = pastWarmUp ? _draw : _warmUpDraw;
        var present = pastWarmUp ? _present : _warmUpPresent;
        var whole = pastWarmUp ? _whole : _warmUpWhole;
        return new FrameStatsSummary
        {
            Frames = Frames,
            LogicMsMedian = logic.Percentile(0.5),
            LogicMsP99 = logic.Percentile(0.99),
            LogicMsMax = logic.MaxMs,
            StreamMsMax = pastWarmUp ? _streamMaxMs : _warmUpStreamMaxMs,
            StreamingFrames = pastWarmUp ? _streamingFrames : _warmUpStreamingFrames,
            LogicCpuMsMax = double.IsNaN(_logicCpuMaxMs) ? null : _logicCpuMaxMs,
            LogicCpuMaxFrame = double.IsNaN(_logicCpuMaxMs) ? null : _logicCpuMaxFrame,
            StreamCpuMsMax = double.IsNaN(_logicCpuMaxMs) ? null : _streamCpuMaxMs,
            WarmUpLogicMsMax = _warmUpLogic.MaxMs,
            AllocBytesPerFrame = !pastWarmUp ? null : _steadyFrames == 0 ? 0 : (double)_steadyBytes / _steadyFrames,
            StreamAllocBytesPerFrame = !pastWarmUp ? null : _streamingFramesAfterWarmUp == 0 ? 0 : (double)_streamingBytes / _streamingFramesAfterWarmUp,
            AllocMbAfterWarmUp = !pastWarmUp ? null : (_steadyBytes + _streamingBytes) / BytesPerMb,
            Gc0 = (_finished ? _gcEnd0 : Collections(0)) - _gcStart0 - _ownGc0,
            Gc1 = (_finished ? _gcEnd1 : Collections(1)) - _gcStart1 - _ownGc1,
            Gc2 = (_finished ? _gcEnd2 : Collections(2)) - _gcStart2 - _ownGc2,
            ManagedMbStart = _heapStart / BytesPerMb,
            ManagedMbAtMark = _heapAtMark / BytesPerMb,
            ManagedMbEnd = ManagedBytesEnd / BytesPerMb,
            SimSpeed = wallSeconds > 0 ? _simulatedSeconds / wallSeconds : 0,
            SimSpeedAfterWarmUp = pastWarmUp && Stopwatch.GetElapsedTime(_warmUpEnd, end).TotalSeconds is > 0 and var warmSeconds
                ? (_simulatedSeconds - _simulatedAtWarmUpEnd) / warmSeconds
                : null,
            JitMethods = _jit?.CompiledSince,
            DrawMsMedian = draw.Count > 0 ? draw.Percentile(0.5) : null,
            DrawMsP99 = draw.Count > 0 ? draw.Percentile(0.99) : null,
            PresentMsMedian = present.Count > 0 ? present.Percentile(0.5) : null,
            PresentMsP99 = present.Count > 0 ? present.Percentile(0.99) : null,
            FrameMsMedian = whole.Count > 0 ? whole.Percentile(0.5) : null,
            FrameMsP99 = whole.Count > 0 ? whole.Percentile(0.99) : null,
            FrameMsMax = whole.Count > 0 ? whole.MaxMs : null,
        };
    }

    private void CloseFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _frameAllocatedBefore;
        AddFrame(_frameLogicMs, _frameStreaming, allocated, _frameSimulated, _frameDrawMs, _framePresentMs, _frameWholeMs, _frameLogicCpuMs);
    }

    /// <summary>The heap after a full collection, and the collection counts right after it.</summary>
    private void TakeStartingPoint()
    {
        _heapStart = GC.GetTotalMemory(forceFullCollection: true);
        _jit?.StartCounting();
        _gcStart0 = Collections(0);
        _gcStart1 = Collections(1);
        _gcStart2 = Collections(2);
    }

    private void TakeMemoryMark()
    {
        var (gc0, gc1, gc2) = (Collections(0), Collections(1), Collections(2));
        _heapAtMark = GC.GetTotalMemory(forceFullCollection: true);
        _ownGc0 += Collections(0) - gc0;
        _ownGc1 += Collections(1) - gc1;
        _ownGc2 += Collections(2) - gc2;
    }

    private static int Collections(int generation) => GC.CollectionCount(generation);
}
