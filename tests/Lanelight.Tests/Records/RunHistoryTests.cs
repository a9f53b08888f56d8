/*
 * Checks the history of finished runs, kept as one JSON line per run in a text file. The tests
 * write or damage that file in a temporary folder, load it with RunHistory.Load, add runs and
 * compare Best, Last and Count with what they put in. Add answers at once whether the run is the
 * new best, while the file is written in the background, so a test that looks at the raw file or
 * the log for a write waits on BackgroundWrites first. Bad lines must cost a warning and never the
 * good runs around them.
 */
using Lanelight.Engine;
using Lanelight.Game.Records;
using Lanelight.Tests.Settings;

namespace Lanelight.Tests.Records;

public class RunHistoryTests
{
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only the distance decides which run is best; coins serve the tests as a label to recognise a
    /// run by, and minutes shift its end time after Noon.
    /// </summary>
    private static RunRecord Run(float distance, int coins = 0, int minutes = 0) =>
        new(Noon.AddMinutes(minutes), coins, 1, distance, 30f, 2, 0);

    /// <summary>
    /// Coins carry the index of the run, so Best and Last can be checked by position: for 10, 250,
    /// 80 the best is run 1 and the last is run 2. Add returns true only when a run beats those
    /// before it, so the first always does and a tie does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 250f, 80f }, 1, new[] { true, true, false })]
    [InlineData(new[] { 50f, 50f, 20f }, 0, new[] { true, false, false })] // a tie leaves the earlier run best
    [InlineData(new[] { 5f }, 0, new[] { true })]
    public void The_best_run_is_the_farthest_and_the_last_is_the_latest(float[] distances, int bestIndex, bool[] newBest)
    {
        using var folder = new SettingsFolder();
        string path = Path.Combine(folder.Path, RunHistory.FileName);
        var history = RunHistory.Load(path);

        var celebrated = new List<bool>();
        for (int i = 0; i < distances.Length; i++) celebrated.Add(history.Add(Run(distances[i], coins: i, minutes: i)));

        Assert.Equal(newBest, celebrated);
        Assert.Equal(bestIndex, history.Best!.Value.Coins);
        Assert.Equal(distances.Length - 1, history.Last!.Value.Coins);

        var reread = RunHistory.Load(path);
        Assert.Equal(history.Best, reread.Best);
        Assert.Equal(history.Last, reread.Last);
        Assert.Equal(distances.Length, reread.Count);
    }

    /// <summary>
    /// The distance and duration are exact binary fractions, so they print briefly and come back
    /// equal after parsing. The milliseconds have to survive as well.
    /// </summary>
    [Fact]
    public void A_line_is_the_fields_of_the_run_with_the_end_time_in_utc()
    {
        var run = new RunRecord(new DateTime(2025, 3, 4, 13, 5, 6, 789, DateTimeKind.Utc), 12, 3, 456.25f, 61.5f, 4, 2);

        Assert.Equal(
            "{\"ended\":\"2025-03-04T13:05:06.789Z\",\"coins\":12,\"gems\":3,\"distance\":456.25,\"duration\":61.5,\"parts\":4,\"continues\":2}",
            run.ToJsonLine());
        Assert.True(RunRecord.TryParse(run.ToJsonLine(), out var back, out _));
        Assert.Equal(run, back);
    }

