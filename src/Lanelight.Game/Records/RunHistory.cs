using System.Text;
using Lanelight.Engine;

namespace Lanelight.Game.Records;

/// <summary>
/// The runs of "runs.jsonl" in the data folder: the last one and the best one (the farthest; of equal distances the
/// earlier stands). New runs are appended one line each, so a run already written is never rewritten. A line that
/// cannot be read is logged with the file's name and its line number and left out; the file itself is left as it is.
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "runs.jsonl";

    private RunHistory(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The runs in the data folder's file.</summary>
    public static string DefaultPath => Path.Combine(Platform.PersistentDataPath, FileName);

    public int Count { get; private set; }
    public RunRecord? Last { get; private set; }
    public RunRecord? Best { get; private set; }

    /// <summary>Reads the runs kept so far; a missing file is an empty history. Never throws.</summary>
    public static RunHistory Load(string? path = null)
    {
        var history = new RunHistory(path ?? DefaultPath);
        history.ReadFile();
        return history;
    }

    /// <summary>Appends a run to the file and to the history. True when it is the new best run.</summary>
    public bool Add(RunRecord run)
    {
        Append(run);
        return Remember(run);
    }

    private bool Remember(RunRecord run)
    {
        Count++;
        Last = run;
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
            // A file whose last line lost its break (a crash mid-write) gets one first, so the new run stands on its own line.
            if (File.Exists(FilePath) && !EndsWithLineBreak()) line = "\n" + line;
            File.AppendAllText(FilePath, line, new UTF8Encoding(false));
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
        string[] lines;
        try
        {
            if (!File.Exists(FilePath)) return;
            lines = File.ReadAllLines(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Failed to Load: {FilePath}: {e.Message}; past runs are not shown");
            return;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0) continue;
            if (RunRecord.TryParse(line, out var run, out string problem)) Remember(run);
            else Log.Warning($"{FilePath} line {i + 1}: {problem}; that run is left out");
        }
    }
}
