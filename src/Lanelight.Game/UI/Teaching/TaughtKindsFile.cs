using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Engine;
using Lanelight.Game.Shared;

namespace Lanelight.Game.UI.Teaching;

/// <summary>
/// "progress.json" beside the save file: the circuit kinds a player has been shown, so each lesson comes once in
/// a player's life. Kept apart from the save file, whose layout is fixed. A file that cannot be read is logged with
/// its name and the lessons come again; it is rewritten whole when a kind is added, on a pool thread: a kind is
/// first seen mid-run, and the game thread neither waits for the disk nor makes the file's bytes.
/// </summary>
public sealed class TaughtKindsFile : IThreadPoolWorkItem
{
    public const string FileName = "progress.json";
    public const string SeenKindsKey = "seenKinds";
    private const long MaxFileBytes = 64 * 1024;

    /// <summary>How long a normal process exit waits for the writes still in flight.</summary>
    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(5);

    // Writes asked for and not yet done, of every file.
    private static readonly object WritesGate = new();
    private static int _writesInFlight;

    // The kinds, guarded by locking the set itself; the writer takes its copy of them under that lock. Room for
    // every kind taught from the start, so remembering one makes nothing.
    private readonly HashSet<string> _seen = new(KindLessons.TaughtKinds.Length, StringComparer.Ordinal);
    private int _version;
    private bool _writeQueued;
    // One write at a time, and never an older copy over a newer one.
    private readonly object _writeGate = new();
    private int _writtenVersion;

    static TaughtKindsFile() => AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForWrites(ExitGrace);

    private TaughtKindsFile(string path) => FilePath = path;

    public string FilePath { get; }

    public static string DefaultPath => Path.Combine(Platform.PersistentDataPath, FileName);

    public bool HasSeen(string kind)
    {
        lock (_seen) return _seen.Contains(kind);
    }

    public int Count
    {
        get
        {
            lock (_seen) return _seen.Count;
        }
    }

    /// <summary>Reads the file; a missing file means nothing seen yet. Never throws.</summary>
    public static TaughtKindsFile Load(string? path = null)
    {
        var file = new TaughtKindsFile(path ?? DefaultPath);
        file.Read();
        return file;
    }

    private void Read()
    {
        try
        {
            var bytes = DataFile.ReadAll(FilePath, MaxFileBytes);
            if (bytes == null) return;
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("it does not hold one JSON object");
            if (root[SeenKindsKey] is not JsonArray kinds) throw new JsonException($"it has no \"{SeenKindsKey}\" list");
            foreach (var kind in kinds)
                if (kind is JsonValue value && value.TryGetValue(out string? name) && !string.IsNullOrEmpty(name)) _seen.Add(name);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DataFileException)
        {
            _seen.Clear();
            Log.Warning($"Failed to Load: {FilePath}: {e.Message}; the circuit kinds will be introduced again");
        }
    }

    /// <summary>Remembers the kind and has the file written; false when it was known already.</summary>
    public bool MarkSeen(string kind)
    {
        lock (_seen)
        {
            if (!_seen.Add(kind)) return false;
            _version++;
            if (_writeQueued) return true; // the write on its way takes this kind too
            _writeQueued = true;
        }
        lock (WritesGate) _writesInFlight++;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>
    /// Blocks until every file's writes asked for are done or have failed (<see cref="Timeout.InfiniteTimeSpan"/>:
    /// however long that takes); false when the timeout passed first.
    /// </summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        lock (WritesGate) return MonitorWait.Until(WritesGate, static () => _writesInFlight == 0, timeout);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            byte[] contents;
            int version;
            lock (_seen)
            {
                _writeQueued = false;
                contents = Contents();
                version = _version;
            }
            lock (_writeGate)
            {
                if (version <= _writtenVersion) return;
                AtomicFile.Write(FilePath, contents);
                _writtenVersion = version;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFileException)
        {
            Log.Error($"Failed to Save: {FilePath}: {e.Message}; the lesson is remembered until the game closes");
        }
        finally
        {
            lock (WritesGate)
            {
                _writesInFlight--;
                Monitor.PulseAll(WritesGate);
            }
        }
    }

    // Written with a plain JSON writer: the serializer would build its type metadata (and compile it) in the frame
    // that first shows a kind, mid-run.
    private byte[] Contents()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray(SeenKindsKey);
            foreach (var name in _seen.Order(StringComparer.Ordinal)) json.WriteStringValue(name);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
