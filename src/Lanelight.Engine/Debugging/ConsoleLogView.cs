using System.Text;

namespace Lanelight.Engine;

/// <summary>
/// The last lines of the log as the console shows them: a log sink that keeps a bounded number of lines. Thread-safe
/// (the log is written from any thread); <see cref="Version"/> grows with every line, so a view redraws only when
/// something changed.
/// </summary>
public sealed class ConsoleLogView : ILogSink
{
    private readonly object _gate = new();
    private readonly LogEntry[] _lines;
    private int _start;
    private int _count;
    private int _version;

    public ConsoleLogView(int capacity = 200)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _lines = new LogEntry[capacity];
    }

    public int Capacity => _lines.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public int Version => Volatile.Read(ref _version);

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_count < _lines.Length)
            {
                _lines[(_start + _count) % _lines.Length] = entry;
                _count++;
            }
            else
            {
                _lines[_start] = entry;
                _start = (_start + 1) % _lines.Length;
            }
            _version++;
        }
    }

    /// <summary>A line of the console's own (an echo or a refusal) that goes nowhere else.</summary>
    public void Add(LogLevel level, string message) => Write(new LogEntry(level, message, DateTime.UtcNow));

    /// <summary>The <paramref name="index"/>-th line still kept, oldest first.</summary>
    public LogEntry this[int index]
    {
        get
        {
            lock (_gate)
            {
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _lines[(_start + index) % _lines.Length];
            }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
            _version++;
        }
    }

    /// <summary>The newest <paramref name="maxLines"/> lines, oldest first, one per row, warnings and errors marked.</summary>
    public string Tail(int maxLines)
    {
        var text = new StringBuilder();
        lock (_gate)
        {
            int first = Math.Max(0, _count - maxLines);
            for (int i = first; i < _count; i++)
            {
                var entry = _lines[(_start + i) % _lines.Length];
                if (text.Length > 0) text.Append('\n');
                if (entry.Level == LogLevel.Warning) text.Append("[warning] ");
                else if (entry.Level == LogLevel.Error) text.Append("[error] ");
                text.Append(entry.Message);
            }
        }
        return text.ToString();
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
                if (_lines[(_start + i) % _lines.Length].Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
