using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Lanelight.Engine;

namespace Lanelight.Game.Diagnostics;

/// <summary>
/// The default analytics client: appends one JSON object per event to "analytics.jsonl" in the data folder,
/// <c>{"time": ISO-8601 UTC, "env": name, "event": name, "params": {name: value, ...}}</c>. Lines are made on
/// the caller's thread and written in order by a single background writer, so the frame never waits for the
/// disk; a write that fails is logged with the file's path and its events are dropped, never thrown into the game.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The file is read by people as well as tools: keep names like "part+1" or accented letters as they are.
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string? _dataFolder;
    // Events are queued as they come and written out as lines by the writer: the game thread formats nothing.
    private readonly Channel<Queued> _queue = Channel.CreateUnbounded<Queued>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>An event to write, or (with <see cref="Flushed"/>) a request to have everything before it written.</summary>
    private readonly record struct Queued(DateTime TimeUtc, string Environment, string? EventName, AnalyticsParameters? Parameters,
        TaskCompletionSource? Flushed = null);
    private readonly object _gate = new();
    private Task? _writer;
    private string? _environment;
    private string? _filePath;
    private volatile bool _initialized;
    private volatile bool _collecting;
    private bool _failing;

    /// <param name="dataFolder">Where the file goes; null takes the platform's data folder when initialised.</param>
    public JsonLinesAnalyticsService(string? dataFolder = null)
    {
        _dataFolder = dataFolder;
        // A burst of events (a run's end) grows the queue, whose code would be compiled in that frame.
        FirstCallPreparation.PrepareMadeOfInBackground(_queue);
    }

    /// <summary>Opens the file to append to; tests put a full disk behind it.</summary>
    internal Func<string, Stream> OpenFile { get; init; } = DataFile.OpenAppend;

    public bool IsInitialized => _initialized;
    public bool IsCollecting => _collecting;

    /// <summary>The file written to; known once initialised.</summary>
    public string? FilePath => _filePath;

    public string? EnvironmentName => _environment;

    public Task InitializeAsync(string environmentName)
    {
        ArgumentException.ThrowIfNullOrEmpty(environmentName);
        lock (_gate)
        {
            if (_initialized) return Task.CompletedTask;
            string folder = _dataFolder ?? Platform.PersistentDataPath;
            _filePath = Path.Combine(folder, FileName);
            _environment = environmentName;
            _writer = Task.Run(WriteLoopAsync);
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
            _initialized = true;
        }
        return Task.CompletedTask;
    }

    public void StartDataCollection()
    {
        if (!_initialized) throw new AnalyticsNotInitializedException();
        _collecting = true;
    }

    public void RecordEvent(string eventName, AnalyticsParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Record(eventName, parameters);
    }

    public void RecordEvent(string eventName) => Record(eventName, null);

    /// <summary>Completes once every line recorded before the call has been written (or has failed to be).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_initialized || !_queue.Writer.TryWrite(new Queued(default, "", null, null, done))) done.TrySetResult();
        return done.Task;
    }

    /// <summary>Stops taking events and waits a moment for the writer to put the queued ones on disk.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _queue.Writer.TryComplete();
        _writer?.Wait(TimeSpan.FromSeconds(2));
    }

    // The game has no shutdown sequence: when the process ends, put what is queued on disk first.
    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Record(string eventName, AnalyticsParameters? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!_initialized) throw new AnalyticsNotInitializedException();
        if (!_collecting) return; // no consent yet: nothing is kept
        _queue.Writer.TryWrite(new Queued(DateTime.UtcNow, _environment!, eventName, parameters));
    }

    internal static string FormatLine(DateTime timeUtc, string environment, string eventName, AnalyticsParameters? parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, LineOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", timeUtc.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("env", environment);
            json.WriteString("event", eventName);
            json.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var (name, value) in parameters)
                {
                    json.WritePropertyName(name);
                    WriteValue(json, value);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case string text: json.WriteStringValue(text); break;
            case int number: json.WriteNumberValue(number); break;
            case bool flag: json.WriteBooleanValue(flag); break;
            case float real when float.IsFinite(real): json.WriteRawValue(FormatFloat(real)); break;
            default: json.WriteNullValue(); break; // a missing text, or a float that JSON cannot hold
        }
    }

    // A float always shows a fraction or an exponent, so a reader can tell it from a whole number: -1 is "-1.0".
    private static string FormatFloat(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') >= 0 ? text : text + ".0";
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<string>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (item.Flushed is { } flushed)
                {
                    WriteBatch(batch);
                    flushed.TrySetResult();
                }
                else
                {
                    batch.Add(FormatLine(item.TimeUtc, item.Environment, item.EventName!, item.Parameters));
                }
            }
            WriteBatch(batch);
        }
    }

    private void WriteBatch(List<string> batch)
    {
        if (batch.Count == 0) return;
        string path = _filePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = OpenFile(path))
            using (var writer = new StreamWriter(stream, Utf8NoBom))
            {
                foreach (var line in batch)
                {
                    writer.Write(line);
                    writer.Write('\n');
                }
                // A full disk refuses the bytes only here, when they leave the buffers: the write has not worked before.
                writer.Flush();
            }
            _failing = false;
        }
        catch (Exception e)
        {
            // One line per run of failures: a disk that stays broken must not flood the log.
            if (!_failing) Log.Error("Failed to write analytics events to " + path + ": " + e.Message);
            _failing = true;
        }
        finally
        {
            batch.Clear();
        }
    }
}
