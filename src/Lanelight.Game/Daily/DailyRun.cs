using System.Globalization;

namespace Lanelight.Game.Daily;

/// <summary>
/// The run of the day: its track and collectables are drawn from a seed made from the day alone (in UTC), so
/// everyone who plays it that day meets the same run.
/// </summary>
public static class DailyRun
{
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The day now, in UTC.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.ToUniversalTime());

    /// <summary>The day as the run records write it: "2026-12-25".</summary>
    public static string Name(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>
    /// The day's seed: the day's number stirred (a SplitMix step) so that neighbouring days draw unlike runs. The
    /// same on every machine and in every build, as it must be for everyone to share the day's run.
    /// </summary>
    public static int SeedOf(DateOnly day)
    {
        ulong z = (ulong)day.DayNumber + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(uint)z;
    }
}
