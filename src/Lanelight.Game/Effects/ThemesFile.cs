/*
 * Turns a hand-edited JSON file into a ThemeCatalog, checking presence, type and range as it goes.
 * Load wraps Read and swaps any ThemesFileException for the built-in catalogue, so one bad value
 * rejects the whole file and no half-filled catalogue gets out. Read walks from the root through
 * ReadTheme to ReadProfile, wrapping the JSON objects it reads in Fields, which carries the path
 * used in messages. Themes must be read before the allowed numbers, which are checked against
 * their count.
 */
using System.Globalization;
using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Effects;

/// <summary>
/// Reads the themes file, "themes.json" in the content folder: one JSON object with the themes ("profiles"), the
/// 1-based numbers the random choice may pick ("allowedProfiles"), the "defaultProfile" and the switches. A theme
/// has its eight fields by name; colours are "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0..1 (above 1 glows); its
/// "profile" holds the post-processing settings by effect ("bloom", "vignette", "chromaticAberration",
/// "colorGrading"; an effect left out is off). A file that cannot be used is reported with its name and the problem,
/// and the game goes on with the one built-in theme.
/// </summary>
public static class ThemesFile
{
    public const string FileName = "themes.json";

    public static string DefaultPath => Path.Combine(Platform.ContentPath, FileName);

    /// <summary>The catalogue in the file, or the built-in one (logged) when the file cannot be used.</summary>
    public static ThemeCatalog Load(string path)
    {
        // Only ThemesFileException leads to the fallback; other exceptions reach the caller. Its
        // messages are worded to follow the file's name, as in "lacks the field 'profiles'", so a
        // new message must read on from there.
        try
        {
            return Read(path);
        }
        catch (ThemesFileException e)
        {
            Log.Error($"Themes file '{path}' {e.Message}; using the built-in theme");
            return ThemeCatalog.BuiltIn();
        }
    }

    /// <summary>The catalogue in the file; throws <see cref="ThemesFileException"/> saying what is wrong with it.</summary>
    public static ThemeCatalog Read(string path)
    {
        // The callback turns problems found by the JSON reader into ThemesFileException, so Load
        // handles them like a bad field. The elements are views into the document, so everything
        // must be copied into the catalogue before this block ends.
        using (var document = HandEditedJson.Read(path, (problem, _) => new ThemesFileException(problem)))
        {
            var root = new Fields(document.RootElement, "");
            // A switch or number left out gets the fallback given here, but one that is present
            // with a wrong type or range still rejects the file.
            var catalog = new ThemeCatalog
            {
                complementaryForBg = root.OptionalBool("complementaryForBg", false),
                constellationColorControlsEverything = root.OptionalBool("constellationColorControlsEverything", false),
                constellationColorControlsLightAsWell = root.OptionalBool("constellationColorControlsLightAsWell", false),
                useDefaultProfile = root.OptionalBool("useDefaultProfile", false),
                showButtons = root.OptionalBool("showButtons", false),
                useUnlitMaterial = root.OptionalBool("useUnlitMaterial", false),
                backgroundBrightness = root.OptionalNumber("backgroundBrightness", 0.15f, 0f, 1f),
                oneProfileDurationS = root.OptionalNumber("oneProfileDurationS", 4f, 0.1f, 3600f),
            };

            var themes = root.Array("profiles");
            if (themes.GetArrayLength() == 0) throw new ThemesFileException("field 'profiles' must hold at least one theme");
            var profiles = new List<PostProcessingProfile>();
            // Messages count list entries from 0 while allowedProfiles counts themes from 1, so
            // theme 1 is reported as 'profiles[0]'.
            int index = 0;
            foreach (var element in themes.EnumerateArray())
                profiles.Add(ReadTheme(new Fields(element, $"profiles[{index++}].")));
            catalog.profiles = [.. profiles];

            var allowed = root.Array("allowedProfiles");
            if (allowed.GetArrayLength() == 0) throw new ThemesFileException("field 'allowedProfiles' must hold at least one theme number");
            var numbers = new List<int>();
            index = 0;
            foreach (var element in allowed.EnumerateArray())
            {
                string field = $"allowedProfiles[{index++}]";
                // A number such as 2.5 fails TryGetInt32 and is reported, not rounded.
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int number))
                    throw new ThemesFileException($"field '{field}' must be a whole theme number, not {Show(element)}");
                // With three themes, 1 to 3 pass while 0 and 4 are refused. The number is stored
                // as written, still 1-based, and repeats are kept.
                if (number < 1 || number > profiles.Count)
                    throw new ThemesFileException($"field '{field}' is theme {number}, but the themes are numbered 1 to {profiles.Count}");
                numbers.Add(number);
            }
            catalog.allowedProfiles = [.. numbers];

