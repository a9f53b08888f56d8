/*
 * Checks how FileLogSink limits the log's size by rotating it to a single old copy, and what it
 * does when something other than a plain file sits at the log's path. Each test works in its own
 * temporary folder, and the sink is disposed before the files are read.
 */
using Lanelight.Engine;
using Lanelight.Tests.Reliability;

namespace Lanelight.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-log-").FullName;

    private string LogPath => Path.Combine(_folder, "lanelight.log");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// At least 87 characters of message, so 1000 lines pass the 16,384 byte limit several times
    /// over, and the old copy is replaced more than once.
    /// </summary>
    private static LogEntry Line(int i) => new(LogLevel.Info, $"line {i} " + new string('x', 80), DateTime.UtcNow);

    [Fact]
    public void The_log_is_rotated_past_its_size_keeping_one_old_copy()
    {
        const long max = 16 * 1024;
        File.WriteAllText(LogPath + FileLogSink.OldCopySuffix, "the copy from long ago");
        using (var sink = new FileLogSink(LogPath, max))
            for (int i = 0; i < 1000; i++) sink.Write(Line(i));

        Assert.Equal(["lanelight.log", "lanelight.log.1"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(LogPath).Length, 1, max);
        // The old copy reaches the limit or just passes it, because rotation waits for the line
        // that takes the file there. The 200 bytes leave room for that one line.
        Assert.InRange(new FileInfo(LogPath + FileLogSink.OldCopySuffix).Length, max, max + 200);
        Assert.Contains("line 999 ", File.ReadAllText(LogPath));
        Assert.DoesNotContain("long ago", File.ReadAllText(LogPath + FileLogSink.OldCopySuffix));
    }

    [Fact]
    public void A_log_left_too_large_is_rotated_when_the_game_starts()
    {
        // SetLength gives the file its size without writing any content, one byte past the default
        // limit.
        using (var old = new FileStream(LogPath, FileMode.CreateNew)) old.SetLength(FileLogSink.DefaultMaxBytes + 1);
        using (var sink = new FileLogSink(LogPath)) sink.Write(Line(1));

        // The exact old length shows that the new line went into a fresh file and not onto the end
        // of the large one.
        Assert.Equal(FileLogSink.DefaultMaxBytes + 1, new FileInfo(LogPath + FileLogSink.OldCopySuffix).Length);
        Assert.StartsWith(Line(1).TimeUtc.Year.ToString(), File.ReadAllText(LogPath));
    }

    public static TheoryData<string> StandIns()
    {
        var data = new TheoryData<string>();
        foreach (var s in new[] { DataFileStandInTests.NamedPipe, DataFileStandInTests.Folder, DataFileStandInTests.LinkToFileOutside, DataFileStandInTests.LinkToEndlessDevice })
            if (OperatingSystem.IsLinux() || s == DataFileStandInTests.Folder) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(StandIns))]
    public void A_log_file_stand_in_is_not_written_to_and_start_up_goes_on(string standIn)
    {
        string outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "not the log");
        DataFileStandInTests.Put(standIn, LogPath, outside);
        var console = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so it is swapped only for this step and put
        // back in the finally block even when the wait fails.
        Console.SetError(console);
        try
        {
            // Opening a named pipe can block for as long as nobody is at its other end, so the
            // sink is opened on another thread and given 30 seconds. An exception from the sink
            // fails the test too, since Wait rethrows it.
            var open = Task.Run(() =>
            {
                using var sink = new FileLogSink(LogPath);
                sink.Write(Line(1));
            });
            Assert.True(open.Wait(TimeSpan.FromSeconds(30)), $"opening the log over a {standIn} blocked");
        }
        finally
        {
            Console.SetError(before);
        }

        // This file is what a link to a file outside points at, so any change to it would mean
        // that the sink had followed the link.
        Assert.Equal("not the log", File.ReadAllText(outside));
        Assert.Contains($"cannot open log file {LogPath}", console.ToString());
    }
}
