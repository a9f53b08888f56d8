using Lanelight.Engine;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// Shows the game's log lines while the tool works on a file, each prefixed with the file's name: warnings and
/// errors on the error writer (when asked for), information lines (the route finder's traces) only when verbose.
/// </summary>
internal sealed class ToolLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly bool _verbose;
    private readonly bool _showWarnings;

    public ToolLogSink(TextWriter output, TextWriter error, bool verbose, bool showWarnings)
    {
        _output = output;
        _error = error;
        _verbose = verbose;
        _showWarnings = showWarnings;
        Log.AddSink(this);
    }

    /// <summary>The name lines are prefixed with.</summary>
    public string File { get; set; } = "";

    public int WarningCount { get; private set; }

    public void Write(in LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Info:
                if (_verbose) _output.WriteLine($"{File}: {entry.Message}");
                break;
            case LogLevel.Warning:
                WarningCount++;
                if (_showWarnings || _verbose) _error.WriteLine($"{File}: warning: {entry.Message}");
                break;
            default:
                if (_showWarnings || _verbose) _error.WriteLine($"{File}: error: {entry.Message}");
                break;
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
