using System.Globalization;
using Lanelight.Engine;

namespace Lanelight.Game.Persistence;

/// <summary>
/// Keeps the game data record in "gameData.dat" in the persistent data folder. Failures are logged with
/// "Failed to Load: ", "Failed to Save: " or "Failed to Delete: " and the game goes on.
/// </summary>
public static class Storage
{
    public const string GameDataFileName = "gameData.dat";

    private const string PathPattern = "{0}/{1}";

    private static string? persistentDataPath;

    // The game data file's path, made once per folder: a save is asked for mid-run (the tutorial's end).
    private static string? gameDataPath;

    private static readonly BackgroundSaveWriter BackgroundWriter = new(WriteInBackground);

    private static volatile string? saveProblem;

    /// <summary>
    /// Sets the folder save files live in, and checks that a save can be written there (a temporary file is made
    /// and removed): when it cannot, <see cref="SaveProblem"/> says why from the start.
    /// </summary>
    public static void Init(string persistentDataPath)
    {
        Storage.persistentDataPath = persistentDataPath;
        gameDataPath = PathOf(GameDataFileName);
        saveProblem = null;
        if (Platform.IsWeb) return;
        string path = gameDataPath;
        if (SaveFileStore.WhyCannotWrite(path) is { } problem)
        {
            saveProblem = problem;
            Log.Warning($"Progress cannot be saved: {problem}");
        }
    }

    /// <summary>
    /// Why the last save could not be written (or, before any, why none can be), in words for the player; null
    /// while saves succeed.
    /// </summary>
    public static string? SaveProblem => saveProblem;

    /// <summary>The full path of a save file: folder, a forward slash, file name.</summary>
    public static string PathOf(string fileName) =>
        string.Format(CultureInfo.InvariantCulture, PathPattern,
            persistentDataPath ?? throw new InvalidOperationException("Storage.Init has not run"), fileName);

    /// <summary>
    /// Reads the record in a save file. None when there is no file (without a message) or it cannot be read
    /// (logged; the file is then kept as "*.unreadable" before the next save replaces it).
    /// </summary>
    public static T? Load<T>(string fileName) where T : class
    {
        if (!TryLoad(fileName, out var data, out string? failure))
        {
            // Something that is no save file standing in its place is worth a warning: the player put it there.
            if (persistentDataPath != null && DataFile.ReadProblem(PathOf(fileName)) != null) Log.Warning("Failed to Load: " + failure);
            else PlatformSafeMessage("Failed to Load: " + failure);
            if (persistentDataPath != null) SaveFileStore.MarkUnreadable(PathOf(fileName));
            return null;
        }
        if (data == null) return null;
        if (data is T record) return record;
        PlatformSafeMessage($"Failed to Load: the saved object is a {nameof(GlobalGameData)}, not a {typeof(T).Name} ({PathOf(fileName)})");
        return null;
    }

    public static GlobalGameData? Load() => Load<GlobalGameData>(GameDataFileName);

    /// <summary>
    /// Reads the record in a save file without logging. True with a record, or with none when there is no
    /// file; false with the reason when the file exists but cannot be read.
    /// </summary>
    public static bool TryLoad(string fileName, out GlobalGameData? data, out string? failure)
    {
        data = null;
        failure = null;
        string? path = null;
        try
        {
            path = PathOf(fileName);
            // The decoder refuses a file far larger than a save itself, before reading it.
            using var stream = DataFile.OpenRead(path, long.MaxValue);
            if (stream == null) return true;
            data = GlobalGameData.FromValues(SaveFileFormat.Decode(stream));
            return true;
        }
        catch (DataFileException e)
        {
            failure = e.Message;
            return false;
        }
        catch (Exception e)
        {
            failure = Describe(e, path);
            return false;
        }
    }

    /// <summary>Writes the record on the calling thread, replacing the whole file; false (logged) when it failed.</summary>
    public static bool Save(string fileName, GlobalGameData entity)
    {
        if (TrySave(fileName, entity, out string? failure)) return true;
        PlatformSafeMessage("Failed to Save: " + failure);
        return false;
    }

