namespace Lanelight.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Where log lines go: the console, a file, the debug console, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The process-wide log. Thread-safe; sinks are called in the order they were added.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void ClearSinks()
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = _sinks;
            _sinks = [];
        }
        foreach (var s in old) (s as IDisposable)?.Dispose();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }
}

/// <summary>Writes every line to standard output (warnings and errors prefixed).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) Console.Out.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => "[info] " + entry.Message,
    };
}

/// <summary>
/// Appends time-stamped lines to a file; a failure to write is swallowed after the first report. The file is
/// rotated: once it passes <see cref="MaxBytes"/> it becomes "NAME.1" (replacing the old copy) and a new one starts,
/// so the log never takes more than twice that. Only a regular file is written to: a link, a pipe or a folder in its
/// place gets one warning on the console and no log file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const string OldCopySuffix = ".1";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;

    public string FilePath { get; }

    public long MaxBytes { get; }

    public FileLogSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        FilePath = filePath;
        MaxBytes = maxBytes;
        lock (_gate) Open();
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                string line = $"{entry.TimeUtc:O} {ConsoleLogSink.Format(entry)}";
                _writer.WriteLine(line);
                _length += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                if (_length > MaxBytes) Rotate();
            }
            catch { _writer = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var stream = DataFile.OpenAppend(FilePath);
            _length = stream.Length;
            _writer = new StreamWriter(stream) { AutoFlush = true };
            if (_length > MaxBytes) Rotate();
        }
        catch (Exception e)
        {
            _writer = null;
            Console.Error.WriteLine($"[warning] cannot open log file {FilePath}: {e.Message}");
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        // A rename: the new name replaces whatever entry stood there, a link included, never what it points at.
        File.Move(FilePath, FilePath + OldCopySuffix, overwrite: true);
        Open();
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries) return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public bool Contains(string fragment)
    {
        lock (_entries) return _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (_entries) return _entries.FindAll(e => e.Level == level).Count;
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
