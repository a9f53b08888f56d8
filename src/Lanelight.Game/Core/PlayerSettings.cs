using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Level;

namespace Lanelight.Game.Core;

/// <summary>
/// The numbers that shape a run, shared read-only by every component that needs them. They come from the
/// settings file; the run's fields have no defaults, the content's few optional ones do. Speeds in units per second, times in seconds.
/// A copy with another environment is made with <c>settings with { env = Env.development }</c>.
/// </summary>
public sealed record PlayerSettings
{
    /// <summary>Speed every run starts at; also the divisor of the speed multiplier.</summary>
    public float playerInitSpeed { get; init; }

    /// <summary>Added to the base speed at every periodic speed-up.</summary>
    public float speedIncrement { get; init; }

    /// <summary>Interval between periodic speed-ups.</summary>
    public float speedupEvery { get; init; }

    /// <summary>Extra base speed gained when a boost ends.</summary>
    public float speedupAfterBoost { get; init; }

    public float shieldDuration { get; init; }

    /// <summary>Minimum time from the end of one shield to the next activation.</summary>
    public float pauseBtwShields { get; init; }

    /// <summary>Speed at the bottom of the slow-down after a respawn, as a fraction of the speed at the respawn.</summary>
    public float slowDownSpdMultiplier { get; init; }

    /// <summary>Third term of the time from a respawn until the slow-down's recovery starts.</summary>
    public float slowDownDuration { get; init; }

    /// <summary>Duration of the hibernate animation (a hit absorbed by a shield).</summary>
    public float hibernateAnimDur { get; init; }

    /// <summary>Pause after the hibernate animation before the avatar respawns.</summary>
    public float idleAftHibernAnimation { get; init; }

    /// <summary>Duration of the boost's speed-up and slow-down ramps and of the recovery after a slow-down.</summary>
    public float boostEasingDur { get; init; }

    /// <summary>Time from the start of a boost until its slow-down ramp starts.</summary>
    public float boostDuration { get; init; }

    /// <summary>Window after a boost ends in which a hit does not kill.</summary>
    public float invincDurAfterBoost { get; init; }

    /// <summary>Time from the start of a run before collectables other than coins may be placed.</summary>
    public float boostButtonDuration { get; init; }

    public Env env { get; init; }

    // The fields below may be left out of the file; they shape the content rather than the run itself.

    /// <summary>Which part difficulties may come as a run goes on ("difficultySchedule"); everything when left out.</summary>
    public DifficultySchedule difficultySchedule { get; init; } = DifficultySchedule.AllowAll;

    /// <summary>The fastest a part is expected to be run ("topSpeed"): the authoring tool's report and reaction check use it.</summary>
    public float topSpeed { get; init; } = DefaultTopSpeed;

    /// <summary>The shortest time a player needs between two moves ("reactionTime"); closer needed moves are warned about.</summary>
    public float reactionTime { get; init; } = DefaultReactionTime;

    public const float DefaultTopSpeed = 14f;
    public const float DefaultReactionTime = 0.3f;

    /// <summary>The settings file shipped with the game's content.</summary>
    public static string DefaultFilePath => Path.Combine(Platform.ContentPath, "settings", "player-settings.json");

