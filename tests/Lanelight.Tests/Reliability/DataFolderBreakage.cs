using System.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.Reliability;

/// <summary>
/// Ways to make the data folder refuse a save that work even for root, who ignores file permissions: the
/// folder replaced by a file, the storage's own failing-disk hook, and the immutable attribute where the file system and the user allow it
/// (plain read-only permissions only where they bind, that is, not as root). Each is undone on dispose.
/// </summary>
internal sealed class DataFolderBreakage : IDisposable
{
    public const string FolderReplacedByFile = "data folder replaced by a file";
    public const string DiskFullHalfWay = "disk full half way (failing-disk hook)";
    public const string ImmutableFolder = "data folder immutable (chattr +i)";
    public const string ImmutableSaveFile = "save file immutable (chattr +i)";
    public const string ReadOnlyFolder = "data folder read-only (chmod 555)";

    private readonly Action _undo;

    private DataFolderBreakage(string kind, Action undo)
    {
        Kind = kind;
        _undo = undo;
    }

    public string Kind { get; }

    /// <summary>The breakages this machine can make, decided once by trying them on a scratch folder.</summary>
    public static IReadOnlyList<string> Available { get; } = FindAvailable();

    /// <summary>What stands at the data folder's path and must be left as it was: the save file, or the file put in the folder's place.</summary>
    public static string GuardedPath(string kind, string dataFolder) =>
        kind == FolderReplacedByFile ? dataFolder : Path.Combine(dataFolder, Storage.GameDataFileName);

    public static DataFolderBreakage Apply(string kind, string dataFolder)
    {
        string saveFile = Path.Combine(dataFolder, Storage.GameDataFileName);
        switch (kind)
        {
            case FolderReplacedByFile:
                string aside = dataFolder + ".aside";
                Directory.Move(dataFolder, aside);
                File.WriteAllText(dataFolder, "a file where the data folder was");
                return new(kind, () =>
                {
                    File.Delete(dataFolder);
                    Directory.Move(aside, dataFolder);
                });
            case DiskFullHalfWay:
                SaveFileStore.OpenTemporaryFile = new FaultyDisk { FullAfterBytes = 40 }.Open;
                return new(kind, () => SaveFileStore.OpenTemporaryFile = SaveFileStore.DefaultOpenTemporaryFile);
            case ImmutableFolder:
                Chattr("+i", dataFolder);
                return new(kind, () => Chattr("-i", dataFolder));
            case ImmutableSaveFile:
                Chattr("+i", saveFile);
                return new(kind, () => Chattr("-i", saveFile));
            case ReadOnlyFolder:
                var mode = File.GetUnixFileMode(dataFolder);
                File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                                 UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                return new(kind, () => File.SetUnixFileMode(dataFolder, mode));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    public void Dispose() => _undo();

    private static List<string> FindAvailable()
    {
        var kinds = new List<string> { FolderReplacedByFile, DiskFullHalfWay };
        if (!OperatingSystem.IsLinux()) return kinds;
        // (A link to /dev/full where the temporary file goes is no breakage: a stale link is removed, never
        // written through.)
        string scratch = Directory.CreateTempSubdirectory("lanelight-probe-").FullName;
        try
        {
            if (TryChattr("+i", scratch))
            {
                bool bites = !CanCreateFileIn(scratch);
                TryChattr("-i", scratch);
                if (bites) kinds.Add(ImmutableFolder);
                if (bites) kinds.Add(ImmutableSaveFile);
            }
            var mode = File.GetUnixFileMode(scratch);
            File.SetUnixFileMode(scratch, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            bool binds = !CanCreateFileIn(scratch); // false for root
            File.SetUnixFileMode(scratch, mode);
            if (binds) kinds.Add(ReadOnlyFolder);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return kinds;
    }

    private static bool CanCreateFileIn(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string path)
    {
        if (!TryChattr(flag, path)) throw new InvalidOperationException($"chattr {flag} {path} failed");
    }

    private static bool TryChattr(string flag, string path)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { flag, path }, RedirectStandardError = true, UseShellExecute = false });
            if (chattr == null) return false;
            chattr.StandardError.ReadToEnd();
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr on this machine
        }
    }
}
