using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Game.Replays;

/// <summary>
/// The "replays" folder of the data folder: one file per finished run, named by the time it ended, of which the last
/// <see cref="KeptRuns"/> are kept, and "best.replay.json", the farthest run recorded. Files are replaced in one step.
/// A failure to write is logged and the game goes on without that replay.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string BestFileName = "best" + ReplayFile.Extension;
    public const int KeptRuns = 20;
    private const string RunPrefix = "run-";

    public ReplayLibrary(string folder) => Folder = folder;

    /// <summary>The data folder's replays.</summary>
    public static ReplayLibrary Default => new(Path.Combine(Platform.PersistentDataPath, FolderName));

    public string Folder { get; }

    public string BestPath => Path.Combine(Folder, BestFileName);

    /// <summary>Writes a run's replay, and as the best when it is; returns its path, or null when it could not be written.</summary>
    public string? Add(ReplayFile replay, bool isBest)
    {
        byte[] bytes = replay.ToBytes();
        string path = PathOf(replay);
        try
        {
            AtomicFile.Write(path, bytes);
            if (isBest) AtomicFile.Write(BestPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to Save: {path}: {e.Message}; this run has no replay");
            return null;
        }
        Prune();
        return path;
    }

    /// <summary>Where a run's replay is kept: named by the time the run ended.</summary>
    public string PathOf(ReplayFile replay) => Path.Combine(Folder, RunPrefix + replay.Run.EndedUtc.ToUniversalTime()
        .ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ReplayFile.Extension);

    /// <summary>The replay in the best file, or null when there is none this version can read.</summary>
    public ReplayFile? ReadBest() => File.Exists(BestPath) && ReplayFile.TryRead(BestPath, out var best, out _) ? best : null;

    /// <summary>The runs' replays, oldest first (their names sort by the time the run ended).</summary>
    public IReadOnlyList<string> RunFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return [];
            var files = Directory.GetFiles(Folder, RunPrefix + "*" + ReplayFile.Extension);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Failed to Load: {Folder}: {e.Message}");
            return [];
        }
    }

    private void Prune()
    {
        var files = RunFiles();
        for (int i = 0; i < files.Count - KeptRuns; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Failed to Delete: {files[i]}: {e.Message}");
            }
        }
    }
}
