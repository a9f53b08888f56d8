using System.Runtime.InteropServices;

namespace Lanelight.Engine;

/// <summary>What stands at a data file's path.</summary>
public enum DataFileKind
{
    Missing,
    File,
    Folder,
    NamedPipe,
    Device,
    Socket,
    Link,
    Other,
}

/// <summary>A data file that stands but cannot be used as one: the reason is the message, and it names the file.</summary>
public sealed class DataFileException(string path, string message) : IOException(message)
{
    public string FilePath { get; } = path;
}

/// <summary>
/// The careful ways to open the player's files (save, settings, run history, log). Only regular files are read,
/// so a named pipe never blocks start-up and a device never streams for ever; reads are capped in size; nothing is
/// written through a symbolic link: temporary files are made new, replacing whatever stale entry stood there, and
/// files set aside are renamed, never copied.
/// </summary>
public static class DataFile
{
    /// <summary>What stands at the path, the link itself for a symbolic link.</summary>
    public static DataFileKind KindOf(string path) => Inspect(path, followLinks: false);

    /// <summary>What stands at the path, looking through symbolic links to what they point at.</summary>
    public static DataFileKind TargetKindOf(string path) => Inspect(path, followLinks: true);

    /// <summary>The words for a kind, as in "settings.json is a named pipe".</summary>
    public static string Describe(DataFileKind kind) => kind switch
    {
        DataFileKind.Missing => "missing",
        DataFileKind.File => "a file",
        DataFileKind.Folder => "a folder",
        DataFileKind.NamedPipe => "a named pipe",
        DataFileKind.Device => "a device",
        DataFileKind.Socket => "a socket",
        DataFileKind.Link => "a symbolic link",
        _ => "not a regular file",
    };

    /// <summary>
    /// Why the path cannot be read as a data file (a folder, a pipe, a link to a device...), or null when it is a
    /// regular file or a link to one, or missing.
    /// </summary>
    public static string? ReadProblem(string path)
    {
        var kind = TargetKindOf(path);
        if (kind is DataFileKind.File or DataFileKind.Missing)
        {
            // A link that leads nowhere is a stand-in too, not a missing file.
            if (kind == DataFileKind.Missing && KindOf(path) == DataFileKind.Link) return $"{path} is a symbolic link to nothing";
            return null;
        }
        return KindOf(path) == DataFileKind.Link
            ? $"{path} is a symbolic link to {Describe(kind)}"
            : $"{path} is {Describe(kind)}, not a file";
    }

    /// <summary>
    /// Opens a regular file (or a link to one) for reading, or null when nothing stands there. Throws
    /// <see cref="DataFileException"/> naming the file when something else stands there or it is longer than
    /// <paramref name="maxBytes"/>; other failures throw as the system reports them.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes)
    {
        if (ReadProblem(path) is { } problem) throw new DataFileException(path, problem);
        if (TargetKindOf(path) == DataFileKind.Missing) return null;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw new DataFileException(path, $"{path} is {Size(length)}, more than the {Size(maxBytes)} such a file may be; it is not read");
        }
        return stream;
    }

    /// <summary>The whole file, or null when nothing stands there; the same refusals as <see cref="OpenRead"/>.</summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        if (stream == null) return null;
        using var buffer = new MemoryStream((int)Math.Min(stream.Length, maxBytes));
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Creates a file that did not exist a moment ago, for writing: a stale file or link of that name (a leftover
    /// temporary file, a link to anywhere) is removed first, and the new one is made so that a link appearing
    /// meanwhile makes the call fail rather than be followed. A folder of that name is left alone, and the call fails.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        RemoveStale(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>
    /// Opens a regular file to add to its end, creating it when missing. Throws <see cref="DataFileException"/>
    /// when anything else stands there, a symbolic link included: appending must not write through it.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = KindOf(path);
        if (kind is not (DataFileKind.File or DataFileKind.Missing))
            throw new DataFileException(path, $"{path} is {Describe(kind)}, not a file; nothing is written to it");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Moves whatever stands at the path (a damaged file, a folder, a pipe, a link) to the first free name of
    /// <c>path + suffix</c>, <c>path + suffix + ".2"</c>, <c>".3"</c>..., by renaming: nothing is copied, so a file
    /// of any size is set aside at once, and no copy kept earlier is replaced. Returns the new name, or null when
    /// nothing stood there.
    /// </summary>
    public static string? SetAside(string path, string suffix)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Missing) return null;
        for (int n = 1; ; n++)
        {
            string keptAs = n == 1 ? path + suffix : $"{path}{suffix}.{n}";
            if (KindOf(keptAs) != DataFileKind.Missing) continue;
            try
            {
                if (kind == DataFileKind.Folder) Directory.Move(path, keptAs);
                else File.Move(path, keptAs, overwrite: false);
                return keptAs;
            }
            catch (IOException) when (KindOf(keptAs) != DataFileKind.Missing)
            {
                // Taken between the look and the move: try the next name.
            }
        }
    }

    /// <summary>A size in the largest unit that keeps it at one or more: "1.5 GB", "200 KB", "12 bytes".</summary>
    public static string Size(long bytes)
    {
        string[] units = ["bytes", "KB", "MB", "GB", "TB"];
        double value = bytes;
        int unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return unit == 0 ? $"{bytes} bytes" : $"{value.ToString(value < 10 ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture)} {units[unit]}";
    }

    private static void RemoveStale(string path)
    {
        switch (KindOf(path))
        {
            case DataFileKind.Missing:
            case DataFileKind.Folder: // not ours to remove: creating the file then fails
                return;
            default:
                File.Delete(path); // a link is removed itself, never what it points at
                return;
        }
    }

    private static DataFileKind Inspect(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return DataFileKind.Missing;
        if (info.LinkTarget != null)
        {
            if (!followLinks) return DataFileKind.Link;
            FileSystemInfo? target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException)
            {
                return DataFileKind.Other; // a loop of links
            }
            if (target == null || (!target.Exists && !Directory.Exists(target.FullName))) return DataFileKind.Missing;
            info = target;
        }
        if (Directory.Exists(info.FullName)) return DataFileKind.Folder;
        return UnixKind(info.FullName) ?? DataFileKind.File;
    }

    // ---- the kind of a non-folder entry on Unix ------------------------------------------------------------
    // .NET tells folders and links apart but not pipes, devices and sockets from files. The runtime's own native
    // library answers with its portable status record, whose second field is the mode with these type bits.

    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, BlockDevice = 0x6000, Regular = 0x8000, UnixSocket = 0xC000;

    [StructLayout(LayoutKind.Sequential)]
    private struct NativeStatus
    {
        public int Flags;
        public int Mode;

        // Room for the rest of the record, whatever its length in this runtime.
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 60)]
        public long[] Rest;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out NativeStatus status);

    private static bool _nativeStatusMissing;

    private static DataFileKind? UnixKind(string path)
    {
        if (OperatingSystem.IsWindows() || _nativeStatusMissing) return null;
        try
        {
            if (LStat(path, out var status) != 0) return null;
            return (status.Mode & TypeMask) switch
            {
                Regular => DataFileKind.File,
                Fifo => DataFileKind.NamedPipe,
                CharDevice or BlockDevice => DataFileKind.Device,
                UnixSocket => DataFileKind.Socket,
                _ => DataFileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeStatusMissing = true;
            return null;
        }
    }
}
