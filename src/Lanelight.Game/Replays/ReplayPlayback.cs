using Lanelight.Engine;

namespace Lanelight.Game.Replays;

/// <summary>
/// Plays a replay's inputs and frame times into the world in place of the host's, frame by frame from the frame after
/// the run began. Past the recording's last frame the host's time is used again and <see cref="RanOut"/> is set.
/// </summary>
public sealed class ReplayPlayback : IInputPlayback
{
    private readonly ReplayFile _replay;
    private readonly int _startFrame;
    private int _nextInput;
    private int _stretch;
    private int _framesLeftInStretch;

    public ReplayPlayback(ReplayFile replay, int startFrame)
    {
        _replay = replay;
        _startFrame = startFrame;
        _framesLeftInStretch = replay.FrameTimes.Count > 0 ? replay.FrameTimes[0].Frames : 0;
    }

    /// <summary>The last frame of the run played so far (1 is the first after the run began).</summary>
    public int Frame { get; private set; }

    /// <summary>The world asked for a frame past the recording's last.</summary>
    public bool RanOut { get; private set; }

    public float BeginFrame(World world, int frame, float hostDeltaTime)
    {
        Frame = frame - _startFrame;
        var inputs = _replay.Inputs;
        while (_nextInput < inputs.Count && inputs[_nextInput].Frame <= Frame)
        {
            inputs[_nextInput].ApplyTo(world);
            _nextInput++;
        }
        return NextFrameTime(hostDeltaTime);
    }

    private float NextFrameTime(float hostDeltaTime)
    {
        var times = _replay.FrameTimes;
        while (_framesLeftInStretch == 0 && _stretch + 1 < times.Count)
        {
            _stretch++;
            _framesLeftInStretch = times[_stretch].Frames;
        }
        if (_framesLeftInStretch == 0)
        {
            RanOut = true;
            return hostDeltaTime;
        }
        _framesLeftInStretch--;
        return times[_stretch].Seconds;
    }
}
