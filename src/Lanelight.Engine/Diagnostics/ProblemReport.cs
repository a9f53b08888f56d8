namespace Lanelight.Engine;

/// <summary>
/// The warnings about one damaged file: the first few are logged one by one, the rest only counted, and
/// <see cref="Finish"/> logs the count. A file of a hundred thousand bad lines costs a handful of log lines.
/// </summary>
public sealed class ProblemReport(string filePath, int shown = ProblemReport.DefaultShown)
{
    public const int DefaultShown = 5;

    public int Count { get; private set; }

    public void Add(string message)
    {
        if (++Count <= shown) Log.Warning(message);
    }

    /// <summary>Logs how many were not shown, if any; <paramref name="ofWhat"/> says what was counted, e.g. "lines".</summary>
    public void Finish(string ofWhat)
    {
        if (Count > shown) Log.Warning($"{filePath}: {Count - shown} more {ofWhat} could not be read and are left out ({Count} in all)");
    }
}
