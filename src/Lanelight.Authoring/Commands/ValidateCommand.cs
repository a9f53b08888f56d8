using System.CommandLine;
using System.Globalization;
using Lanelight.Authoring.LevelParts;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.Commands;

/// <summary>
/// `validate FILE...`: checks level parts without changing them; one line per problem. A sound part whose route
/// needs two moves closer together than the tuning file's reaction time allows at its top speed gets a warning,
/// which does not fail the check.
/// </summary>
internal static class ValidateCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level-part files (.tmj)", Arity = ArgumentArity.OneOrMore };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Also show the game's log lines and the route finder's traces" };
        var validate = new Command("validate", "Check level parts: structure, joins to the next part, and a route that is baked and up to date; warn of circuits the autopilot could not leave and of moves closer than a player can make");
        var settings = SettingsOption.Create();
        validate.Add(files);
        validate.Add(verbose);
        validate.Add(settings);
        validate.SetAction(result => Run(
            result.GetRequiredValue(files),
            result.GetValue(verbose),
            result.GetValue(settings),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return validate;
    }

    private static int Run(string[] files, bool verbose, string? settingsFile, TextWriter output, TextWriter error)
    {
        var tuning = SettingsOption.Load(settingsFile, error);
        if (tuning == null) return ExitCodes.Refused;
        int problems = 0, warnings = 0;
        using var log = new ToolLogSink(output, error, verbose, showWarnings: false);
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            log.File = name;
            PartReport? report = null;
            // The reaction check reads the route the validation has just found, rather than searching again.
            var found = LevelPartValidator.Check(file, LevelPartFormat.KindOf(name) == LevelPartKind.GamePart
                ? (part, bake) => report = PartReport.Of(name, part, bake, tuning.topSpeed)
                : null);
            foreach (var problem in found)
            {
                output.WriteLine(problem.ToString());
                problems++;
            }
            // Worth a look, but the part plays: the autopilot only loops such a circuit during a boost.
            if (found.Count > 0) continue;
            foreach (var warning in AutopilotExitCheck.Check(file))
            {
                output.WriteLine("warning: " + warning);
                warnings++;
            }
            if (report != null && ReactionWarning(file, report, tuning) is { } tooClose)
            {
                output.WriteLine("warning: " + tooClose);
                warnings++;
            }
        }
        string warned = warnings == 0 ? "" : $" ({warnings} warning{(warnings == 1 ? "" : "s")})";
        if (problems > 0)
        {
            error.WriteLine($"{problems} problem{(problems == 1 ? "" : "s")} in {files.Length} file{(files.Length == 1 ? "" : "s")}{warned}");
            return ExitCodes.Failed;
        }
        output.WriteLine($"{files.Length} file{(files.Length == 1 ? "" : "s")} checked, no problems{warned}");
        return ExitCodes.Success;
    }

    /// <summary>The warning for a game part whose closest moves come faster than a player can react (game parts only: the demo is driven by the autopilot, the tutorial runs at the starting speed).</summary>
    private static string? ReactionWarning(string file, PartReport report, PlayerSettings tuning)
    {
        if (report.ShortestGapSeconds is not float seconds || seconds >= tuning.reactionTime) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "{0}: two moves the route needs come {1:0.##} units apart, {2:0.00} s at the top speed of {3:0.#} units/s; a player needs {4:0.00} s (reactionTime)",
            file, report.ShortestGap, seconds, tuning.topSpeed, tuning.reactionTime);
    }
}
