/*
 * Turns level parts into measurements for people or for other tools, without writing to the files.
 * `Run` loads the tuning first, then sends each path through `Describe`, which opens the part,
 * runs the route bake in memory and hands both to `PartReport.Of`. The reports are collected and
 * printed together at the end, as text by `Line` or as a single array by `ToJson`.
 * `SettingsOption` supplies the `--settings` option and the loading behind it, and the top speed
 * it yields is passed down to each step.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Authoring.LevelParts;
using Lanelight.Game.Core;

namespace Lanelight.Authoring.Commands;

/// <summary>
/// `report FILE...`: one line per level part with its difficulty, route length, circuits by kind, the moves the
/// route needs and the closest two of them at the tuning file's top speed, and its room for coins and
/// power-ups; `--json` writes the same as one JSON array for tools. Files are not changed.
/// </summary>
internal static class ReportCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level-part files (.tmj)", Arity = ArgumentArity.OneOrMore };
        var json = new Option<bool>("--json") { Description = "Write one JSON array instead of lines" };
        var settings = SettingsOption.Create();
        var report = new Command("report", "Describe level parts: difficulty, route length, circuits by kind, moves and their spacing, coins and power-up slots");
        report.Add(files);
        report.Add(json);
        report.Add(settings);
        report.SetAction(result => Run(
            result.GetRequiredValue(files),
            result.GetValue(json),
            result.GetValue(settings),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return report;
    }

    private static int Run(string[] files, bool json, string? settingsFile, TextWriter output, TextWriter error)
    {
        // `Load` has already written the reason when it returns null, so only the exit status is
        // left to give, and no level part has been opened yet.
        var tuning = SettingsOption.Load(settingsFile, error);
        if (tuning == null) return ExitCodes.Refused;

        int status = ExitCodes.Success;
        var reports = new List<PartReport>();
        using (var log = new ToolLogSink(output, error, verbose: false, showWarnings: false))
        {
            foreach (var file in files)
            {
                string name = Path.GetFileNameWithoutExtension(file);
                log.File = name;
                var report = Describe(file, name, tuning.topSpeed);
                // A part that fails to open costs only its own report. With three files of which
                // the second fails, two reports are printed and the status is still `Failed`.
                if (report == null)
                {
                    error.WriteLine($"{name}: the part could not be opened; validate shows why");
                    status = ExitCodes.Failed;
                    continue;
                }
                reports.Add(report);
            }
        }

        // With `--json` an array is written even if no part could be opened, so a tool reading the
        // output gets `[]` and not empty text.
        if (json) output.WriteLine(ToJson(reports, tuning.topSpeed).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        else foreach (var report in reports) output.WriteLine(Line(report, tuning.topSpeed));
        return status;
    }

    /// <summary>The report of one file; null when the game could not open it.</summary>
    public static PartReport? Describe(string file, string name, float topSpeed)
    {
        // The bake is run only for the route it finds. Its `Apply` is not called and the map is
        // not saved, which is what keeps this command read-only.
        var part = OpenedLevelPart.Open(file);
        if (part == null) return null;
        return PartReport.Of(name, part, RouteBake.Run(part), topSpeed);
    }

    private static string Line(PartReport r, float topSpeed)
    {
        var c = CultureInfo.InvariantCulture;
        // Kinds with a count of zero are dropped from the text only. Counts of 3, 0 and 2 give a
        // total of 5 and list two kinds.
        var kinds = r.CircuitsByKind.Where(k => k.Value > 0).Select(k => $"{k.Key} {k.Value}");
        int total = r.CircuitsByKind.Values.Sum();
        string route = r.HasRoute ? string.Format(c, "route {0:0.#} units", r.RouteLength) : "no route";
        // A null gap prints as "-". The invariant culture keeps the decimal point the same on each
        // machine, so a gap of 12.34 reads "12.3" and 12 reads "12".
        string closest = r.ShortestGap is float gap
            ? string.Format(c, "closest moves {0:0.#} units apart ({1:0.00} s at {2:0.#} units/s)", gap, r.ShortestGapSeconds, topSpeed)
            : "closest moves -";
        return $"{r.Name}: difficulty {r.Difficulty?.ToString(c) ?? "-"}, {route}, {total} circuits ({string.Join(", ", kinds)}), " +
               $"{r.Moves} moves, {closest}, {r.Coins} coins, {r.PowerUpSlots} power-up slots";
    }

    private static JsonArray ToJson(List<PartReport> reports, float topSpeed)
    {
        var array = new JsonArray();
        foreach (var r in reports)
        {
            // Zero counts stay in here, unlike in the text line, so a reader finds each kind that
            // `CircuitsByKind` holds.
            var kinds = new JsonObject();
            foreach (var (kind, count) in r.CircuitsByKind) kinds[kind] = count;
            // Missing values become JSON null, not 0. `routeLength` is written whether or not
            // there is a route, so readers must look at `hasRoute` first. Distances are rounded to
            // 2 decimals and seconds to 3: 12.3456 becomes 12.35.
            array.Add(new JsonObject
            {
                ["name"] = r.Name,
                ["difficulty"] = r.Difficulty,
                ["hasRoute"] = r.HasRoute,
                ["routeLength"] = Math.Round(r.RouteLength, 2),
                ["circuits"] = kinds,
                ["moves"] = r.Moves,
                ["shortestGap"] = r.ShortestGap is float g ? Math.Round(g, 2) : null,
                ["shortestGapSeconds"] = r.ShortestGapSeconds is float s ? Math.Round(s, 3) : null,
                ["topSpeed"] = topSpeed,
                ["coins"] = r.Coins,
                ["powerUpSlots"] = r.PowerUpSlots,
            });
        }
        return array;
    }
}

/// <summary>The tuning file the report and the reaction check read: the game's own unless `--settings` names another.</summary>
internal static class SettingsOption
{
    public static Option<string?> Create() =>
        new("--settings") { Description = "The tuning file to read the top speed and reaction time from (the game's own by default)" };

    /// <summary>
    /// Returns null after writing the message when the settings are rejected with a
    /// `PlayerSettingsException`; other exceptions pass through to the caller. Without a `file` the
    /// game's default path is used.
    /// </summary>
    public static PlayerSettings? Load(string? file, TextWriter error)
    {
        string path = file ?? PlayerSettings.DefaultFilePath;
        try
        {
            return PlayerSettings.Load(path);
        }
        catch (PlayerSettingsException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
    }
}
