namespace Lanelight.Game.Shared;

/// <summary>
/// Replaces a file in one step: the new bytes go to a temporary file beside it, reach the disk, and the temporary
/// file is then moved over the old one. A crash or a full disk halfway leaves the old file whole.
/// </summary>
internal static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes the file; throws when it fails, leaving the old file as it was and no temporary file behind.</summary>
    public static void Write(string path, byte[] contents)
    {
        string temporary = path + TemporarySuffix;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Made new: a stale temporary file, or a link left in its place, is removed rather than written through.
            using (var stream = Lanelight.Engine.DataFile.CreateNew(temporary))
            {
                stream.Write(contents);
                // On disk before the move, or a power cut could leave the new name on empty blocks.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write has failed already; a temporary file left behind is overwritten by the next one.
            }
            throw;
        }
    }
}
