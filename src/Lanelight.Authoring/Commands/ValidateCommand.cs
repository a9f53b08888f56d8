/*
 * Runs two levels of checks over level parts and turns the outcome into an exit status.
 * `LevelPartValidator.Check` gives the problems of a file, and only a file without them goes on to
 * `AutopilotExitCheck.Check`, whose findings are warnings. Both are printed as they are found, and
 * a summary over all files closes the run.
 */
using System.CommandLine;
using Lanelight.Authoring.LevelParts;

namespace Lanelight.Authoring.Commands;

/// <summary>`validate FILE...`: checks level parts without changing them; one line per problem.</summary>
internal static class ValidateCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level-part files (.tmj)", Arity = ArgumentArity.OneOrMore };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Also show the game's log lines and the route finder's traces" };
        var validate = new Command("validate", "Check level parts: structure, joins to the next part, and a route that is baked and up to date; warn of circuits the autopilot could not leave");
        validate.Add(files);
        validate.Add(verbose);
        validate.SetAction(result => Run(
            result.GetRequiredValue(files),
            result.GetValue(verbose),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return validate;
    }

    private static int Run(string[] files, bool verbose, TextWriter output, TextWriter error)
    {
        int problems = 0, warnings = 0;
        using var log = new ToolLogSink(output, error, verbose, showWarnings: false);
        foreach (var file in files)
        {
            log.File = Path.GetFileNameWithoutExtension(file);
            var found = LevelPartValidator.Check(file);
            foreach (var problem in found)
            {
                output.WriteLine(problem.ToString());
                problems++;
            }
            // Worth a look, but the part plays: the autopilot only loops such a circuit during a boost.
            if (found.Count > 0) continue;
            // This check opens the part again from its path and returns an empty list if that
            // fails or if there is no start circuit, so no warnings is not proof that the circuits
            // were examined.
            foreach (var warning in AutopilotExitCheck.Check(file))
            {
                output.WriteLine("warning: " + warning);
                warnings++;
            }
        }
        // Empty without warnings, so it can be appended to either summary: one warning gives " (1
        // warning)", two give " (2 warnings)".
        string warned = warnings == 0 ? "" : $" ({warnings} warning{(warnings == 1 ? "" : "s")})";
        // Only problems make the command fail; a run with nothing but warnings ends in `Success`.
        // The failing summary goes to the error stream while the problem lines went to the output,
        // for example "2 problems in 3 files (1 warning)".
        if (problems > 0)
        {
            error.WriteLine($"{problems} problem{(problems == 1 ? "" : "s")} in {files.Length} file{(files.Length == 1 ? "" : "s")}{warned}");
            return ExitCodes.Failed;
        }
        output.WriteLine($"{files.Length} file{(files.Length == 1 ? "" : "s")} checked, no problems{warned}");
        return ExitCodes.Success;
    }
}
