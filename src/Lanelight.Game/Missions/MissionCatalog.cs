using System.Globalization;
using System.Text.Json;
using Lanelight.Engine;

namespace Lanelight.Game.Missions;

/// <summary>What a mission measures. A "...InRun" kind counts within one run; the others add up over runs.</summary>
public enum MissionKind
{
    coinsInRun, coinsTotal, gemsInRun, gemsTotal, distanceInRun, distanceTotal, distanceWithoutLeft,
    shieldsUsed, boostsUsed, magnetsCollected, partsInRun, inversionCircuits, movesInRun, continuesUsed,
    runsPlayed, secondsInRun, dailyRuns,
}

public enum MissionReward { coins, gems }

/// <summary>
/// A kind of mission as the content defines it: its text, its sizes from easy to hard, the reward of each. A size of
/// one reads better in words of its own ("COLLECT A GEM IN A RUN"), so the content may give that text too.
/// </summary>
public sealed record MissionDefinition(MissionKind Kind, string Text, IReadOnlyList<int> Sizes, MissionReward Reward, IReadOnlyList<int> Amounts,
    string? TextForOne = null)
{
    /// <summary>Counts within one run, starting again at each run.</summary>
    public bool IsPerRun => Kind.ToString().EndsWith("InRun", StringComparison.Ordinal) || Kind == MissionKind.distanceWithoutLeft;

    /// <summary>The size of the mission at <paramref name="level"/>; past the last size, the last.</summary>
    public int SizeAt(int level) => Sizes[Math.Clamp(level, 0, Sizes.Count - 1)];

    public int AmountAt(int level) => Amounts[Math.Clamp(level, 0, Amounts.Count - 1)];

    /// <summary>"COLLECT 150 COINS IN ONE RUN".</summary>
    public string Describe(int level)
    {
        int size = SizeAt(level);
        return size == 1 && TextForOne != null ? TextForOne : Text.Replace("{0}", size.ToString("#,0", CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The missions of "content/missions.json": how many are active at a time, and the kinds with their sizes and rewards.
/// A kind that is wrong is logged with the file's name and left out; the others stand.
/// </summary>
public sealed class MissionCatalog
{
    public const string FileName = "missions.json";

    private MissionCatalog(int active, IReadOnlyList<MissionDefinition> kinds)
    {
        ActiveCount = active;
        Kinds = kinds;
    }

    public int ActiveCount { get; }
    public IReadOnlyList<MissionDefinition> Kinds { get; }

    public static string DefaultPath => Path.Combine(Platform.ContentPath, FileName);

    public MissionDefinition? Of(MissionKind kind)
    {
        foreach (var k in Kinds)
            if (k.Kind == kind) return k;
        return null;
    }

    /// <summary>The catalog in the file; none (logged) when the file cannot be read.</summary>
    public static MissionCatalog Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            var bytes = DataFile.ReadAll(path, 1024 * 1024);
            if (bytes == null)
            {
                Log.Warning($"Failed to Load: {path}: there is no such file; no missions");
                return new MissionCatalog(0, []);
            }
            return Parse(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Failed to Load: {path}: {e.Message}; no missions");
            return new MissionCatalog(0, []);
        }
    }

    public static MissionCatalog Parse(string path, byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        int active = root.TryGetProperty("active", out var a) && a.TryGetInt32(out int n) && n > 0 ? n : 3;
        var kinds = new List<MissionDefinition>();
        if (root.TryGetProperty("kinds", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                index++;
                string? problem = TryRead(item, out var definition);
                if (problem != null) Log.Error($"{path}: mission kind {index}: {problem}; it is left out");
                else if (kinds.Exists(k => k.Kind == definition!.Kind)) Log.Error($"{path}: mission kind {index}: '{definition!.Kind}' is there twice; the second is left out");
                else kinds.Add(definition!);
            }
        }
        else
        {
            Log.Error($"{path}: no list of 'kinds'; no missions");
        }
        return new MissionCatalog(Math.Min(active, kinds.Count), kinds);
    }

    private static string? TryRead(JsonElement item, out MissionDefinition? definition)
    {
        definition = null;
        if (item.ValueKind != JsonValueKind.Object) return "not an object";
        if (!item.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || !Enum.TryParse(k.GetString(), out MissionKind kind))
            return $"'kind' is not one of {string.Join(", ", Enum.GetNames<MissionKind>())}";
        if (!item.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String || !t.GetString()!.Contains("{0}"))
            return "'text' is not a text with {0} where the size goes";
        if (!item.TryGetProperty("reward", out var r) || r.ValueKind != JsonValueKind.String || !Enum.TryParse(r.GetString(), out MissionReward reward))
            return "'reward' is neither coins nor gems";
        string? textForOne = null;
        if (item.TryGetProperty("textOne", out var one))
        {
            if (one.ValueKind != JsonValueKind.String || one.GetString()!.Length == 0) return "'textOne' is not a text";
            textForOne = one.GetString();
        }
        var sizes = Numbers(item, "sizes");
        var amounts = Numbers(item, "amounts");
        if (sizes == null || sizes.Count == 0) return "'sizes' is not a list of whole numbers above 0";
        if (amounts == null || amounts.Count != sizes.Count) return "'amounts' is not a list of whole numbers above 0, one for each size";
        for (int i = 1; i < sizes.Count; i++)
            if (sizes[i] <= sizes[i - 1]) return "'sizes' do not grow from easy to hard";
        definition = new MissionDefinition(kind, t.GetString()!, sizes, reward, amounts, textForOne);
        return null;
    }

    private static List<int>? Numbers(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var numbers = new List<int>();
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n <= 0) return null;
            numbers.Add(n);
        }
        return numbers;
    }
}