    /// <summary>
    /// Reads the settings file: one JSON object with every field by name, the environment by its name.
    /// Anything missing or malformed throws a <see cref="PlayerSettingsException"/> naming the file and the
    /// field: the game cannot start without its tuning.
    /// </summary>
    public static PlayerSettings Load(string path)
    {
        using (var document = HandEditedJson.Read(path, (problem, e) => new PlayerSettingsException(path, null, problem, e)))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new PlayerSettingsException(path, null, "must hold one JSON object, not " + root.ValueKind);

            var fields = new FieldReader(path, root);
            var settings = new PlayerSettings
            {
                playerInitSpeed = fields.Positive(nameof(playerInitSpeed)),
                speedIncrement = fields.NonNegative(nameof(speedIncrement)),
                speedupEvery = fields.Positive(nameof(speedupEvery)),
                speedupAfterBoost = fields.NonNegative(nameof(speedupAfterBoost)),
                shieldDuration = fields.NonNegative(nameof(shieldDuration)),
                pauseBtwShields = fields.NonNegative(nameof(pauseBtwShields)),
                slowDownSpdMultiplier = fields.NonNegative(nameof(slowDownSpdMultiplier)),
                slowDownDuration = fields.NonNegative(nameof(slowDownDuration)),
                hibernateAnimDur = fields.NonNegative(nameof(hibernateAnimDur)),
                idleAftHibernAnimation = fields.NonNegative(nameof(idleAftHibernAnimation)),
                boostEasingDur = fields.NonNegative(nameof(boostEasingDur)),
                boostDuration = fields.NonNegative(nameof(boostDuration)),
                invincDurAfterBoost = fields.NonNegative(nameof(invincDurAfterBoost)),
                boostButtonDuration = fields.NonNegative(nameof(boostButtonDuration)),
                env = fields.Environment(nameof(env)),
                difficultySchedule = fields.Schedule(nameof(difficultySchedule)),
                topSpeed = fields.OptionalPositive(nameof(topSpeed), DefaultTopSpeed),
                reactionTime = fields.OptionalPositive(nameof(reactionTime), DefaultReactionTime),
            };
            fields.WarnAboutUnknownKeys();
            return settings;
        }
    }

    private readonly struct FieldReader(string path, JsonElement root)
    {
        private static readonly HashSet<string> Known =
        [
            nameof(playerInitSpeed), nameof(speedIncrement), nameof(speedupEvery), nameof(speedupAfterBoost),
            nameof(shieldDuration), nameof(pauseBtwShields), nameof(slowDownSpdMultiplier), nameof(slowDownDuration),
            nameof(hibernateAnimDur), nameof(idleAftHibernAnimation), nameof(boostEasingDur), nameof(boostDuration),
            nameof(invincDurAfterBoost), nameof(boostButtonDuration), nameof(env),
            nameof(difficultySchedule), nameof(topSpeed), nameof(reactionTime),
        ];

        public float OptionalPositive(string field, float fallback) =>
            root.TryGetProperty(field, out _) ? Positive(field) : fallback;

        public DifficultySchedule Schedule(string field)
        {
            if (!root.TryGetProperty(field, out var element)) return DifficultySchedule.AllowAll;
            try
            {
                return DifficultySchedule.Parse(element);
            }
            catch (FormatException e)
            {
                throw new PlayerSettingsException(path, field, e.Message);
            }
        }

        public float Positive(string field)
        {
            float value = Number(field);
            if (value <= 0f) throw new PlayerSettingsException(path, field, "must be above zero, not " + Show(value));
            return value;
        }

        public float NonNegative(string field)
        {
            float value = Number(field);
            if (value < 0f) throw new PlayerSettingsException(path, field, "must not be negative, not " + Show(value));
            return value;
        }

        public Env Environment(string field)
        {
            var element = Property(field);
            if (element.ValueKind != JsonValueKind.String)
                throw new PlayerSettingsException(path, field, "must be a text (development, preproduction or production), not " + element.ValueKind);
            string? name = element.GetString();
            if (!EnvNames.TryParse(name, out var env))
                throw new PlayerSettingsException(path, field, "must be development, preproduction or production, not \"" + name + "\"");
            return env;
        }

        public void WarnAboutUnknownKeys()
        {
            foreach (var property in root.EnumerateObject())
            {
                if (!Known.Contains(property.Name))
                    Log.Warning("Settings file '" + path + "': unknown field '" + property.Name + "' ignored");
            }
        }

        private float Number(string field)
        {
            var element = Property(field);
            if (element.ValueKind != JsonValueKind.Number)
                throw new PlayerSettingsException(path, field, "must be a number, not " + element.ValueKind);
            if (!element.TryGetSingle(out float value) || !float.IsFinite(value))
                throw new PlayerSettingsException(path, field, "is out of range: " + element.GetRawText());
            return value;
        }

        private JsonElement Property(string field)
        {
            if (!root.TryGetProperty(field, out var element))
                throw new PlayerSettingsException(path, field, "is missing");
            return element;
        }

        private static string Show(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The settings file could not be used; the message names the file and, when one is at fault, the field.</summary>
public sealed class PlayerSettingsException : Exception
{
    public PlayerSettingsException(string filePath, string? field, string problem, Exception? inner = null)
        : base(field == null
            ? "Settings file '" + filePath + "' " + problem
            : "Settings file '" + filePath + "': field '" + field + "' " + problem, inner)
    {
        FilePath = filePath;
        Field = field;
    }

    public string FilePath { get; }

    /// <summary>The field at fault, or null when the file as a whole is.</summary>
    public string? Field { get; }
}
