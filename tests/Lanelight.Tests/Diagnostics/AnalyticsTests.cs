/*
 * Checks the analytics path from AnalyticsManager through JsonLinesAnalyticsService to a file of
 * one JSON object per line, and the AnalyticsStartup routine that initialises a service and then
 * gives consent. An event is kept only after InitializeAsync and then StartDataCollection, and
 * recording only hands it over, so the tests await FlushAsync before they read the file. Each test
 * has its own temporary folder and its own capturing sink on the shared Log, and Dispose takes
 * both away again.
 */
using System.Globalization;
using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Tests.Diagnostics;

public sealed class AnalyticsTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-analytics-").FullName;
    private readonly List<JsonLinesAnalyticsService> _services = [];

    public AnalyticsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // Services are disposed before the folder they write to is deleted, and while the sink can
        // still take what they log.
        foreach (var s in _services) s.Dispose();
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    private JsonLinesAnalyticsService NewService(string folder)
    {
        var service = new JsonLinesAnalyticsService(folder);
        _services.Add(service);
        return service;
    }

    /// <summary>
    /// Initialises first and starts collection second, the order an event needs to be kept.
    /// NewService has listed the service by then, so Dispose closes it even when a test fails
    /// halfway.
    /// </summary>
    private async Task<JsonLinesAnalyticsService> StartedService(string folder, string env)
    {
        var service = NewService(folder);
        await service.InitializeAsync(env);
        service.StartDataCollection();
        return service;
    }

    /// <summary>
    /// The raw text is kept beside the kind because 0 and -1.0 are both Number and differ only in
    /// how they are written. The properties stay in file order, so comparing the array checks the
    /// order of the parameters too.
    /// </summary>
    private static (string Name, JsonValueKind Kind, string Raw)[] Params(JsonElement line) =>
        line.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, p.Value.GetRawText())).ToArray();

    [Fact]
    public async Task A_full_disk_is_logged_once_for_a_whole_run_of_failed_writes_and_again_after_it_heals()
    {
        // Without this device, as on Windows, the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        bool full = true;
        // A real "no space left on device": /dev/full takes the open and refuses the bytes when they are flushed.
        var service = new JsonLinesAnalyticsService(_folder)
        {
            OpenFile = path => full ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write) : DataFile.OpenAppend(path),
        };
        // Built here rather than by NewService because OpenFile is set in the initialiser, so it
        // has to be listed for Dispose by hand.
        _services.Add(service);
        await service.InitializeAsync("development");
        service.StartDataCollection();

        // Counts over the whole test at each call, so the second count includes the first failure.
        // Only the start of the message is matched.
        int Failures() => _log.Entries.Count(e => e.Message.StartsWith("Failed to write analytics events", StringComparison.Ordinal));
        for (int i = 0; i < 20; i++)
        {
            service.RecordEvent("event" + i);
            // Flushing after each event makes twenty separate failed writes instead of one failed
            // batch, which is what shows that repeats stay quiet.
            await service.FlushAsync();
        }
        Assert.Equal(1, Failures());

        // The lambda captures the variable, not its value, so the next open goes to the real file.
        // One good write ends the run of failures, and the failure after it is logged anew: 1 + 1
        // = 2.
        full = false;
        service.RecordEvent("healed");
        await service.FlushAsync();
        full = true;
        service.RecordEvent("full again");
        await service.FlushAsync();
        Assert.Equal(2, Failures());
        Assert.Contains("healed", File.ReadAllText(Path.Combine(_folder, JsonLinesAnalyticsService.FileName)));
    }

    [Fact]
    public async Task Events_are_appended_one_typed_JSON_object_per_line_in_order()
    {
        string file = Path.Combine(_folder, "analytics.jsonl");
        // The existing line ends in a newline, so the first event starts a line of its own.
        // Appending must leave 1 + 3 = 4 lines with this one still first.
        File.WriteAllText(file, "{\"earlier\":true}\n");
        var service = await StartedService(_folder, "development");
        var manager = new AnalyticsManager(service);

        manager.RecordCircuitHitEvent("Circuit (3)", 12, "part+4", 7.5f, shieldActive: false, boostActive: true, invincible: true);
        manager.RecordGameEnded(0, 0, -1f);
        manager.RecordTutorialFinishedEvent();
        await service.FlushAsync();

        string[] lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"earlier\":true}", lines[0]);
        var events = lines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        foreach (var e in events)
        {
            // Compares the names as a sequence, so a changed order of the four properties fails as
            // well as a missing one.
            Assert.Equal(["time", "env", "event", "params"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal("development", e.GetProperty("env").GetString());
            // RoundtripKind keeps the zone written in the text. Without it Parse would turn a UTC
            // time into local time, and the check on Kind would fail for a correct file.
            var time = DateTime.Parse(e.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
        }
        Assert.Equal(["circuitHit", "gameRunEnded", "tutorialFinished"], events.Select(e => e.GetProperty("event").GetString()));

        // The order in the file is not the order of the call's arguments: levelPart comes before
        // circuit, and the circuit point comes last.
        Assert.Equal(
            [
                ("levelPart", JsonValueKind.String, "\"part+4\""),
                ("circuit", JsonValueKind.String, "\"Circuit (3)\""),
                ("speed", JsonValueKind.Number, "7.5"),
                ("shieldActive", JsonValueKind.False, "false"),
                ("boostActive", JsonValueKind.True, "true"),
                ("invincible", JsonValueKind.True, "true"),
                ("currentCircuitPoint", JsonValueKind.Number, "12"),
            ],
            Params(events[0]));
        // Floats always carry a fraction, so -1 reads as a float, not a whole number.
        Assert.Equal(
            [
                ("coinsCollected", JsonValueKind.Number, "0"),
                ("gemsCollected", JsonValueKind.Number, "0"),
                ("playingTime", JsonValueKind.Number, "-1.0"),
            ],
            Params(events[1]));
        // An event without parameters still carries an empty params object, since GetProperty
        // would throw if it were absent.
        Assert.Empty(Params(events[2]));
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public async Task Recording_an_event_makes_nothing_on_the_game_thread_the_writer_formats_it()
    {
        string file = Path.Combine(_folder, "analytics.jsonl");
        var service = await StartedService(_folder, "development");
        // One event goes the whole way first, so that what is set up on first use is not counted
        // in the measurement.
        service.RecordEvent("warmUp");
        await service.FlushAsync();

        // The counter covers the current thread alone, so formatting done by the writer elsewhere
        // does not show in it. No await may stand between the two readings, because the test could
        // resume on another thread and compare two unrelated counters.
        long before = GC.GetAllocatedBytesForCurrentThread();
        service.RecordEvent("tutorialFinished");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        await service.FlushAsync();

        Assert.Equal(0, allocated);
        Assert.Equal("tutorialFinished", JsonDocument.Parse(File.ReadAllLines(file)[^1]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void Recording_before_initialisation_logs_one_error_per_event_and_writes_nothing()
    {
        // The service is never initialised. The three calls below must still return normally, with
        // the manager turning each failure into a log entry.
        var manager = new AnalyticsManager(NewService(_folder));

        manager.RecordCircuitHitEvent("unknown", 0, "unknown", 7f, false, false, false);
        manager.RecordGameEnded(3, 1, -1f);
        manager.RecordTutorialFinishedEvent();

        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains(nameof(AnalyticsNotInitializedException), e.Message));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Other_errors_of_the_service_are_not_swallowed()
    {
        var manager = new AnalyticsManager(NewService(_folder));

        // This service is uninitialised as well, yet the empty name comes out as an
        // ArgumentException instead of ending in the log.
        Assert.Throws<ArgumentException>(() => manager.RecordCustomEvent(""));
    }

    [Fact]
    public async Task Events_before_consent_are_not_kept()
    {
        var service = NewService(_folder);
        await service.InitializeAsync("production");
        var manager = new AnalyticsManager(service);

        // Recorded after initialisation but before collection starts, so it must be dropped. Were
        // it held back until consent, the file would have two lines and Assert.Single would fail.
        manager.RecordTutorialFinishedEvent();
        service.StartDataCollection();
        manager.RecordGameEnded(5, 2, -1f);
        await service.FlushAsync();

        var only = Assert.Single(File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")));
        Assert.Contains("\"event\":\"gameRunEnded\"", only);
        Assert.Contains("\"env\":\"production\"", only);
    }

    [Fact]
    public async Task A_failure_to_write_is_logged_once_with_the_file_and_never_thrown()
    {
        // The data folder is a file, so nothing can be created inside it.
        string notAFolder = Path.Combine(_folder, "occupied");
        File.WriteAllText(notAFolder, "");
        var service = await StartedService(notAFolder, "development");
        var manager = new AnalyticsManager(service);

        manager.RecordGameEnded(1, 0, -1f);
        // Flushed after each event, so two writes fail and the single error below shows that the
        // second one stayed quiet.
        await service.FlushAsync();
        manager.RecordTutorialFinishedEvent();
        await service.FlushAsync();

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(notAFolder, "analytics.jsonl"), error.Message);
        Assert.Equal("", File.ReadAllText(notAFolder));
    }

    /// <summary>A client whose initialisation completes when the test says so.</summary>
    private sealed class ManualService : IAnalyticsService
    {
        /// <summary>
        /// Stays incomplete until a test sets a result or an exception, which lets the test choose
        /// the frame on which start-up goes on.
        /// </summary>
        public readonly TaskCompletionSource Initialized = new();
        public string? Environment;
        public Task InitializeAsync(string environmentName)
        {
            Environment = environmentName;
            return Initialized.Task;
        }
        public void StartDataCollection() { }
        public void RecordEvent(string eventName, AnalyticsParameters parameters) { }
        public void RecordEvent(string eventName) { }
    }

    [Fact]
    public void Start_up_waits_frame_by_frame_for_initialisation_then_gives_consent()
    {
        var service = new ManualService();
        int consents = 0;
        var routine = AnalyticsStartup.Run(service, Env.preproduction, () => consents++);

        // Each MoveNext stands for one frame, and true means the routine is still waiting for the
        // pending task.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        Assert.Equal("preproduction", service.Environment);
        Assert.Equal(0, consents);

        // With the task complete, the next MoveNext gets past the wait, gives consent and ends the
        // routine, hence false.
        service.Initialized.SetResult();
        Assert.False(routine.MoveNext());
        Assert.Equal(1, consents);
    }

    [Fact]
    public void A_failed_start_up_is_logged_and_gives_no_consent()
    {
        var service = new ManualService();
        int consents = 0;
        var routine = AnalyticsStartup.Run(service, Env.production, () => consents++);
        Assert.True(routine.MoveNext());

        // The routine must end normally with the exception in the log. If it let the exception
        // out, MoveNext would throw here and stop the game's start-up.
        service.Initialized.SetException(new IOException("no network"));
        Assert.False(routine.MoveNext());

        Assert.Equal(0, consents);
        Assert.True(_log.Contains(LogLevel.Error, "Analytics start-up failed"));
        Assert.True(_log.Contains(LogLevel.Error, "no network"));
    }
}
