using Lanelight.Engine;

namespace Lanelight.Game.Persistence;

/// <summary>
/// Puts save files on disk one at a time, in the order they were requested. Each write goes to a temporary
/// file in the same folder, made new (a stale one, or a link left in its place, is removed, never written
/// through), and is then moved over the old one, so a crash or a full disk halfway leaves the previous file whole.
/// A file that was found unreadable, or anything else standing in the save file's place (a folder, a pipe), is
/// set aside under a name of its own before it is replaced: renamed, never copied, and never over an earlier one.
/// </summary>
internal static class SaveFileStore
{
    internal const string TemporarySuffix = ".tmp";
    internal const string UnreadableSuffix = ".unreadable";

    private static readonly object FileGate = new();
    private static readonly Dictionary<string, long> LastAppliedRequest = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UnreadableFiles = new(StringComparer.Ordinal);
    private static long _lastRequest;

    /// <summary>
    /// Opens the temporary file a save is written into. Tests replace it to make the disk fail halfway.
    /// </summary>
    internal static Func<string, Stream> OpenTemporaryFile = DefaultOpenTemporaryFile;

    internal static Stream DefaultOpenTemporaryFile(string path) => DataFile.CreateNew(path);

    /// <summary>Numbers a save or delete request at the moment it is made; later numbers win.</summary>
    internal static long NextRequest() => Interlocked.Increment(ref _lastRequest);

    /// <summary>Remembers that the file at this path exists but could not be read, so its bytes are kept before they are replaced.</summary>
    internal static void MarkUnreadable(string path)
    {
        lock (FileGate) UnreadableFiles.Add(path);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="contents"/>, unless a later request
    /// has been applied already. Throws when it fails; the old file is then as it was.
    /// </summary>
    internal static void Write(string path, byte[] contents, long request)
    {
        lock (FileGate)
        {
            if (IsSuperseded(path, request)) return;

            string temporary = path + TemporarySuffix;
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

                using (var stream = OpenTemporaryFile(temporary))
                {
                    stream.Write(contents);
                    // On disk before the move, or a power cut could leave the new name on empty blocks.
                    if (stream is FileStream file) file.Flush(flushToDisk: true);
                    else stream.Flush();
                }
                KeepUnreadableCopy(path);
                File.Move(temporary, path, overwrite: true);
            }
            catch
            {
                TryDeleteTemporary(temporary);
                throw;
            }
            LastAppliedRequest[path] = request;
        }
    }

    /// <summary>
    /// Why no save could be written at this path, found by making the temporary file and removing it again; null
    /// when one can.
    /// </summary>
    internal static string? WhyCannotWrite(string path)
    {
        lock (FileGate)
        {
            string temporary = path + TemporarySuffix;
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using (DataFile.CreateNew(temporary)) { }
                File.Delete(temporary);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDeleteTemporary(temporary);
                return Storage.ProblemOf(e, path);
            }
        }
    }

    /// <summary>Deletes the file when it exists, unless a later request has been applied already.</summary>
    internal static void Delete(string path, long request)
    {
        lock (FileGate)
        {
            if (IsSuperseded(path, request)) return;
            if (File.Exists(path)) File.Delete(path);
            UnreadableFiles.Remove(path);
            LastAppliedRequest[path] = request;
        }
    }

    private static bool IsSuperseded(string path, long request) =>
        LastAppliedRequest.TryGetValue(path, out long last) && request <= last;

    private static void KeepUnreadableCopy(string path)
    {
        var kind = DataFile.KindOf(path);
        // A link is replaced by the move itself (what it points at is left alone); anything else that is no file
        // would make the move fail for ever, or be lost.
        bool standIn = kind is not (DataFileKind.File or DataFileKind.Missing or DataFileKind.Link);
        if (!UnreadableFiles.Contains(path) && !standIn) return;
        if (kind != DataFileKind.Missing && (standIn || kind == DataFileKind.File))
        {
            string? keptAs = DataFile.SetAside(path, UnreadableSuffix);
            if (standIn) Storage.PlatformSafeMessage($"Kept {DataFile.Describe(kind)} that stood in place of the save file as {keptAs}");
            else Storage.PlatformSafeMessage($"Kept the unreadable save file as {keptAs}");
        }
        UnreadableFiles.Remove(path);
    }

    private static void TryDeleteTemporary(string temporary)
    {
        try
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not remove the temporary save file {temporary}: {e.Message}");
        }
    }
}
