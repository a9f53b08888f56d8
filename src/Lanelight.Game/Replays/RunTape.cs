using Lanelight.Engine;

namespace Lanelight.Game.Replays;

/// <summary>
/// Takes down a run as it is played: each input the host gives, with the frame of the run it takes effect in, and
/// the time of every frame, equal times kept as one stretch (a run at a steady frame time adds nothing per frame).
/// A window's frame times differ from frame to frame, so a long run there takes down a stretch a frame: they are
/// kept in blocks of a fixed size, one more now and then, instead of one list copied into twice its size, which
/// an hour of play would take into arrays of megabytes in the middle of the run.
/// </summary>
public sealed class RunTape : IInputRecorder
{
    private readonly List<InputTapeEntry> _inputs = [];
    // A block's bytes stay under the size the collector keeps apart as a large object.
    internal const int StretchesPerBlock = 4096;
    private readonly List<FrameTimeRun[]> _blocks = [new FrameTimeRun[StretchesPerBlock]];
    private int _inLastBlock;
    private readonly int _startFrame;
    private float _stretchSeconds = float.NaN;
    private int _stretchFrames;

    /// <param name="startFrame">The world's frame the run began in; the tape's frame 1 is the one after it.</param>
    public RunTape(int startFrame) => _startFrame = startFrame;

    /// <summary>Frames taken down so far.</summary>
    public int Frames { get; private set; }

    public IReadOnlyList<InputTapeEntry> Inputs => _inputs;

    public void Record(in InputTapeEntry entry)
    {
        int frame = entry.Frame - _startFrame;
        if (frame < 1) return;
        _inputs.Add(entry with { Frame = frame });
    }

    public void FrameStepped(int frame, float unscaledDeltaTime)
    {
        if (frame <= _startFrame) return;
        Frames++;
        // Compared as bits: a replay must give each frame the very time it had.
        if (BitConverter.SingleToInt32Bits(unscaledDeltaTime) == BitConverter.SingleToInt32Bits(_stretchSeconds))
        {
            _stretchFrames++;
            return;
        }
        CloseStretch();
        _stretchSeconds = unscaledDeltaTime;
        _stretchFrames = 1;
    }

    /// <summary>The frame times so far, as stretches of equal times.</summary>
    public List<FrameTimeRun> FrameTimes()
    {
        int closed = (_blocks.Count - 1) * StretchesPerBlock + _inLastBlock;
        var runs = new List<FrameTimeRun>(closed + 1);
        for (int b = 0; b < _blocks.Count; b++)
            runs.AddRange(_blocks[b].AsSpan(0, b < _blocks.Count - 1 ? StretchesPerBlock : _inLastBlock));
        if (_stretchFrames > 0) runs.Add(new FrameTimeRun(_stretchSeconds, _stretchFrames));
        return runs;
    }

    private void CloseStretch()
    {
        if (_stretchFrames > 0)
        {
            if (_inLastBlock == StretchesPerBlock)
            {
                _blocks.Add(new FrameTimeRun[StretchesPerBlock]);
                _inLastBlock = 0;
            }
            _blocks[^1][_inLastBlock++] = new FrameTimeRun(_stretchSeconds, _stretchFrames);
        }
        _stretchFrames = 0;
    }
}
