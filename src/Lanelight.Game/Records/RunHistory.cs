using System.Text;
using Lanelight.Engine;
using Lanelight.Game.Shared;

namespace Lanelight.Game.Records;

/// <summary>
/// The runs of "runs.jsonl" in the data folder: the last one and the best one (the farthest; of equal distances the
/// earlier stands). New runs are appended one line each, so a run already written is never rewritten. The file is
/// read as a stream, keeping only those two and the count, so its size costs time but never memory. A line that
/// cannot be read (or is far longer than any run's) is logged with the file's name and its line number and left out,
/// the first few of them one by one, the rest as a count; the file itself is left as it is.
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "runs.jsonl";
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>A run's line is about 130 bytes; a longer line than this is not a run and is not kept in memory.</summary>
    public const int MaxLineBytes = 4096;


    private RunHistory(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The runs in the data folder's file.</summary>
    public static string DefaultPath => Path.Combine(Platform.PersistentDataPath, FileName);

    public int Count { get; private set; }
    public RunRecord? Last { get; private set; }
    public RunRecord? Best { get; private set; }

    private readonly Dictionary<string, RunRecord> _bestOfDay = new(StringComparer.Ordinal);

    /// <summary>The farthest daily run of the day ("2026-12-25"), or null when that day's run was not played.</summary>
    public RunRecord? BestOfDay(string day) => _bestOfDay.TryGetValue(day, out var run) ? run : null;

    /// <summary>Reads the runs kept so far; a missing file is an empty history. Never throws.</summary>
    public static RunHistory Load(string? path = null)
    {
        // Runs still being appended belong in what is read.
        BackgroundWrites.Shared.WaitForWrites(Timeout.InfiniteTimeSpan);
        var history = new RunHistory(path ?? DefaultPath);
        history.ReadFile();
        return history;
    }

    /// <summary>
    /// Adds a run to the history, and appends it to the file off the game thread (<see cref="BackgroundWrites"/>).
    /// True when it is the new best run.
    /// </summary>
    public bool Add(RunRecord run)
    {
        BackgroundWrites.Shared.Queue(() => Append(run));
        return Remember(run);
    }

    private bool Remember(RunRecord run)
    {
        Count++;
        Last = run;
        if (run.Daily is { } day && (!_bestOfDay.TryGetValue(day, out var dayBest) || run.Distance > dayBest.Distance))
            _bestOfDay[day] = run;
        if (Best is { } best && run.Distance <= best.Distance) return false;
        Best = run;
        return true;
    }

    private void Append(RunRecord run)
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string line = run.ToJsonLine() + "\n";
            // Anything else in the file's place (a folder, a pipe, a link) is set aside rather than written through.
            var kind = DataFile.KindOf(FilePath);
            if (kind is not (DataFileKind.File or DataFileKind.Missing))
                Log.Info($"Kept {DataFile.Describe(kind)} that stood in place of {FilePath} as {DataFile.SetAside(FilePath, UnreadableSuffix)}");
            // A file whose last line lost its break (a crash mid-write) gets one first, so the new run stands on its own line.
            else if (kind == DataFileKind.File && !EndsWithLineBreak()) line = "\n" + line;
            using var stream = DataFile.OpenAppend(FilePath);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to Save: {FilePath}: {e.Message}; the run is remembered until the game closes");
        }
    }

    private bool EndsWithLineBreak()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return true;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() == '\n';
    }

    private void ReadFile()
    {
        FileStream? stream;
        try
        {
            stream = DataFile.OpenRead(FilePath, long.MaxValue);
            if (stream == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Failed to Load: {(e is DataFileException ? e.Message : $"{FilePath}: {e.Message}")}; past runs are not shown");
            return;
        }

        using (stream)
        {
            var lines = new LineReader(stream, MaxLineBytes);
            var report = new ProblemReport(FilePath);
            int number = 0;
            try
            {
                while (lines.Next(out var line, out bool tooLong))
                {
                    number++;
                    string? problem = tooLong ? $"longer than {MaxLineBytes} bytes, not a run" : Read(line.Span);
                    if (problem == null) continue;
                    report.Add($"{FilePath} line {number}: {problem}; that run is left out");
                }
            }
            catch (IOException e)
            {
                Log.Warning($"Failed to Load: {FilePath}: {e.Message} after line {number}; the runs after it are not shown");
            }
            report.Finish("lines");
        }
    }

    /// <summary>Remembers the run on the line; the problem when it holds none, null for a run or a blank line.</summary>
    private string? Read(ReadOnlySpan<byte> line)
    {
        line = line.Trim(" \t\r"u8);
        if (line.IsEmpty) return null;
        // Most damage is caught without the JSON reader, which reports each bad line by throwing.
        if (line[0] != (byte)'{' || line[^1] != (byte)'}') return "not a JSON object";
        if (RunRecord.TryParse(Encoding.UTF8.GetString(line), out var run, out string problem))
        {
            Remember(run);
            return null;
        }
        return problem;
    }

    /// <summary>Lines of a stream, without their break; a line longer than the cap is skipped to its end, not kept.</summary>
    private sealed class LineReader(Stream stream, int maxLineBytes)
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        private readonly byte[] _line = new byte[maxLineBytes];
        private int _start, _end;
        private bool _atEnd;

        public bool Next(out ReadOnlyMemory<byte> line, out bool tooLong)
        {
            int length = 0;
            tooLong = false;
            while (true)
            {
                if (_start == _end)
                {
                    if (_atEnd || !Fill())
                    {
                        line = _line.AsMemory(0, tooLong ? 0 : length);
                        return length > 0 || tooLong;
                    }
                }
                var available = _buffer.AsSpan(_start, _end - _start);
                int breakAt = available.IndexOf((byte)'\n');
                var piece = breakAt >= 0 ? available[..breakAt] : available;
                if (!tooLong && length + piece.Length <= _line.Length)
                {
                    piece.CopyTo(_line.AsSpan(length));
                    length += piece.Length;
                }
                else
                {
                    tooLong = true;
                }
                _start += breakAt >= 0 ? breakAt + 1 : piece.Length;
                if (breakAt >= 0)
                {
                    line = _line.AsMemory(0, tooLong ? 0 : length);
                    return true;
                }
            }
        }

        private bool Fill()
        {
            _start = 0;
            _end = stream.Read(_buffer, 0, _buffer.Length);
            if (_end == 0) _atEnd = true;
            return _end > 0;
        }
    }
}
