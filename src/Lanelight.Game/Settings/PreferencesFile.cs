using System.Text.Json;
using Lanelight.Engine;

namespace Lanelight.Game.Settings;

/// <summary>
/// Reads and writes "settings.json". A missing file gives the defaults. A file that is not JSON, or a field with a
/// bad value, is logged with the file's name and the field; the defaults stand for whatever could not be read and
/// the rest is kept. Such a file, like one that cannot be opened or that is too large or no file at all (a folder,
/// a pipe), is set aside as "settings.json.unreadable" (then ".unreadable.2", ...) before it is first replaced, so
/// nothing the player wrote by hand is lost. Writes replace the file in one step.
/// </summary>
public sealed class PreferencesFile
{
    public const string FileName = "settings.json";
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>A settings file is a kilobyte or two; one far larger is not read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    // Field names in the file.
    internal const string MasterVolumeField = "masterVolume";
    internal const string MusicVolumeField = "musicVolume";
    internal const string EffectsVolumeField = "effectsVolume";
    internal const string MuteField = "mute";
    internal const string FullscreenField = "fullscreen";
    internal const string WindowSizeField = "windowSize";
    internal const string PostProcessingField = "postProcessing";
    internal const string ScreenShakeField = "screenShake";
    internal const string ReducedMotionField = "reducedMotion";
    internal const string ShowFrameRateField = "showFrameRate";
    internal const string KeyBindingsField = "keyBindings";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly GuardedDataFile _file;

    public PreferencesFile(string path)
    {
        FilePath = path;
        _file = new GuardedDataFile(path, MaxFileBytes, "settings");
    }

    /// <summary>The settings file in the data folder.</summary>
    public static string DefaultPath => Path.Combine(Platform.PersistentDataPath, FileName);

    public string FilePath { get; }

    /// <summary>Where the first unreadable file is kept; later ones get a number after it.</summary>
    public string UnreadableCopyPath => FilePath + UnreadableSuffix;

