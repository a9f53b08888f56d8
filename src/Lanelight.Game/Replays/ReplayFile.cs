/*
 * Turns a recorded run into JSON bytes and reads such bytes back, refusing those that do not fit
 * this build. ToBytes writes the fields in a fixed order, while reading looks them up by name, so
 * the two must agree on names and value kinds. TryRead loads a file and hands its bytes to
 * TryParse, which parses the JSON and lets the nested Parser check and copy each field. Helpers in
 * Parser stop at the first bad value by throwing Damaged, which Parser turns into false and a
 * message. Inputs, frame times and checkpoints share one frame numbering, which starts at 1.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game.Input;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;

namespace Lanelight.Game.Replays;

/// <summary>How a run began: from the main menu's play control, or by a restart of the run before.</summary>
public enum ReplayStart { NewGame, Restart }

/// <summary>A run of the same length of frame times: <see cref="Frames"/> frames of <see cref="Seconds"/> each.</summary>
public readonly record struct FrameTimeRun(float Seconds, int Frames);

/// <summary>The state of the avatar at a frame of the run, to tell where a replay stops following its recording.</summary>
public readonly record struct ReplayCheckpoint(int Frame, float Distance, float X, float Y);

/// <summary>
/// A finished run, kept so it can be played again: what the run began with (the game's version, the seed, the
/// wallet, the key bindings, the screen size, the clocks), every input the host gave with the frame it took effect
/// in, the time of every frame, a few checkpoints along the way, and the run's record. Frames count from 1, the first
/// frame after the run began. The README describes the file.
/// </summary>
public sealed record ReplayFile
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int CurrentFormat = 1;

    public const string Extension = ".replay.json";

    /// <summary>
    /// Defaults to the current layout, so a newly recorded replay need not set it; the parser sets
    /// it from the file after checking that it equals CurrentFormat.
    /// </summary>
    public int Format { get; init; } = CurrentFormat;
    /// <summary>
    /// Compared for equality with ThisGameVersion on reading, so a replay from any other version is
    /// refused, older or newer.
    /// </summary>
    public required string GameVersion { get; init; }
    /// <summary>The seed the game's random sequence was started from (the day's, for a daily run).</summary>
    public required int Seed { get; init; }

    /// <summary>Where the game's random sequence stood as the run began.</summary>
    public required IReadOnlyList<int> Random { get; init; }
    /// <summary>
    /// Not required: left unset it is NewGame, the enum's first member.
    /// </summary>
    public ReplayStart Start { get; init; }

    /// <summary>The day of a daily run ("2026-12-25"), or null.</summary>
    public string? Daily { get; init; }

    public required GameDataValues Wallet { get; init; }

    /// <summary>What the collectable factory remembered from the tracks before the run.</summary>
    public required Level.CollectableHistory Collectables { get; init; }
    /// <summary>When the last boost before the run ran out, on the game clock: a boost gives invincibility a while after.</summary>
    public required float BoostEndedTime { get; init; }

    public required float ScreenWidth { get; init; }
    public required float ScreenHeight { get; init; }
    public required IReadOnlyDictionary<InputAction, IReadOnlyList<Key>> KeyBindings { get; init; }
    public required ClockState Clock { get; init; }
    /// <summary>
    /// In playing order, with equal neighbouring times stored as one run: 120 frames of 0.016 s are
    /// a single entry. A parsed replay has at least one entry, and each covers at least one frame.
    /// </summary>
    public required IReadOnlyList<FrameTimeRun> FrameTimes { get; init; }
    /// <summary>
    /// Ordered by frame, and several entries may share one. The parser refuses a list that goes
    /// backwards or passes FrameCount.
    /// </summary>
    public required IReadOnlyList<InputTapeEntry> Inputs { get; init; }
    public required IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; }
    /// <summary>
    /// Its Daily is not written inside the "run" object; the parser fills it from the top-level
    /// "daily", so the two agree after reading.
    /// </summary>
    public required RunRecord Run { get; init; }

    /// <summary>The frames the run lasted.</summary>
    public int FrameCount
    {
        get
        {
            // Added up anew on each call, so keep the result when it is needed in a loop. Runs of
            // 3 and 2 frames give 5, which is also the number of the last frame.
            int frames = 0;
            foreach (var run in FrameTimes) frames += run.Frames;
            return frames;
        }
    }

    /// <summary>This build's version, the one a replay must have been made with.</summary>
    public static string ThisGameVersion => Core.GameVersion.Current;

    // ---- writing --------------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        // Needs finite floats throughout, since Utf8JsonWriter throws on NaN or infinity. The
        // buffer outlives the writer because the writer's disposal is what pushes the last pending
        // bytes into it.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("version", GameVersion);
            w.WriteNumber("seed", Seed);
            w.WriteStartArray("random");
            foreach (int n in Random) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteString("start", Start == ReplayStart.Restart ? "restart" : "newGame");
            // Left out when there is no day, not written as null: ReadDaily takes a missing field
            // for an ordinary run but refuses a JSON null.
            if (Daily != null) w.WriteString("daily", Daily);

            w.WriteStartObject("wallet");
            w.WriteNumber("version", Wallet.Version);
            w.WriteNumber("coins", Wallet.Coins);
            w.WriteNumber("gems", Wallet.Gems);
            w.WriteNumber("boosts", Wallet.Boosts);
            w.WriteNumber("shields", Wallet.Shields);
            w.WriteBoolean("tutorialCompleted", Wallet.IsTutorialCompleted);
            w.WriteEndObject();

            w.WriteStartObject("collectables");
            w.WriteNumber("runStartTime", Collectables.RunStartTime);
            w.WriteNumber("lastPowerUpTime", Collectables.LastPowerUpTime);
            w.WriteStartArray("lastPowerUps");
            foreach (var tag in Collectables.LastPowerUps) w.WriteStringValue(tag);
            w.WriteEndArray();
            w.WriteNumber("nextPowerUpSlot", Collectables.NextPowerUpSlot);
            w.WriteBoolean("boosting", Collectables.IsBoosting);
            w.WriteEndObject();

            w.WriteNumber("boostEndedTime", BoostEndedTime);

            w.WriteStartObject("screen");
            w.WriteNumber("width", ScreenWidth);
            w.WriteNumber("height", ScreenHeight);
            w.WriteEndObject();

            w.WriteStartObject("keyBindings");
            foreach (var (action, keys) in KeyBindings)
            {
                // Actions and keys are stored by enum name, so renumbering the enums leaves files
                // readable, while renaming a member makes files that use the old name unreadable.
                w.WriteStartArray(action.ToString());
                foreach (var key in keys) w.WriteStringValue(key.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();

            w.WriteStartObject("clock");
            w.WriteNumber("time", Clock.Time);
            w.WriteNumber("unscaledTime", Clock.UnscaledTime);
            w.WriteNumber("timeScale", Clock.TimeScale);
            w.WriteNumber("deltaTime", Clock.DeltaTime);
            w.WriteNumber("unscaledDeltaTime", Clock.UnscaledDeltaTime);
            w.WriteNumber("smoothDeltaTime", Clock.SmoothDeltaTime);
            w.WriteNumber("fixedAccumulator", Clock.FixedAccumulator);
            w.WriteNumber("fixedTime", Clock.FixedTime);
            w.WriteEndObject();

            w.WriteStartArray("frameTimes");
            foreach (var run in FrameTimes)
            {
                // Each run is a bare pair whose meaning lies in its order, seconds then frames;
                // ReadFrameTimes depends on that order and on there being exactly two values.
                w.WriteStartArray();
                w.WriteNumberValue(run.Seconds);
                w.WriteNumberValue(run.Frames);
                w.WriteEndArray();
            }
            w.WriteEndArray();

            w.WriteStartArray("inputs");
            // Worked out once before the loop, since every call walks all the frames.
            float[] startOf = FrameStartTimes();
            foreach (var e in Inputs)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", e.Frame);
                // Frame n starts at index n - 1, so an input of frame 3 takes startOf[2]. A frame
                // past the end gets 0 instead of an index error. The parser does not read "at"; an
                // input's "frame" alone decides when it takes effect.
                w.WriteNumber("at", e.Frame - 1 < startOf.Length ? startOf[e.Frame - 1] : 0f);
                w.WriteString("op", e.Op.ToString());
                WriteCode(w, e);
                // Position and time are written only for the kinds of input that carry them.
                // ReadInputs asks the same two helpers, so it requires these fields exactly where
                // they were written.
                if (HasPosition(e.Op))
                {
                    w.WriteNumber("x", e.X);
                    w.WriteNumber("y", e.Y);
                }
                if (IsPointer(e.Op)) w.WriteNumber("time", e.Time);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("checkpoints");
            foreach (var c in Checkpoints)
            {
                // Four values in a fixed order, which ReadCheckpoints takes by index.
                w.WriteStartArray();
                w.WriteNumberValue(c.Frame);
                w.WriteNumberValue(c.Distance);
                w.WriteNumberValue(c.X);
                w.WriteNumberValue(c.Y);
                w.WriteEndArray();
            }
            w.WriteEndArray();

            w.WriteStartObject("run");
            // Converted to UTC before the literal Z is added, as the format itself converts
            // nothing. Anything finer than a millisecond is dropped, so the time read back can
            // differ slightly from the one in memory. The invariant culture keeps the digits and
            // separators the same on every machine.
            w.WriteString("ended", Run.EndedUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("coins", Run.Coins);
            w.WriteNumber("gems", Run.Gems);
            w.WriteNumber("distance", Run.Distance);
            w.WriteNumber("duration", Run.Duration);
            w.WriteNumber("parts", Run.Parts);
            w.WriteNumber("continues", Run.Continues);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Must come after the writer's block has closed; earlier, the newline could land ahead of
        // JSON still held by the writer.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Seconds from the run's start to the start of each frame, for the reader of the file.</summary>
    private float[] FrameStartTimes()
    {
        // One slot for each frame, filled by i, which runs on across the runs while f starts over
        // in each. Runs of 2 frames at 0.5 s and 1 frame at 0.25 s give 0, 0.5 and 1.
        var starts = new float[FrameCount];
        // Summed as a double and narrowed only when stored, so the rounding of a float sum does
        // not build up over thousands of frames.
        double at = 0;
        int i = 0;
        foreach (var run in FrameTimes)
            for (int f = 0; f < run.Frames; f++, i++)
            {
                starts[i] = (float)at;
                at += run.Seconds;
            }
        return starts;
    }

    /// <summary>
    /// Writes an entry's Code under a field name that suits its Op. PadStick and ScreenSize match
    /// no case, so nothing is written for them and the parser gives them a code of 0. An operation
    /// that uses Code needs a case both here and in the switch of ReadInputs, or its code is lost
    /// on the way through the file.
    /// </summary>
    private static void WriteCode(Utf8JsonWriter w, in InputTapeEntry e)
    {
        switch (e.Op)
        {
            case InputTapeOp.KeyHeld or InputTapeOp.KeyReleased or InputTapeOp.KeyTapped:
                w.WriteString("key", ((Key)e.Code).ToString());
                break;
            case InputTapeOp.PadButtonHeld or InputTapeOp.PadButtonReleased or InputTapeOp.PadButtonTapped:
                w.WriteString("button", ((GamepadControl)e.Code).ToString());
                break;
            case InputTapeOp.PointerDown or InputTapeOp.PointerMove or InputTapeOp.PointerUp:
                w.WriteNumber("pointer", e.Code);
                break;
            case InputTapeOp.PadConnected or InputTapeOp.Focus or InputTapeOp.Pause:
                // Only zero or not zero survives: a code of 1 or 5 is written as true, and both
                // are read back as 1.
                w.WriteBoolean("on", e.Code != 0);
                break;
        }
    }

    private static bool IsPointer(InputTapeOp op) => op is InputTapeOp.PointerDown or InputTapeOp.PointerMove or InputTapeOp.PointerUp;
    /// <summary>
    /// Used by the writer and the parser alike, so a change here alters both what is written and
    /// what is demanded. Pointer operations count too, as they have x and y as well as a time.
    /// </summary>
    private static bool HasPosition(InputTapeOp op) => IsPointer(op) || op is InputTapeOp.PadStick or InputTapeOp.ScreenSize;

    // ---- reading --------------------------------------------------------------------------------------------

    /// <summary>The longest replay file read: about ten hours of play in a window.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads a replay; false with the reason, in words for the player, when it is damaged or of another version.</summary>
    public static bool TryRead(string path, out ReplayFile? replay, out string problem)
    {
        // Set first so that each early return below leaves the caller with null.
        replay = null;
        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadAll(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            // The exception's message goes to the caller as it stands, while system errors below
            // get a few words in front.
            problem = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return false;
        }
        // A null result is reported as a missing file, separately from one that exists but cannot
        // be read.
        if (bytes == null)
        {
            problem = "there is no such file";
            return false;
        }
        return TryParse(bytes, out replay, out problem);
    }

    /// <summary>
    /// Does the work of TryRead on bytes already in memory. Broken JSON is caught here, while
    /// well-formed JSON with wrong contents is reported by Parser.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out ReplayFile? replay, out string problem)
    {
        replay = null;
        try
        {
            var reader = new Utf8JsonReader(bytes);
            // The document is disposed on return, after which its elements can no longer be used.
            // The parser therefore copies all it keeps into strings, numbers and lists, and no
            // JsonElement may be stored in the replay.
            using var document = JsonDocument.ParseValue(ref reader);
            return new Parser(document.RootElement).TryParse(out replay, out problem);
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Reads the fields one by one; the first that is wrong names what is damaged.</summary>
    private sealed class Parser(JsonElement root)
    {
        /// <summary>
        /// Lets a helper deep inside a list give up without passing a result back through each
        /// caller. TryParse below catches it, and its message becomes the problem text, so word it
        /// to follow on from a phrase such as "cannot play this replay:".
        /// </summary>
        private sealed class Damaged(string problem) : Exception(problem);

        public bool TryParse(out ReplayFile? replay, out string problem)
        {
            replay = null;
            try
            {
                // Comes before any field is looked up, because TryGetProperty throws an
                // InvalidOperationException on an element that is not an object, and that is not
                // caught here.
                if (root.ValueKind != JsonValueKind.Object) throw new Damaged("it is not a replay (no JSON object)");
                int format = Int(root, "format");
                string version = Text(root, "version");
                // Layout and version are settled before the remaining fields, so a replay from
                // another version is reported as such and not as damaged by some field that has
                // since changed.
                if (format != CurrentFormat)
                    throw new Damaged($"it is a replay of layout {format}, and this game reads layout {CurrentFormat}");
                if (version != ThisGameVersion)
                    throw new Damaged($"it was made by version {version} of the game, and this is version {ThisGameVersion}");
                replay = new ReplayFile
                {
                    Format = format,
                    GameVersion = version,
                    Seed = Int(root, "seed"),
                    Random = ReadRandom(Array(root, "random")),
                    Start = Text(root, "start") switch
                    {
                        "newGame" => ReplayStart.NewGame,
                        "restart" => ReplayStart.Restart,
                        var other => throw new Damaged($"'start' is '{other}', neither newGame nor restart"),
                    },
                    Daily = ReadDaily(root),
                    Wallet = ReadWallet(Object(root, "wallet")),
                    Collectables = ReadCollectables(Object(root, "collectables")),
                    BoostEndedTime = Number(root, "boostEndedTime"),
                    ScreenWidth = Number(Object(root, "screen"), "width"),
                    ScreenHeight = Number(Object(root, "screen"), "height"),
                    KeyBindings = ReadBindings(Object(root, "keyBindings")),
                    Clock = ReadClock(Object(root, "clock")),
                    FrameTimes = ReadFrameTimes(Array(root, "frameTimes")),
                    Inputs = ReadInputs(Array(root, "inputs")),
                    Checkpoints = ReadCheckpoints(Array(root, "checkpoints")),
                    Run = ReadRun(Object(root, "run")) with { Daily = ReadDaily(root) },
                };
                // Has to wait until the replay is built, as it compares the inputs with
                // FrameCount, which comes from the frame times.
                CheckFramesOfInputs(replay);
                problem = "";
                return true;
            }
            catch (Damaged e)
            {
                // Needed because the replay is already assigned when CheckFramesOfInputs fails;
                // without this the caller would get false together with a replay.
                replay = null;
                problem = e.Message;
                return false;
            }
        }

        private static void CheckFramesOfInputs(ReplayFile replay)
        {
            // Starting previous at 1 makes 1 the lowest frame allowed. In a run of 5 frames,
            // inputs at 1, 3, 3, 5 pass, since equal frames are allowed; 3 followed by 2 fails,
            // and so does 6.
            int frames = replay.FrameCount, previous = 1;
            foreach (var e in replay.Inputs)
            {
                if (e.Frame < previous || e.Frame > frames)
                    throw new Damaged($"an input of frame {e.Frame} is out of order or past the run's {frames} frames");
                previous = e.Frame;
            }
        }

        private static string? ReadDaily(JsonElement root)
        {
            // A missing field means the run was not a daily one. When present it must be a text
            // that DailyRun accepts; the parsed day is discarded and the text itself is kept.
            if (!root.TryGetProperty("daily", out var daily)) return null;
            return daily.ValueKind == JsonValueKind.String && Game.Daily.DailyRun.TryParse(daily.GetString(), out _)
                ? daily.GetString()
                : throw new Damaged("'daily' is not a day written YYYY-MM-DD");
        }

        private static int[] ReadRandom(JsonElement a)
        {
            var state = new List<int>();
            foreach (var n in a.EnumerateArray()) state.Add(IntValue(n, "a number of 'random'", 0));
            // The generator is built only to test the state: null means the numbers do not form
            // one. The list is what the replay keeps, and negative numbers have been refused
            // before this point.
            if (Core.SubtractiveGenerator.FromState(state) == null)
                throw new Damaged($"'random' holds {state.Count} numbers, not the state of the game's random sequence");
            return state.ToArray();
        }

        private static Level.CollectableHistory ReadCollectables(JsonElement o)
        {
            var tags = new List<string>();
            foreach (var t in Array(o, "lastPowerUps").EnumerateArray())
                tags.Add(t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new Damaged("a tag of 'lastPowerUps' is not a text"));
            int slot = Int(o, "nextPowerUpSlot", 0);
            // The slot is an index into the tags, so with 3 tags it may be 0, 1 or 2. An empty
            // list is refused outright, as no slot could fit it.
            if (tags.Count == 0 || slot >= tags.Count) throw new Damaged($"'nextPowerUpSlot' {slot} is not a slot of the {tags.Count} last power-ups");
            return new Level.CollectableHistory(Number(o, "runStartTime"), Number(o, "lastPowerUpTime"), tags, slot, Bool(o, "boosting"));
        }

        /// <summary>
        /// Amounts below zero are refused; the wallet's version may be any whole number, as no
        /// minimum is given for it. The arguments go by position, so their order must follow the
        /// constructor of GameDataValues.
        /// </summary>
        private static GameDataValues ReadWallet(JsonElement o) => new(
            Int(o, "version"), Int(o, "coins", 0), Int(o, "gems", 0), Int(o, "boosts", 0), Int(o, "shields", 0), Bool(o, "tutorialCompleted"));

        private static IReadOnlyDictionary<InputAction, IReadOnlyList<Key>> ReadBindings(JsonElement o)
        {
            var bindings = new Dictionary<InputAction, IReadOnlyList<Key>>();
            foreach (var p in o.EnumerateObject())
            {
                // The name must match in upper and lower case. IsRebindable then turns away
                // actions whose keys cannot be set, even though their names parse.
                if (!Enum.TryParse(p.Name, out InputAction action) || !GameActions.IsRebindable(action))
                    throw new Damaged($"'keyBindings' names '{p.Name}', which is no action with keys of its own");
                if (p.Value.ValueKind != JsonValueKind.Array) throw new Damaged($"the keys of '{p.Name}' are not a list");
                var keys = new List<Key>();
                foreach (var k in p.Value.EnumerateArray())
                    keys.Add(EnumValue<Key>(k, $"a key of '{p.Name}'"));
                // An action named twice keeps the later list. An action the file leaves out is
                // simply absent from the result, and an empty list of keys is kept as it is.
                bindings[action] = keys;
            }
            return bindings;
        }

        /// <summary>
        /// The values are passed by position, so two swapped names would compile and quietly give a
        /// wrong clock. Each must be finite, but no range is imposed.
        /// </summary>
        private static ClockState ReadClock(JsonElement o) => new(
            Number(o, "time"), Number(o, "unscaledTime"), Number(o, "timeScale"), Number(o, "deltaTime"),
            Number(o, "unscaledDeltaTime"), Number(o, "smoothDeltaTime"), Number(o, "fixedAccumulator"), Number(o, "fixedTime"));

        private static List<FrameTimeRun> ReadFrameTimes(JsonElement a)
        {
            var runs = new List<FrameTimeRun>();
            foreach (var item in a.EnumerateArray())
            {
                // The length is checked before indexing, since item[1] on a shorter array would
                // throw an exception that is not a Damaged.
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2)
                    throw new Damaged("an entry of 'frameTimes' is not [seconds, frames]");
                float seconds = NumberValue(item[0], "a frame time");
                int frames = IntValue(item[1], "a count of frames", 1);
                // Both ends are allowed: 0 passes, and so does 10, but 10.5 is refused. The count
                // of frames has already been held to 1 or more.
                if (seconds < 0f || seconds > 10f) throw new Damaged($"a frame time of {seconds} s is not a frame's");
                runs.Add(new FrameTimeRun(seconds, frames));
            }
            // Guarantees that a parsed replay has at least one frame.
            if (runs.Count == 0) throw new Damaged("'frameTimes' is empty");
            return runs;
        }

        private static List<InputTapeEntry> ReadInputs(JsonElement a)
        {
            var entries = new List<InputTapeEntry>();
            foreach (var o in a.EnumerateArray())
            {
                if (o.ValueKind != JsonValueKind.Object) throw new Damaged("an entry of 'inputs' is not an object");
                int frame = Int(o, "frame", 1);
                // Read before the rest because it decides which other fields the entry must have;
                // those it does not call for are ignored even when present.
                var op = EnumValue<InputTapeOp>(Property(o, "op"), "an input's 'op'");
                // The reverse of WriteCode: names become enum numbers again, and true or false
                // becomes 1 or 0. Operations without a code fall to the last arm.
                int code = op switch
                {
                    InputTapeOp.KeyHeld or InputTapeOp.KeyReleased or InputTapeOp.KeyTapped => (int)EnumValue<Key>(Property(o, "key"), "an input's 'key'"),
                    InputTapeOp.PadButtonHeld or InputTapeOp.PadButtonReleased or InputTapeOp.PadButtonTapped => (int)EnumValue<GamepadControl>(Property(o, "button"), "an input's 'button'"),
                    InputTapeOp.PointerDown or InputTapeOp.PointerMove or InputTapeOp.PointerUp => Int(o, "pointer", 0),
                    InputTapeOp.PadConnected or InputTapeOp.Focus or InputTapeOp.Pause => Bool(o, "on") ? 1 : 0,
                    _ => 0,
                };
                bool pointer = IsPointer(op);
                // Zero stands in for what the operation does not carry, so a key press gets 0 for
                // x, y and time without the file having to hold them.
                float x = HasPosition(op) ? Number(o, "x") : 0f;
                float y = HasPosition(op) ? Number(o, "y") : 0f;
                float time = pointer ? Number(o, "time") : 0f;
                entries.Add(new InputTapeEntry(frame, op, code, x, y, time));
            }
            return entries;
        }

        private static List<ReplayCheckpoint> ReadCheckpoints(JsonElement a)
        {
            // An empty list is accepted here, unlike for the frame times, so a replay may have no
            // checkpoints at all.
            var checkpoints = new List<ReplayCheckpoint>();
            foreach (var item in a.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 4)
                    throw new Damaged("an entry of 'checkpoints' is not [frame, distance, x, y]");
                checkpoints.Add(new ReplayCheckpoint(IntValue(item[0], "a checkpoint's frame", 1), NumberValue(item[1], "a checkpoint's distance"),
                    NumberValue(item[2], "a checkpoint's x"), NumberValue(item[3], "a checkpoint's y")));
            }
            return checkpoints;
        }

        private static RunRecord ReadRun(JsonElement o)
        {
            // A time with no zone is taken as UTC, and one with an offset is converted:
            // 10:00+02:00 becomes 08:00 UTC. The machine's own time zone plays no part.
            if (!DateTime.TryParse(Text(o, "ended"), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ended))
                throw new Damaged("the run's 'ended' is not a time");
            return new RunRecord(ended, Int(o, "coins", 0), Int(o, "gems", 0), Number(o, "distance"), Number(o, "duration"),
                Int(o, "parts", 0), Int(o, "continues", 0));
        }

        /// <summary>
        /// The lookup beneath the typed helpers, which add the check of the value's kind. The
        /// element passed in must be an object, which is why callers check that first or go through
        /// Object. A field holding null counts as present and fails at the kind check instead.
        /// </summary>
        private static JsonElement Property(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) ? v : throw new Damaged($"'{name}' is missing");

        private static JsonElement Object(JsonElement o, string name)
        {
            var v = Property(o, name);
            return v.ValueKind == JsonValueKind.Object ? v : throw new Damaged($"'{name}' is not an object");
        }

        private static JsonElement Array(JsonElement o, string name)
        {
            var v = Property(o, name);
            return v.ValueKind == JsonValueKind.Array ? v : throw new Damaged($"'{name}' is not a list");
        }

        private static string Text(JsonElement o, string name)
        {
            var v = Property(o, name);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new Damaged($"'{name}' is not a text");
        }

        private static bool Bool(JsonElement o, string name) => Property(o, name).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new Damaged($"'{name}' is not true or false"),
        };

        /// <summary>
        /// Puts the name in quotes for the message; IntValue is called directly for list items,
        /// which have no name and are described in words.
        /// </summary>
        private static int Int(JsonElement o, string name, int min = int.MinValue) => IntValue(Property(o, name), $"'{name}'", min);

        private static float Number(JsonElement o, string name) => NumberValue(Property(o, name), $"'{name}'");

        /// <summary>
        /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        /// false for 2.5 or 3000000000, so fractions and values too large are refused, not rounded
        /// or wrapped. With a minimum of 0, a "coins" of -1 gives "'coins' is not a whole number of
        /// 0 or more".
        /// </summary>
        private static int IntValue(JsonElement v, string what, int min = int.MinValue) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min
                ? i
                : throw new Damaged($"{what} is not a whole number{(min == int.MinValue ? "" : $" of {min} or more")}");

        /// <summary>
        /// The finite check matters for a number such as 1e40, which is valid JSON but too large
        /// for a float and can come back as infinity.
        /// </summary>
        private static float NumberValue(JsonElement v, string what) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
                ? f
                : throw new Damaged($"{what} is not a number");

        /// <summary>
        /// Enum.TryParse also accepts digits, and would turn a number that no member has into a
        /// value without a name; IsDefined refuses those. Names must match in case.
        /// </summary>
        private static T EnumValue<T>(JsonElement v, string what) where T : struct, Enum =>
            v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: false, out T value) && Enum.IsDefined(value)
                ? value
                : throw new Damaged($"{what} is '{v}', which this game does not know");
    }
}
