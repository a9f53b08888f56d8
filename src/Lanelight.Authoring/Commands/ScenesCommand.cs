/*
 * Checks a build's scene list against the files on disk and sorts the scenes by kind. `Run` reads
 * the entries, asks `LevelPartFormat` for the kind that each name stands for, and prints a line
 * per entry in list order, followed by totals. Missing files don't stop the listing; they decide
 * the exit status at the end.
 */
using System.CommandLine;
using Lanelight.Authoring.LevelParts;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.Commands;

/// <summary>`scenes`: the build's scene list in order, with what each scene is to the level streamer.</summary>
internal static class ScenesCommand
{
    public static Command Create()
    {
        var list = new Option<string?>("--list") { Description = "The scene list file (default: the content folder's scenes.json)" };
        var scenes = new Command("scenes", "Print the build's scene list with each scene's kind");
        scenes.Add(list);
        scenes.SetAction(result => Run(
            result.GetValue(list) ?? Path.Combine(Platform.ContentPath, "scenes.json"),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return scenes;
    }

    private static int Run(string listFile, TextWriter output, TextWriter error)
    {
        List<string> entries;
        try
        {
            entries = SceneListFile.Read(listFile);
        }
        catch (SceneListException e)
        {
            error.WriteLine(e.Message);
            return ExitCodes.Failed;
        }

        // Entries are resolved against the list file's own folder, not the working directory, so
        // the result doesn't depend on where the tool is started.
        string folder = Path.GetDirectoryName(Path.GetFullPath(listFile))!;
        var counts = new Dictionary<LevelPartKind, int>();
        int missing = 0;
        foreach (var entry in entries)
        {
            string name = Path.GetFileNameWithoutExtension(entry);
            var kind = LevelPartFormat.KindOf(name);
            // A kind not seen before counts from 0. Entries whose file is missing are counted as
            // well.
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            bool exists = File.Exists(Path.Combine(folder, entry));
            if (!exists) missing++;
            output.WriteLine($"{name}: {LevelPartFormat.Describe(kind)} ({entry}{(exists ? "" : ", file missing")})");
        }
        // Goes through `LevelPartFormat.Kinds` and not through `counts`, so kinds without a scene
        // are shown with 0.
        output.WriteLine($"{entries.Count} scene{(entries.Count == 1 ? "" : "s")} (" +
                         string.Join(", ", LevelPartFormat.Kinds.Select(k => $"{LevelPartFormat.Describe(k)}: {counts.GetValueOrDefault(k)}")) + ")");
        if (missing == 0) return ExitCodes.Success;
        error.WriteLine($"{missing} scene file{(missing == 1 ? " is" : "s are")} missing");
        return ExitCodes.Failed;
    }
}
