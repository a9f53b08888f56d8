using System.Text;
using System.Text.Json;

namespace Lanelight.Game.Missions;

/// <summary>A mission under way: its kind, its level of size, and how far it has come.</summary>
public sealed record ActiveMission(MissionKind Kind, int Level, int Progress);

/// <summary>What one run did, in the measures of the missions.</summary>
public sealed class RunTally
{
    public int Coins, Gems, Shields, Boosts, Magnets, Parts, Inversions, Moves, Continues;
    public float Distance, DistanceWithoutLeft, Seconds;
    public bool IsDaily;

    public int ValueOf(MissionKind kind) => kind switch
    {
        MissionKind.coinsInRun or MissionKind.coinsTotal => Coins,
        MissionKind.gemsInRun or MissionKind.gemsTotal => Gems,
        MissionKind.distanceInRun or MissionKind.distanceTotal => (int)Distance,
        MissionKind.distanceWithoutLeft => (int)DistanceWithoutLeft,
        MissionKind.shieldsUsed => Shields,
        MissionKind.boostsUsed => Boosts,
        MissionKind.magnetsCollected => Magnets,
        MissionKind.partsInRun => Parts,
        MissionKind.inversionCircuits => Inversions,
        MissionKind.movesInRun => Moves,
        MissionKind.continuesUsed => Continues,
        MissionKind.runsPlayed => 1,
        MissionKind.secondsInRun => (int)Seconds,
        MissionKind.dailyRuns => IsDaily ? 1 : 0,
        _ => 0,
    };
}

/// <summary>A mission completed by a run, and what it paid.</summary>
public sealed record CompletedMission(MissionDefinition Definition, int Level, int Amount);

/// <summary>
/// The player's missions: those active (as many as the catalog says), and how many of each kind were completed, which
/// sets the size of the next of that kind. New missions come in the catalog's order, round and round, skipping kinds
/// already active.
/// </summary>
public sealed class MissionBook
{
    public const int FormatVersion = 1;

    private readonly List<ActiveMission> _active = [];
    private readonly Dictionary<MissionKind, int> _levels = [];
    private int _next;

    public IReadOnlyList<ActiveMission> Active => _active;

    public int LevelOf(MissionKind kind) => _levels.GetValueOrDefault(kind);

    /// <summary>Drops missions the catalog no longer has and fills the empty places.</summary>
    public void Fill(MissionCatalog catalog)
    {
        _active.RemoveAll(m => catalog.Of(m.Kind) == null);
        while (_active.Count > catalog.ActiveCount) _active.RemoveAt(_active.Count - 1);
        for (int tries = 0; _active.Count < catalog.ActiveCount && tries < catalog.Kinds.Count * 2; tries++)
        {
            var kind = catalog.Kinds[_next % catalog.Kinds.Count].Kind;
            _next = (_next + 1) % catalog.Kinds.Count;
            if (_active.Exists(m => m.Kind == kind)) continue;
            _active.Add(new ActiveMission(kind, LevelOf(kind), 0));
        }
    }

    /// <summary>
    /// Adds a run's measures to the active missions; those that reach their size are completed, counted for their
    /// kind and replaced. Returns what was completed (the rewards are the caller's to pay).
    /// </summary>
    public List<CompletedMission> Apply(RunTally run, MissionCatalog catalog)
    {
        var completed = new List<CompletedMission>();
        for (int i = 0; i < _active.Count; i++)
        {
            var mission = _active[i];
            var definition = catalog.Of(mission.Kind);
            if (definition == null) continue;
            int value = run.ValueOf(mission.Kind);
            int progress = definition.IsPerRun ? Math.Max(mission.Progress, value) : SaturatingAdd(mission.Progress, value);
            int size = definition.SizeAt(mission.Level);
            if (progress < size)
            {
                _active[i] = mission with { Progress = progress };
                continue;
            }
            completed.Add(new CompletedMission(definition, mission.Level, definition.AmountAt(mission.Level)));
            _levels[mission.Kind] = LevelOf(mission.Kind) + 1;
            _active.RemoveAt(i);
            i--;
        }
        Fill(catalog);
        return completed;
    }

    /// <summary>How far a mission has come, for "87/150".</summary>
    public static string ProgressText(ActiveMission mission, MissionDefinition definition) =>
        $"{Math.Min(mission.Progress, definition.SizeAt(mission.Level)):#,0}/{definition.SizeAt(mission.Level):#,0}";

    private static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    // ---- the file -----------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("active");
            foreach (var m in _active)
            {
                w.WriteStartObject();
                w.WriteString("kind", m.Kind.ToString());
                w.WriteNumber("level", m.Level);
                w.WriteNumber("progress", m.Progress);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("levels");
            foreach (var (kind, level) in _levels) w.WriteNumber(kind.ToString(), level);
            w.WriteEndObject();
            w.WriteNumber("next", _next);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The book in the bytes; null with the problem when they are not one.</summary>
    public static MissionBook? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != FormatVersion)
                return Fail($"'version' is not {FormatVersion}", out problem);
            var book = new MissionBook();
            if (root.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.Array)
                foreach (var m in active.EnumerateArray())
                {
                    if (m.ValueKind != JsonValueKind.Object
                        || !m.TryGetProperty("kind", out var k) || !Enum.TryParse(k.GetString(), out MissionKind kind)
                        || !m.TryGetProperty("level", out var l) || !l.TryGetInt32(out int level) || level < 0
                        || !m.TryGetProperty("progress", out var p) || !p.TryGetInt32(out int progress) || progress < 0)
                        return Fail("an active mission is not {kind, level, progress}", out problem);
                    book._active.Add(new ActiveMission(kind, level, progress));
                }
            if (root.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Object)
                foreach (var l in levels.EnumerateObject())
                {
                    if (!Enum.TryParse(l.Name, out MissionKind kind) || !l.Value.TryGetInt32(out int level) || level < 0)
                        return Fail($"the level of '{l.Name}' is not a count of missions done", out problem);
                    book._levels[kind] = level;
                }
            if (root.TryGetProperty("next", out var next) && next.TryGetInt32(out int n) && n >= 0) book._next = n;
            return book;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return Fail("not JSON (" + e.Message + ")", out problem);
        }
    }

    private static MissionBook? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
