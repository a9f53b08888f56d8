/*
 * Runs the game headless through GameRunner and checks the trace it writes, one JSON object per
 * line and frame. Run gives a named run its own trace file and data folder, and returns the exit
 * status with the parsed lines. The tests check the fields and movement of a scripted run, the
 * failure to create a trace file, which seed reaches the game, and that a monkey run repeats
 * exactly. Game state is static and outlives a run, so it is reset before each call of Run and
 * again in Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Game.Track;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Desktop;

/// <summary>The --trace file of headless runs of the real game, and the monkey's seed as the game's.</summary>
public sealed class TraceTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence with the properties of each line, so the order counts as well as the
    /// names.
    /// </summary>
    private static readonly string[] Fields =
        ["frame", "time", "x", "y", "part", "circuit", "speed", "state", "boost", "shield", "coins", "gems"];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// to itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"lanelight-trace-{Guid.NewGuid():N}");

    public TraceTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Background work comes first: the warm-up and pending saves are waited for before the
        // state is reset and the folder deleted, so that a late save does not meet a folder that
        // is going away.
        CodeWarmUpWait.UntilDone();
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        GameManager.ResetProcessState();
        Platform.SetDataFolder(null);
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Overrides the headless flag, data folder and trace path of the given options. The name must
    /// differ between runs in one test, or they would share saved data and a trace file.
    /// </summary>
    private (int Status, List<JsonElement> Lines, string File) Run(string name, DesktopOptions options)
    {
        string trace = Path.Combine(_folder, name + ".jsonl");
        string data = Path.Combine(_folder, name + "-data");
        // Each run is a process of its own.
        GameManager.ResetProcessState();
        int status = new GameRunner().Run(options with { Headless = true, DataFolder = data, TracePath = trace });
        // Clone detaches each element from the document it was parsed from. A run that left no
        // trace gives an empty list.
        var lines = File.Exists(trace)
            ? File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];
        return (status, lines, trace);
    }

    [Fact]
    public void A_run_writes_one_line_per_frame_with_every_field_and_no_move_carries_the_avatar_beyond_a_moves_reach()
    {
        // Play from the main menu, then a few moves each way and a double press of the shield on the tutorial part.
        var (status, lines, _) = Run("moves", new DesktopOptions
        {
            Frames = 900, Seed = 3,
            Input = InputScript.Parse("1:Enter,4:Left,4.6:Right,5.2:Right,5.8:Left,6.4:LeftShift,7:Left,8:Right,9:Left"),
        });

        Assert.Equal(0, status);
        Assert.Equal(900, lines.Count);
        // Frames count from 1 and time advances by a sixtieth of a second, so the first line reads
        // 0.0167 and the last, frame 900, reads 15.
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            Assert.Equal(Fields, line.EnumerateObject().Select(p => p.Name));
            Assert.Equal(i + 1, line.GetProperty("frame").GetInt32());
            Assert.Equal((i + 1) / 60f, line.GetProperty("time").GetSingle(), 3);
        }
        var states = lines.Select(l => l.GetProperty("state").GetString()).ToList();
        Assert.Equal(FrameTrace.States.Menu, states[0]);
        Assert.Contains(FrameTrace.States.Run, states);

        // A move lands on a circuit at most a move's reach across; along the line a frame moves by one step.
        float reach = CircuitHitHandler.getSwitchRadius();
        int runFrames = 0;
        for (int i = 1; i < lines.Count; i++)
        {
            var (before, now) = (lines[i - 1], lines[i]);
            // Both frames must belong to the run, so a jump in position on entering or leaving it
            // is not held to the limit.
            if (before.GetProperty("state").GetString() != FrameTrace.States.Run || now.GetProperty("state").GetString() != FrameTrace.States.Run) continue;
            runFrames++;
            Assert.NotNull(now.GetProperty("part").GetString());
            Assert.NotNull(now.GetProperty("circuit").GetString());
            var a = new Vector2(before.GetProperty("x").GetSingle(), before.GetProperty("y").GetSingle());
            var b = new Vector2(now.GetProperty("x").GetSingle(), now.GetProperty("y").GetSingle());
            // The distance one frame covers at the current speed: at 12 units a second it is 0.2.
            float step = now.GetProperty("speed").GetSingle() / 60f;
            Assert.True(Vector2.Distance(a, b) <= reach + step, $"frame {i + 1}: from {a} to {b} on {now.GetProperty("circuit")}");
        }
        // Without this the loop could pass having checked hardly any frames.
        Assert.True(runFrames > 300, $"only {runFrames} frames of the run were traced");
        // Compares with the circuit of frame 301, about five seconds in, to prove that the avatar
        // did change circuit during the run.
        Assert.Contains(lines, l => l.GetProperty("circuit").GetString() != lines[300].GetProperty("circuit").GetString() &&
                                    l.GetProperty("state").GetString() == FrameTrace.States.Run);
    }

    [Fact]
    public void A_trace_file_that_cannot_be_made_stops_the_run_before_it_starts_with_the_reason()
    {
        string data = Path.Combine(_folder, "data");
        string trace = Path.Combine(_folder, "no", "such", "folder", "trace.jsonl");

        // Calls the runner directly, because the Run helper would replace the trace path.
        int status = new GameRunner().Run(new DesktopOptions { Headless = true, Frames = 10, DataFolder = data, TracePath = trace });

        Assert.Equal(DesktopCommandLine.UsageError, status);
        string log = File.ReadAllText(Path.Combine(data, GameRunner.LogFileName));
        Assert.Contains($"--trace: cannot write the trace file {trace}", log);
    }

    [Theory]
    [InlineData(null, 5, 5)]
    [InlineData(8, 5, 8)]
    [InlineData(8, null, 8)]
    public void The_game_takes_the_monkeys_seed_when_no_seed_is_given(int? seed, int? monkey, int expected)
    {
        StartupOptions? startup = null;
        // The callback captures the options the game would start with. A given seed wins, even
        // over a monkey seed: 8 and 5 give 8.
        var runner = new GameRunner((_, options) => startup = options);

        int status = runner.Run(new DesktopOptions { Headless = true, Frames = 1, DataFolder = Path.Combine(_folder, "data"), Seed = seed, MonkeySeed = monkey });

        Assert.Equal(0, status);
        Assert.Equal(expected, startup!.Seed);
    }

    [Fact]
    public void A_monkey_run_repeats_frame_for_frame_from_its_one_number()
    {
        // Separate names keep the second run from starting with what the first one saved, which
        // could make the traces differ.
        var first = Run("monkey-a", new DesktopOptions { Frames = 1800, MonkeySeed = 11 });
        var again = Run("monkey-b", new DesktopOptions { Frames = 1800, MonkeySeed = 11 });
        var other = Run("monkey-c", new DesktopOptions { Frames = 1800, MonkeySeed = 12 });

        Assert.Equal(0, first.Status);
        Assert.Equal(File.ReadAllLines(first.File), File.ReadAllLines(again.File));
        Assert.NotEqual(File.ReadAllLines(first.File), File.ReadAllLines(other.File));
        // A monkey that never left the menu would prove little about repeating play.
        Assert.Contains(first.Lines, l => l.GetProperty("state").GetString() != FrameTrace.States.Menu);
    }
}
