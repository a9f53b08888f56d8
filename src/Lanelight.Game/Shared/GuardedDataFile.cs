using Lanelight.Engine;

namespace Lanelight.Game.Shared;

/// <summary>
/// A file of the player's data that is read whole and replaced in one step (<see cref="AtomicFile"/>). One that could
/// not be read, or anything else standing in its place (a folder, a pipe), is renamed aside to
/// <c>name.unreadable</c> (then <c>.unreadable.2</c>, ...) before it is first replaced, so nothing in it is lost.
/// </summary>
public sealed class GuardedDataFile(string path, long maxBytes, string what)
{
    public const string UnreadableSuffix = ".unreadable";

    private readonly object _gate = new();
    private bool _keepCopyBeforeWrite;

    public string FilePath { get; } = path;

    /// <summary>Where the first unreadable file is kept; later ones get a number after it.</summary>
    public string UnreadableCopyPath => FilePath + UnreadableSuffix;

    /// <summary>
    /// The file's bytes; null when there is none (<paramref name="failure"/> null) or it cannot be read (the reason,
    /// naming the file; the file is then set aside before the next write).
    /// </summary>
    public byte[]? Read(out string? failure)
    {
        failure = null;
        try
        {
            return DataFile.ReadAll(FilePath, maxBytes);
        }
        catch (DataFileException e)
        {
            failure = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"{FilePath}: {e.Message}";
        }
        MarkUnreadable();
        return null;
    }

    /// <summary>What is in the file cannot be used: it is set aside before the next write.</summary>
    public void MarkUnreadable()
    {
        lock (_gate) _keepCopyBeforeWrite = true;
    }

    /// <summary>Replaces the file (from any thread; writes never interleave). Throws when the write fails; the old file is then as it was.</summary>
    public void Write(byte[] contents)
    {
        lock (_gate)
        {
            // Anything that is no file in the file's place (a folder, a pipe) would block or be lost: set aside too.
            var kind = DataFile.KindOf(FilePath);
            bool standIn = kind is not (DataFileKind.File or DataFileKind.Missing or DataFileKind.Link);
            if ((_keepCopyBeforeWrite || standIn) && kind != DataFileKind.Missing && kind != DataFileKind.Link)
            {
                // Renamed, not copied: the old bytes stay as they were, whatever their size.
                string? keptAs = DataFile.SetAside(FilePath, UnreadableSuffix);
                Log.Info($"Kept the unreadable {what} file as {keptAs}");
            }
            _keepCopyBeforeWrite = false;
            AtomicFile.Write(FilePath, contents);
        }
    }
}