            // Required even when useDefaultProfile is false.
            catalog.defaultProfile = ReadTheme(root.Object("defaultProfile"));
            // Runs after all the checks, so these warnings appear only for a file that is
            // accepted.
            root.WarnAboutUnknownKeys(path, RootKeys);
            return catalog;
        }
    }

    /// <summary>
    /// Must list every root field that Read asks for; one missing here would be read and yet
    /// reported as ignored.
    /// </summary>
    private static readonly string[] RootKeys =
    [
        "complementaryForBg", "constellationColorControlsEverything", "constellationColorControlsLightAsWell",
        "useDefaultProfile", "showButtons", "useUnlitMaterial", "backgroundBrightness", "oneProfileDurationS",
        "profiles", "allowedProfiles", "defaultProfile",
    ];

    private static PostProcessingProfile ReadTheme(Fields theme) => new()
    {
        constellationColor = theme.Color("constellationColor"),
        backgroundColor = theme.Color("backgroundColor"),
        inactiveConstellationColor = theme.Color("inactiveConstellationColor"),
        lightColor = theme.Color("lightColor"),
        lightIntensity = theme.Number("lightIntensity", 0f, 10f),
        playerLightColor = theme.Color("playerLightColor"),
        playerLightIntensity = theme.Number("playerLightIntensity", 0f, 10f),
        profile = ReadProfile(theme.Object("profile")),
    };

    private static PostProcessProfile ReadProfile(Fields fields)
    {
        // Without a name, the profile is called by its path, for example "profiles[0].profile".
        var profile = new PostProcessProfile(fields.OptionalText("name") ?? fields.Prefix.TrimEnd('.'));

        var bloom = fields.OptionalObject("bloom");
        // An effect is on when its object is present, unless "enabled" is false. Its other fields
        // are read either way, so a bloom that is switched off must still give threshold,
        // intensity and radius. The effects below follow the same pattern.
        profile.Bloom.Enabled = bloom is { } b && b.OptionalBool("enabled", true);
        if (bloom is { } bl)
        {
            profile.Bloom.Threshold = bl.Number("threshold", 0f, 10f);
            profile.Bloom.Intensity = bl.Number("intensity", 0f, 10f);
            profile.Bloom.Radius = bl.Number("radius", 0f, 1f);
        }

        var vignette = fields.OptionalObject("vignette");
        profile.Vignette.Enabled = vignette is { } v && v.OptionalBool("enabled", true);
        if (vignette is { } vi)
        {
            profile.Vignette.Intensity = vi.Number("intensity", 0f, 1f);
            profile.Vignette.Smoothness = vi.Number("smoothness", 0.01f, 1f);
        }

        var aberration = fields.OptionalObject("chromaticAberration");
        profile.ChromaticAberration.Enabled = aberration is { } a && a.OptionalBool("enabled", true);
        if (aberration is { } ab) profile.ChromaticAberration.Intensity = ab.Number("intensity", 0f, 1f);

        var grading = fields.OptionalObject("colorGrading");
        profile.ColorGrading.Enabled = grading is { } g && g.OptionalBool("enabled", true);
        if (grading is { } gr)
        {
            profile.ColorGrading.Exposure = gr.Number("exposure", -5f, 5f);
            profile.ColorGrading.Contrast = gr.Number("contrast", -1f, 1f);
            profile.ColorGrading.Saturation = gr.Number("saturation", -1f, 1f);
            profile.ColorGrading.ColorFilter = gr.Color("colorFilter");
        }
        return profile;
    }

    /// <summary>
    /// Strings are quoted and numbers shown as typed; other values appear as their kind, such as
    /// "null", "true" or "array".
    /// </summary>
    private static string Show(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "\"" + element.GetString() + "\"",
        JsonValueKind.Number => element.GetRawText(),
        _ => element.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>The fields of one JSON object, named in messages by their path in the file.</summary>
    private readonly struct Fields
    {
        private readonly JsonElement _element;

        public Fields(JsonElement element, string prefix)
        {
            // The prefix is empty for the root and otherwise ends in a dot, so adding a field's
            // name gives its full path: "profiles[0].profile.bloom." + "radius".
            Prefix = prefix;
            if (element.ValueKind != JsonValueKind.Object)
                throw new ThemesFileException(prefix.Length == 0
                    ? "must hold one JSON object, not " + Show(element)
                    : $"field '{prefix.TrimEnd('.')}' must be an object, not {Show(element)}");
            _element = element;
        }

        public string Prefix { get; }

        private JsonElement Required(string name)
        {
            if (!_element.TryGetProperty(name, out var value)) throw new ThemesFileException($"lacks the field '{Prefix}{name}'");
            return value;
        }

        public JsonElement Array(string name)
        {
            var value = Required(name);
            if (value.ValueKind != JsonValueKind.Array) throw new ThemesFileException($"field '{Prefix}{name}' must be a list, not {Show(value)}");
            return value;
        }

        public Fields Object(string name) => new(Required(name), Prefix + name + ".");

        /// <summary>
        /// Only an absent field gives null; an explicit JSON null reaches the constructor and is
        /// refused as not being an object.
        /// </summary>
        public Fields? OptionalObject(string name) =>
            _element.TryGetProperty(name, out var value) ? new Fields(value, Prefix + name + ".") : null;

        public string? OptionalText(string name)
        {
            if (!_element.TryGetProperty(name, out var value)) return null;
            if (value.ValueKind != JsonValueKind.String) throw new ThemesFileException($"field '{Prefix}{name}' must be a text, not {Show(value)}");
            return value.GetString();
        }

        public bool OptionalBool(string name, bool fallback)
        {
            if (!_element.TryGetProperty(name, out var value)) return fallback;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ThemesFileException($"field '{Prefix}{name}' must be true or false, not {Show(value)}"),
            };
        }

        public float Number(string name, float min, float max) => CheckNumber(name, Required(name), min, max);

        public float OptionalNumber(string name, float fallback, float min, float max) =>
            _element.TryGetProperty(name, out var value) ? CheckNumber(name, value, min, max) : fallback;

        private float CheckNumber(string name, JsonElement value, float min, float max)
        {
            // The finite check catches a literal too large for a double, such as 1e999, which can
            // parse as infinity.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
                throw new ThemesFileException($"field '{Prefix}{name}' must be a number, not {Show(value)}");
            if (number < min || number > max)
                throw new ThemesFileException($"field '{Prefix}{name}' must be between {Fmt(min)} and {Fmt(max)}, not {value.GetRawText()}");
            return (float)number;
        }

        public Color Color(string name)
        {
            var value = Required(name);
            string field = Prefix + name;
            if (value.ValueKind == JsonValueKind.String)
            {
                // Qualified because the plain name Color means this method here; System.Array
                // below is written out for the same reason.
                if (Engine.Color.TryParseHex(value.GetString(), out var parsed)) return parsed;
                throw new ThemesFileException($"field '{field}' must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not {Show(value)}");
            }
            if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
            {
                // Alpha starts at 1, so [1, 0.5, 0] becomes opaque. The length check above keeps
                // the index within the four slots.
                Span<float> channels = [0f, 0f, 0f, 1f];
                int i = 0;
                foreach (var channel in value.EnumerateArray())
                {
                    if (channel.ValueKind != JsonValueKind.Number || !channel.TryGetDouble(out double c) || !double.IsFinite(c) || c < 0 || c > 16)
                        throw new ThemesFileException($"field '{field}' channel {i} must be a number from 0 to 16, not {Show(channel)}");
                    channels[i++] = (float)c;
                }
                // Red, green and blue may go up to 16 for glow, but alpha is capped: [4, 2, 0, 3]
                // gets alpha 1.
                return new Color(channels[0], channels[1], channels[2], Math.Min(channels[3], 1f));
            }
            // Reached by a list of another length as well as by other kinds of value.
            throw new ThemesFileException($"field '{field}' must be a colour \"#RRGGBB\" or a list [r, g, b] or [r, g, b, a], not {Show(value)}");
        }

        public void WarnAboutUnknownKeys(string path, string[] known)
        {
            // The comparison is exact, case included: "ShowButtons" is warned about, and
            // showButtons keeps its fallback.
            foreach (var property in _element.EnumerateObject())
                if (System.Array.IndexOf(known, property.Name) < 0)
                    Log.Warning($"Themes file '{path}': unknown field '{Prefix}{property.Name}' ignored");
        }

        private static string Fmt(float v) => v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>What is wrong with a themes file.</summary>
public sealed class ThemesFileException(string problem) : Exception(problem);
