namespace Lanelight.Tests.Reliability;

/// <summary>
/// How hard the reliability tests push: a short run by default (a few seconds each, fixed seeds), or a long one
/// when LANELIGHT_LONG=1. LANELIGHT_SEED replaces the base seed to explore other cases; every failure message
/// names the seed and the case so it can be replayed.
/// </summary>
internal static class ReliabilityRun
{
    public const string LongVariable = "LANELIGHT_LONG";
    public const string SeedVariable = "LANELIGHT_SEED";

    public static bool IsLong => Environment.GetEnvironmentVariable(LongVariable) == "1";

    public static string Mode => IsLong ? "long" : "short";

    /// <summary>The number of cases of one kind for this run.</summary>
    public static int Count(int shortRun, int longRun) => IsLong ? longRun : shortRun;

    /// <summary>The seed a test starts from: its own fixed one unless LANELIGHT_SEED says otherwise.</summary>
    public static int Seed(int fixedSeed) =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : fixedSeed;
}
