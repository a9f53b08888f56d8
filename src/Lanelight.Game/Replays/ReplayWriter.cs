using Lanelight.Game.Shared;

namespace Lanelight.Game.Replays;

/// <summary>
/// Writes finished runs' replays off the game thread (<see cref="BackgroundWrites"/>), in the order they were asked
/// for. A replay is never changed once made, so the writer reads it freely.
/// </summary>
public sealed class ReplayWriter
{
    /// <summary>The game's one writer.</summary>
    public static ReplayWriter Shared { get; } = new();

    private ReplayWriter()
    {
    }

    /// <summary>
    /// Has <paramref name="replay"/> written into <paramref name="library"/>, and as its best when
    /// <paramref name="isBest"/>, after the writes asked for before it; returns at once with the run's path.
    /// </summary>
    public string Add(ReplayLibrary library, ReplayFile replay, bool isBest)
    {
        BackgroundWrites.Shared.Queue(() => library.Add(replay, isBest));
        return library.PathOf(replay);
    }

    /// <summary>Blocks until the writes asked for are done; false when the timeout passed first. For tests and tools.</summary>
    public bool WaitForWrites(TimeSpan timeout) => BackgroundWrites.Shared.WaitForWrites(timeout);
}