    /// <summary>Writes the record on the calling thread without logging; false with the reason when it failed.</summary>
    public static bool TrySave(string fileName, GlobalGameData entity, out string? failure)
    {
        failure = null;
        string? path = null;
        try
        {
            long request = SaveFileStore.NextRequest();
            path = PathOf(fileName);
            SaveFileStore.Write(path, SaveFileFormat.Encode(entity.ToValues()), request);
            saveProblem = null;
            return true;
        }
        catch (Exception e)
        {
            failure = Describe(e, path);
            saveProblem = ProblemOf(e, path);
            return false;
        }
    }

    /// <summary>
    /// While set, saves of the wallet are skipped: a run watched again plays with the wallet it began with, which is
    /// not the player's.
    /// </summary>
    internal static bool WalletSavesHeld { get; set; }

    public static void SaveGameDataInternal()
    {
        if (WalletSavesHeld) return;
        Save(GameDataFileName, GlobalGameData.Instance);
    }

    public static void SaveGameData() => SaveGameDataInternal();

    /// <summary>
    /// Takes the record's values now, on the calling thread, and writes them in the background; returns at once.
    /// </summary>
    public static void SaveGameDataAsync()
    {
        if (WalletSavesHeld) return;
        try
        {
            long request = SaveFileStore.NextRequest();
            BackgroundWriter.Request(new PendingSave(gameDataPath ?? PathOf(GameDataFileName), GlobalGameData.Instance.ToValues(), request));
        }
        catch (Exception e)
        {
            PlatformSafeMessage("Failed to Save: " + Describe(e, null));
        }
    }

    /// <summary>
    /// Waits until every background save asked for so far has been written or has failed: the game data file's, the
    /// lessons' progress file's, the runs' records, replays and missions. For tests and tools; the game thread never
    /// calls it. False when the timeout passed first.
    /// </summary>
    public static bool WaitForPendingSaves(TimeSpan? timeout = null)
    {
        var limit = timeout ?? Timeout.InfiniteTimeSpan;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan Left()
        {
            var left = limit == Timeout.InfiniteTimeSpan ? limit : limit - waited.Elapsed;
            return left == Timeout.InfiniteTimeSpan || left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
        return BackgroundWriter.WaitUntilIdle(limit) && UI.Teaching.TaughtKindsFile.WaitForWrites(Left())
            && Shared.BackgroundWrites.Shared.WaitForWrites(Left());
    }

    public static void Delete(string fileName)
    {
        string? path = null;
        try
        {
            long request = SaveFileStore.NextRequest();
            path = PathOf(fileName);
            SaveFileStore.Delete(path, request);
        }
        catch (Exception e)
        {
            PlatformSafeMessage("Failed to Delete: " + Describe(e, path));
        }
    }

    public static void DeleteGameData() => Delete(GameDataFileName);

    /// <summary>Logs a storage message at information level (dropped on the web build).</summary>
    public static void PlatformSafeMessage(string message)
    {
        if (Platform.IsWeb) return;
        Log.Info(message);
    }

    private static void WriteInBackground(PendingSave save)
    {
        try
        {
            SaveFileStore.Write(save.Path, SaveFileFormat.Encode(save.Values), save.Request);
            saveProblem = null;
        }
        catch (Exception e)
        {
            saveProblem = ProblemOf(e, save.Path);
            PlatformSafeMessage("Failed to Save: " + Describe(e, save.Path));
        }
    }

    /// <summary>The player's words for a failed save: the data folder being a file says so; else the system's reason.</summary>
    internal static string ProblemOf(Exception e, string? path)
    {
        string? folder = path == null ? null : Path.GetDirectoryName(path);
        if (folder != null && DataFile.KindOf(folder) is not (DataFileKind.Folder or DataFileKind.Missing or DataFileKind.Link))
            return $"the data folder {folder} is {DataFile.Describe(DataFile.KindOf(folder))}, not a folder";
        return Describe(e, path);
    }

    // The platform's description of the error, then the file it concerns.
    private static string Describe(Exception e, string? path) =>
        path == null ? e.Message : $"{e.Message} ({path})";
}
