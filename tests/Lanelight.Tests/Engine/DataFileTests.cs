/*
 * Checks how DataFile tells apart what may stand at a data file's path, and that it reads only
 * regular files or links to them. Make puts one kind of entry at a path, and Entries pairs each
 * kind with what KindOf, TargetKindOf and ReadProblem must say of it. Two further tests cover the
 * size cap and SetAside, which moves a file to a free name. All entries live in a temporary folder
 * that Dispose deletes after closing any open socket.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public sealed class DataFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-datafile-").FullName;
    private readonly List<IDisposable> _open = [];

    public void Dispose()
    {
        // Sockets are closed before the folder that holds their entries is deleted. The recursive
        // delete removes symbolic links themselves and does not follow them, so the link back to
        // this folder does no harm.
        foreach (var o in _open) o.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Puts the named kind of entry at "entry" and returns that path. The names must match the rows
    /// of Entries: an unknown one falls through the switch and leaves nothing there.
    /// </summary>
    private string Make(string what)
    {
        string path = Path.Combine(_folder, "entry");
        string file = Path.Combine(_folder, "a file");
        File.WriteAllText(file, "text");
        switch (what)
        {
            case "missing": break;
            case "file": File.WriteAllText(path, "text"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Waiting for mkfifo to exit makes sure the pipe exists before the test looks at it.
            case "named pipe": using (var p = Process.Start("mkfifo", [path])) p.WaitForExit(); break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                // The socket stays open during the test and is disposed with the others at the
                // end.
                _open.Add(socket);
                break;
            case "link to a file": File.CreateSymbolicLink(path, file); break;
            case "link to a folder": Directory.CreateSymbolicLink(path, _folder); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Nothing is ever made under the .gone name, so the link dangles.
            case "link to nothing": File.CreateSymbolicLink(path, file + ".gone"); break;
            // Two links in a row: entry leads to "a file.link", which leads to the pipe.
            // TargetKindOf must follow both to answer NamedPipe.
            case "link to a link to a pipe":
                string pipe = Path.Combine(_folder, "pipe");
                using (var p = Process.Start("mkfifo", [pipe])) p.WaitForExit();
                File.CreateSymbolicLink(file + ".link", pipe);
                File.CreateSymbolicLink(path, file + ".link");
                break;
        }
        return path;
    }

    /// <summary>What stands there; the link itself, what it leads to; and the words a refusal to read it uses (null: it is read).</summary>
    public static TheoryData<string, DataFileKind, DataFileKind, string?> Entries()
    {
        var data = new TheoryData<string, DataFileKind, DataFileKind, string?>
        {
            { "missing", DataFileKind.Missing, DataFileKind.Missing, null },
            { "file", DataFileKind.File, DataFileKind.File, null },
            { "folder", DataFileKind.Folder, DataFileKind.Folder, "is a folder, not a file" },
        };
        // The remaining rows need mkfifo, /dev/zero or symbolic links, so other systems run only
        // the first three.
        if (!OperatingSystem.IsLinux()) return data;
        data.Add("named pipe", DataFileKind.NamedPipe, DataFileKind.NamedPipe, "is a named pipe, not a file");
        data.Add("socket", DataFileKind.Socket, DataFileKind.Socket, "is a socket, not a file");
        data.Add("link to a file", DataFileKind.Link, DataFileKind.File, null);
        data.Add("link to a folder", DataFileKind.Link, DataFileKind.Folder, "is a symbolic link to a folder");
        data.Add("link to /dev/zero", DataFileKind.Link, DataFileKind.Device, "is a symbolic link to a device");
        data.Add("link to nothing", DataFileKind.Link, DataFileKind.Missing, "is a symbolic link to nothing");
        data.Add("link to a link to a pipe", DataFileKind.Link, DataFileKind.NamedPipe, "is a symbolic link to a named pipe");
        return data;
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_thing_in_a_data_files_place_is_told_apart_and_only_files_are_read(string what, DataFileKind kind, DataFileKind target, string? refusal)
    {
        string path = Make(what);

        // KindOf looks at the entry itself and TargetKindOf at what it leads to; they differ only
        // in the link rows.
        Assert.Equal(kind, DataFile.KindOf(path));
        Assert.Equal(target, DataFile.TargetKindOf(path));
        string? problem = DataFile.ReadProblem(path);
        if (refusal == null)
        {
            Assert.Null(problem);
            // Opening a pipe that has no writer can block for good. Reading on another thread with
            // a time limit turns such a hang into a failed test.
            var read = Task.Run(() => DataFile.ReadAll(path, 100));
            Assert.True(read.Wait(TimeSpan.FromSeconds(30)), $"{what}: the read blocked");
            // A missing file is no error: ReadProblem gives null for it, and so does ReadAll.
            Assert.Equal(what == "missing" ? null : "text"u8.ToArray(), read.Result);
        }
        else
        {
            // Only the start of the message is compared: the path, one space and the refusal's own
            // length. Whatever explanation follows may change without breaking the test.
            Assert.Equal($"{path} {refusal}", problem![..(path.Length + 1 + refusal.Length)]);
            var e = Assert.Throws<DataFileException>(() => DataFile.OpenRead(path, 100));
            Assert.Equal(path, e.FilePath);
        }
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_with_its_size()
    {
        string path = Path.Combine(_folder, "big");
        // SetLength gives the file its size without writing content: 3 << 20 is 3,145,728 bytes,
        // against a cap of 1 << 20, or 1,048,576.
        using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3 << 20);

        var e = Assert.Throws<DataFileException>(() => DataFile.ReadAll(path, 1 << 20));

        Assert.Equal($"{path} is 3 MB, more than the 1 MB such a file may be; it is not read", e.Message);
    }

    [Fact]
    public void Setting_aside_takes_the_first_free_numbered_name_and_replaces_nothing()
    {
        string path = Path.Combine(_folder, "save");
        // The names .kept, .kept.2 and, on Linux, .kept.3 are taken by a file, a folder and a
        // link, so any kind of entry must count as taken. The first free name is then .kept.4 on
        // Linux and .kept.3 elsewhere.
        File.WriteAllText(path + ".kept", "first");
        Directory.CreateDirectory(path + ".kept.2");
        if (OperatingSystem.IsLinux()) File.CreateSymbolicLink(path + ".kept.3", "/dev/null");
        File.WriteAllText(path, "second");

        string? keptAs = DataFile.SetAside(path, ".kept");

        Assert.Equal(OperatingSystem.IsLinux() ? path + ".kept.4" : path + ".kept.3", keptAs);
        Assert.Equal("second", File.ReadAllText(keptAs!));
        Assert.Equal("first", File.ReadAllText(path + ".kept"));
        Assert.Equal(DataFileKind.Missing, DataFile.KindOf(path));
        // The file has already been moved away, so a second call finds nothing to set aside and
        // returns null.
        Assert.Null(DataFile.SetAside(path, ".kept"));
    }
}
