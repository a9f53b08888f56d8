using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Teaching;

/// <summary>
/// "progress.json" beside the save file: the circuit kinds a player has been shown, so each lesson comes once in
/// a player's life. Kept apart from the save file, whose layout is fixed. A file that cannot be read is logged with
/// its name and the lessons come again; it is rewritten whole when a kind is added.
/// </summary>
public sealed class TaughtKindsFile
{
    public const string FileName = "progress.json";
    public const string SeenKindsKey = "seenKinds";
    private const long MaxFileBytes = 64 * 1024;

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    private TaughtKindsFile(string path) => FilePath = path;

    public string FilePath { get; }

    public static string DefaultPath => Path.Combine(Platform.PersistentDataPath, FileName);

    public bool HasSeen(string kind) => _seen.Contains(kind);

    public int Count => _seen.Count;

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

    /// <summary>Remembers the kind and writes the file; false when it was known already.</summary>
    public bool MarkSeen(string kind)
    {
        if (!_seen.Add(kind)) return false;
        try
        {
            Lanelight.Game.Shared.AtomicFile.Write(FilePath, Contents());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFileException)
        {
            Log.Error($"Failed to Save: {FilePath}: {e.Message}; the lesson is remembered until the game closes");
        }
        return true;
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
