using Lanelight.Engine;

namespace Lanelight.Game.Replays;

/// <summary>
/// Takes down a run as it is played: each input the host gives, with the frame of the run it takes effect in, and
/// the time of every frame, equal times kept as one stretch (a run at a steady frame time adds nothing per frame).
/// </summary>
public sealed class RunTape : IInputRecorder
{
    private readonly List<InputTapeEntry> _inputs = [];
    private readonly List<FrameTimeRun> _frameTimes = [];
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
        var runs = new List<FrameTimeRun>(_frameTimes);
        if (_stretchFrames > 0) runs.Add(new FrameTimeRun(_stretchSeconds, _stretchFrames));
        return runs;
    }

    private void CloseStretch()
    {
        if (_stretchFrames > 0) _frameTimes.Add(new FrameTimeRun(_stretchSeconds, _stretchFrames));
        _stretchFrames = 0;
    }
}