    [Fact]
    public void Unreadable_lines_are_logged_with_their_number_and_left_out_and_the_file_grows_on_a_line_of_its_own()
    {
        using var folder = new SettingsFolder();
        string path = Path.Combine(folder.Path, RunHistory.FileName);
        File.WriteAllText(path,
            Run(90f).ToJsonLine() + "\n" +
            "{\"ended\": \"yesterday\", \"coins\": 1}\n" +
            "\n" +
            "{\"ended\":\"2025-03-04T12:00:00.000Z\",\"coins\":-4,\"gems\":0,\"distance\":1,\"duration\":1,\"parts\":1,\"continues\":0}\n" +
            Run(30f, coins: 7).ToJsonLine()); // the last line lost its break

        var history = RunHistory.Load(path);
        history.Add(Run(10f, coins: 8));
        // The appended line is written in the background, so the file may only be read once the
        // writes are done.
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));

        Assert.Equal(3, history.Count);
        Assert.Equal(90f, history.Best!.Value.Distance);
        var warnings = folder.Warnings().ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(RunHistory.FileName + " line 2: 'ended'", warnings[0]);
        Assert.Contains(RunHistory.FileName + " line 4: 'coins'", warnings[1]);
        var lines = File.ReadAllLines(path);
        Assert.Equal(6, lines.Length);
        Assert.True(RunRecord.TryParse(lines[5], out var appended, out _));
        Assert.Equal(8, appended.Coins);
    }

    /// <summary>
    /// With a plain file named data in the way, no folder can exist there and the write has to
    /// fail. The failure reaches the log from the background write, hence the wait, while the run
    /// stays in memory as best and last.
    /// </summary>
    [Fact]
    public void A_run_that_cannot_be_written_is_logged_and_still_shown()
    {
        using var folder = new SettingsFolder();
        // A file where the data folder belongs. (A folder in the file's own place is set aside, and the run written.)
        string dataFolder = Path.Combine(folder.Path, "data");
        File.WriteAllText(dataFolder, "");
        string path = Path.Combine(dataFolder, RunHistory.FileName);

        var history = RunHistory.Load(path);
        bool best = history.Add(Run(40f));
        Assert.True(Lanelight.Game.Shared.BackgroundWrites.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));

        Assert.True(best);
        Assert.Equal(40f, history.Last!.Value.Distance);
        Assert.True(folder.Captured.Contains(LogLevel.Error, "Failed to Save: " + path));
    }

    /// <summary>Junk around two good runs: what a damaged disk, a wrong program or a stuck writer leaves behind.</summary>
    public static TheoryData<string, Func<string>, int> Junk => new()
    {
        { "ten thousand bad lines", () => string.Concat(Enumerable.Repeat("not a run at all\n", 10_000)), 10_000 },
        { "bad objects", () => string.Concat(Enumerable.Repeat("{\"coins\": \"many\"}\n", 500)), 500 },
        { "one line of 5 MB", () => new string('x', 5 << 20) + "\n", 1 },
        { "a line of 5 MB of braces", () => "{" + new string('[', 5 << 20) + "}\n", 1 },
        { "a line just too long to be a run", () => "{" + new string(' ', RunHistory.MaxLineBytes) + "}\n", 1 },
        { "zero bytes with no break", () => new string('\0', 1 << 20), 1 },
    };

    [Theory]
    [MemberData(nameof(Junk))]
    public void Junk_is_read_past_with_a_few_warnings_and_a_count_and_the_runs_around_it_stay(string name, Func<string> junk, int badLines)
    {
        using var folder = new SettingsFolder();
        string path = Path.Combine(folder.Path, RunHistory.FileName);
        // Puts the junk between two good runs and adds a break if it has none, as the second run
        // would otherwise become part of the junk line.
        File.WriteAllText(path, Run(70f, coins: 1).ToJsonLine() + "\n" + junk() + (junk().EndsWith('\n') ? "" : "\n") + Run(20f, coins: 2).ToJsonLine() + "\n");

        var history = RunHistory.Load(path);

        Assert.Equal(2, history.Count);
        Assert.Equal(1, history.Best!.Value.Coins);
        Assert.Equal(2, history.Last!.Value.Coins);
        var warnings = folder.Warnings().ToList();
        Assert.All(warnings, w => Assert.Contains(path, w));
        Assert.True(warnings.Count <= ProblemReport.DefaultShown + 1, $"{name}: {warnings.Count} warnings");
        Assert.Contains(" line 2: ", warnings[0]);
        // Up to DefaultShown bad lines get a warning each. Beyond that a single closing warning
        // counts the rest, so 10,000 bad lines give DefaultShown + 1 warnings and the last one
        // names 10000 in all.
        if (badLines > ProblemReport.DefaultShown)
            Assert.EndsWith($"{badLines - ProblemReport.DefaultShown} more lines could not be read and are left out ({badLines} in all)", warnings[^1]);
        else
            Assert.Equal(badLines, warnings.Count);
    }
}
