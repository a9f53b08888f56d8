using Lanelight.Engine;
using Lanelight.Game.Replays;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// The run of --replay: the file is read before the game boots (a damaged one, or one of another version, is refused
/// with the reason), handed to the game once it has booted, and the loop ends when the replayed run has ended. The
/// run it gave is printed, with whether it is the run that was recorded.
/// </summary>
public sealed class ReplayRun
{
    private readonly ReplayFile _replay;
    private ReplayResult? _result;

    private ReplayRun(ReplayFile replay) => _replay = replay;

    public ReplayResult? Result => _result;

    /// <summary>The replay of <paramref name="path"/>; null, logged with the file's name and the reason, when it cannot be played.</summary>
    public static ReplayRun? TryOpen(string path)
    {
        if (!ReplayFile.TryRead(path, out var replay, out string problem))
        {
            Log.Error($"Cannot play the replay {path}: {problem}");
            return null;
        }
        Log.Info($"Replay {path}: a run of {replay!.FrameCount} frames by version {replay.GameVersion}");
        return new ReplayRun(replay);
    }

    /// <summary>After the boot: the game plays the replay as its next run.</summary>
    public void Begin()
    {
        var director = ReplayDirector.Find() ?? throw new InvalidOperationException("The game has no replay director.");
        director.ReplayFinished += result => _result = result;
        director.Play(_replay);
    }

    /// <summary>After each frame: false once the replayed run is over.</summary>
    public bool AfterFrame() => _result == null;

    /// <summary>The line that tells how the replay went.</summary>
    public string Describe() => _result is not { } r
        ? "replay: the run did not end before the loop stopped"
        : r.Matches ? $"replay: {r.Run.ToJsonLine()} (the run that was recorded)" : $"replay: not the run that was recorded: {r.Divergence}";
}