    /// <summary>The settings in the file, the defaults for what it lacks or gets wrong. Never throws.</summary>
    public PlayerPreferences Load()
    {
        var settings = new PlayerPreferences();
        string text;
        try
        {
            var bytes = DataFile.ReadAll(FilePath, MaxFileBytes);
            if (bytes == null) return settings;
            int bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            text = System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
        }
        catch (DataFileException e)
        {
            Log.Warning($"Failed to Load: {e.Message}; the default settings stand");
            MarkUnreadable();
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept aside like a damaged file: the player's choices may be in it, and it is not ours to overwrite.
            Log.Warning($"Failed to Load: {FilePath}: {e.Message}; the default settings stand");
            MarkUnreadable();
            return settings;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ReadOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"{FilePath} is not valid JSON ({e.Message}); the default settings stand");
            MarkUnreadable();
            return settings;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FilePath} holds {document.RootElement.ValueKind} where an object of settings belongs; the default settings stand");
                MarkUnreadable();
                return settings;
            }
            var reader = new FieldReader(FilePath, document.RootElement);
            reader.Read(settings);
            reader.Report.Finish("fields");
            if (reader.HadBadValue) MarkUnreadable();
        }
        return settings;
    }

    /// <summary>Replaces the file with these settings. Throws when the write fails; the old file is then as it was.</summary>
    public void Save(PlayerPreferences settings) => Write(Serialize(settings));

    /// <summary>Writes bytes made by <see cref="Serialize"/> (from any thread; writes never interleave).</summary>
    public void Write(byte[] contents) => _file.Write(contents);

    private void MarkUnreadable() => _file.MarkUnreadable();

    /// <summary>The file's text for these settings, every field written.</summary>
    public static byte[] Serialize(PlayerPreferences s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(MasterVolumeField, s.MasterVolume);
            w.WriteNumber(MusicVolumeField, s.MusicVolume);
            w.WriteNumber(EffectsVolumeField, s.EffectsVolume);
            w.WriteBoolean(MuteField, s.Mute);
            w.WriteBoolean(FullscreenField, s.Fullscreen);
            w.WriteStartObject(WindowSizeField);
            w.WriteNumber("width", s.WindowWidth);
            w.WriteNumber("height", s.WindowHeight);
            w.WriteEndObject();
            w.WriteBoolean(PostProcessingField, s.PostProcessing);
            w.WriteBoolean(ScreenShakeField, s.ScreenShake);
            w.WriteBoolean(ReducedMotionField, s.ReducedMotion);
            w.WriteBoolean(ShowFrameRateField, s.ShowFrameRate);
            w.WriteStartObject(KeyBindingsField);
            foreach (var action in GameActions.Rebindable)
            {
                w.WriteStartArray(ActionName(action));
                if (s.KeyBindings.TryGetValue(action, out var keys))
                    foreach (var key in keys) w.WriteStringValue(key.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>An action's name in the file: "left", "right", "shield", "boost", "pause", "restart".</summary>
    public static string ActionName(InputAction action) => action.ToString().ToLowerInvariant();

    /// <summary>Reads the fields one by one, so one bad value costs only that field.</summary>
    private sealed class FieldReader(string path, JsonElement root)
    {
        public bool HadBadValue { get; private set; }

        public ProblemReport Report { get; } = new(path);

        public void Read(PlayerPreferences s)
        {
            foreach (var property in root.EnumerateObject())
            {
                var v = property.Value;
                switch (property.Name)
                {
                    case MasterVolumeField: s.MasterVolume = Volume(property.Name, v, s.MasterVolume); break;
                    case MusicVolumeField: s.MusicVolume = Volume(property.Name, v, s.MusicVolume); break;
                    case EffectsVolumeField: s.EffectsVolume = Volume(property.Name, v, s.EffectsVolume); break;
                    case MuteField: s.Mute = Flag(property.Name, v, s.Mute); break;
                    case FullscreenField: s.Fullscreen = Flag(property.Name, v, s.Fullscreen); break;
                    case PostProcessingField: s.PostProcessing = Flag(property.Name, v, s.PostProcessing); break;
                    case ScreenShakeField: s.ScreenShake = Flag(property.Name, v, s.ScreenShake); break;
                    case ReducedMotionField: s.ReducedMotion = Flag(property.Name, v, s.ReducedMotion); break;
                    case ShowFrameRateField: s.ShowFrameRate = Flag(property.Name, v, s.ShowFrameRate); break;
                    case WindowSizeField: ReadWindowSize(v, s); break;
                    case KeyBindingsField: ReadKeyBindings(v, s); break;
                    default:
                        Report.Add($"{path}: unknown field '{property.Name}' is ignored");
                        break;
                }
            }
        }

        private int Volume(string field, JsonElement v, int fallback)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int volume) && PlayerPreferences.IsVolume(volume)) return volume;
            return Bad(field, v, $"a whole number from {PlayerPreferences.MinVolume} to {PlayerPreferences.MaxVolume}", fallback);
        }

        private bool Flag(string field, JsonElement v, bool fallback) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Bad(field, v, "true or false", fallback),
        };

        private void ReadWindowSize(JsonElement v, PlayerPreferences s)
        {
            if (v.ValueKind == JsonValueKind.Object
                && v.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int width)
                && v.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int height)
                && PlayerPreferences.IsWindowSize(width, height))
            {
                s.WindowWidth = width;
                s.WindowHeight = height;
                return;
            }
            Bad(WindowSizeField, v,
                $"{{\"width\": W, \"height\": H}} with W from {PlayerPreferences.MinWindowWidth} and H from {PlayerPreferences.MinWindowHeight} up to {PlayerPreferences.MaxWindowSide}",
                0);
        }

        private void ReadKeyBindings(JsonElement v, PlayerPreferences s)
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                Bad(KeyBindingsField, v, "an object of actions and their keys", 0);
                return;
            }
            // Applied through real bindings, so the file gets the same rules as the menu: one move per key.
            var bindings = GameActions.NewTable();
            foreach (var property in v.EnumerateObject())
            {
                string field = KeyBindingsField + "." + property.Name;
                if (!TryParseAction(property.Name, out var action))
                {
                    Report.Add($"{path}: unknown action in '{field}' is ignored; the actions are {ActionList()}");
                    continue;
                }
                if (!TryReadKeys(field, property.Value, bindings, action, out var keys)) continue;
                bindings.TrySetKeys(action, keys);
            }
            s.CopyKeyBindingsFrom(bindings);
        }

        private bool TryReadKeys(string field, JsonElement v, InputBindings sofar, InputAction action, out List<Key> keys)
        {
            keys = [];
            if (v.ValueKind == JsonValueKind.String)
            {
                // One key written without the brackets.
                return TryReadKey(field, v, sofar, action, keys);
            }
            if (v.ValueKind != JsonValueKind.Array)
            {
                Bad(field, v, "a list of key names such as [\"Left\", \"A\"]", 0);
                return false;
            }
            foreach (var item in v.EnumerateArray())
                if (!TryReadKey(field, item, sofar, action, keys)) return false;
            return true;
        }

        private bool TryReadKey(string field, JsonElement v, InputBindings sofar, InputAction action, List<Key> into)
        {
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (name == null || !Enum.TryParse(name, ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key) || IsNumber(name))
            {
                Bad(field, v, "key names such as \"A\", \"Left\" or \"LeftShift\"", 0);
                return false;
            }
            if (GameActions.IsReserved(key))
            {
                Bad(field, v, "keys other than the reserved " + ReservedList(), 0);
                return false;
            }
            // Two rebound actions on one key: the first keeps it, the later one keeps its defaults.
            var owner = sofar.MoveOf(key);
            if (owner is { } other && other != action && !IsDefault(other, key))
            {
                Bad(field, v, $"a key no other action has (\"{key}\" is {ActionName(other)}'s)", 0);
                return false;
            }
            into.Add(key);
            return true;
        }

        private static bool IsDefault(InputAction action, Key key)
        {
            var defaults = GameActions.DefaultKeysOf(action);
            for (int i = 0; i < defaults.Count; i++)
                if (defaults[i] == key) return true;
            return false;
        }

        private static bool IsNumber(string name) => name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-');

        private T Bad<T>(string field, JsonElement v, string expected, T fallback)
        {
            HadBadValue = true;
            Report.Add($"{path}: field '{field}' holds {Describe(v)}, not {expected}; the default stands");
            return fallback;
        }

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => "\"" + v.GetString() + "\"",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => v.ValueKind.ToString(),
        };

        private static bool TryParseAction(string name, out InputAction action)
        {
            foreach (var candidate in GameActions.Rebindable)
            {
                if (string.Equals(ActionName(candidate), name, StringComparison.OrdinalIgnoreCase))
                {
                    action = candidate;
                    return true;
                }
            }
            action = default;
            return false;
        }

        private static string ActionList() => string.Join(", ", GameActions.Rebindable.Select(ActionName));

        private static string ReservedList() => string.Join(", ", GameActions.ReservedKeys);
    }
}
