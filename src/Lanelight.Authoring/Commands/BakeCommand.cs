using System.CommandLine;
using Lanelight.Authoring.LevelParts;

namespace Lanelight.Authoring.Commands;

/// <summary>
/// `bake FILE...`: finds the autopilot's route through each level part and writes it into the file's circuits,
/// leaving everything else in the file as it was. A file whose route is already stored is not touched.
/// </summary>
internal static class BakeCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level-part files (.tmj)", Arity = ArgumentArity.OneOrMore };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Show the route finder's traces" };
        var bake = new Command("bake", "Find the autopilot route of level parts and store it in them");
        bake.Add(files);
        bake.Add(verbose);
        bake.SetAction(result => Run(
            result.GetRequiredValue(files),
            result.GetValue(verbose),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return bake;
    }

    private static int Run(string[] files, bool verbose, TextWriter output, TextWriter error)
    {
        int status = ExitCodes.Success;
        using var log = new ToolLogSink(output, error, verbose, showWarnings: true);
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            log.File = name;
            if (!Bake(file, name, output, error)) status = ExitCodes.Failed;
        }
        return status;
    }

    private static bool Bake(string file, string name, TextWriter output, TextWriter error)
    {
        var part = OpenedLevelPart.Open(file);
        if (part == null) return false;

        var bake = RouteBake.Run(part);
        if (!bake.Route.IsEndFound)
        {
            // A part without a route keeps whatever it had; the designer fixes the layout and bakes again.
            error.WriteLine(bake.Route.Start == null
                ? $"{name}: no start circuit; the file was left as it was"
                : $"{name}: no end circuit can be reached from {bake.NameOf(bake.Route.Start)}; the file was left as it was");
            return false;
        }

        if (bake.Changes.Count > 0)
        {
            bake.Apply();
            try
            {
                part.Map.Save(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{name}: Failed to Save: {file}: {e.Message}");
                return false;
            }
        }
        output.WriteLine($"{name}: {bake.DescribeRoute()}");
        return true;
    }
}
