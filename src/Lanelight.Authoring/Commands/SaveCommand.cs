/*
 * Lets a tester print or edit a save file through the game's `Storage`, so the tool needs no
 * knowledge of the file's format. Both verbs call `Open` first, because `Storage` works on a file
 * name inside a folder that `Storage.Init` sets for the whole process. `Show` then loads and
 * prints, while `Set` loads, applies the assignments, saves and prints the result. Names and
 * parsing of the members are left to `SaveMembers`.
 */
using System.CommandLine;
using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Authoring.Commands;

/// <summary>
/// `save show FILE` and `save set FILE name=value ...`: read and change a save file for testing and support,
/// through the game's own storage code.
/// </summary>
internal static class SaveCommand
{
    public static Command Create()
    {
        var save = new Command("save", "Show or change a save file (gameData.dat)");
        save.Add(CreateShow());
        save.Add(CreateSet());
        return save;
    }

    private static Command CreateShow()
    {
        var file = new Argument<string>("FILE") { Description = "The save file; the game's own is " + GameSaveFile };
        var show = new Command("show", "Print the members of a save file, one per line");
        show.Add(file);
        show.SetAction(result => Show(result.GetRequiredValue(file), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return show;
    }

    private static Command CreateSet()
    {
        var file = new Argument<string>("FILE") { Description = "The save file, made with a new record when it does not exist; the game's own is " + GameSaveFile };
        var assignments = new Argument<string[]>("ASSIGNMENTS")
        {
            Description = "name=value pairs; names: " + string.Join(", ", SaveMembers.Names),
            Arity = ArgumentArity.OneOrMore,
        };
        var set = new Command("set", "Set members of a save file and write it back");
        set.Add(file);
        set.Add(assignments);
        set.SetAction(result => Set(
            result.GetRequiredValue(file),
            result.GetRequiredValue(assignments),
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return set;
    }

    /// <summary>
    /// Used for the help texts only; the commands work on the FILE they are given.
    /// </summary>
    private static string GameSaveFile => Path.Combine(Platform.PersistentDataPath, Storage.GameDataFileName);

    private static int Show(string file, TextWriter output, TextWriter error)
    {
        string fileName = Open(file);
        if (!Storage.TryLoad(fileName, out var data, out string? failure))
        {
            error.WriteLine("Failed to Load: " + failure);
            return ExitCodes.Failed;
        }
        // A successful load with null data means there is no file, which is reported apart from a
        // file that exists but can't be read.
        if (data == null)
        {
            error.WriteLine($"No save file at {Storage.PathOf(fileName)}");
            return ExitCodes.Failed;
        }
        Print(data.ToValues(), output);
        return ExitCodes.Success;
    }

    private static int Set(string file, string[] assignments, TextWriter output, TextWriter error)
    {
        string fileName = Open(file);
        if (!Storage.TryLoad(fileName, out var data, out string? failure))
        {
            // Writing over a file nobody can read would lose whatever is left of it.
            error.WriteLine("Failed to Load: " + failure);
            return ExitCodes.Failed;
        }

        // A missing file starts from a new record, so `coins=5` on a path without a file creates
        // one where the other members have their new-record values.
        var values = data?.ToValues() ?? GameDataValues.NewRecord;
        // Assignments are checked before anything is saved, so one bad pair leaves the file as it
        // was. That is why the status is `Refused` and not `Failed`.
        if (!SaveMembers.TryApply(assignments, ref values, out string? refusal))
        {
            error.WriteLine(refusal);
            return ExitCodes.Refused;
        }

        if (!Storage.TrySave(fileName, GlobalGameData.FromValues(values), out failure))
        {
            error.WriteLine("Failed to Save: " + failure);
            return ExitCodes.Failed;
        }
        // Printed only after the save succeeded, so the listing is never shown for values that did
        // not reach the file.
        Print(values, output);
        return ExitCodes.Success;
    }

    /// <summary>Points storage at the file's folder and returns the file's name in it.</summary>
    private static string Open(string file)
    {
        // The path is made absolute first because a bare name such as `gameData.dat` has no
        // directory part to give to `Storage.Init`.
        string fullPath = Path.GetFullPath(file);
        Storage.Init(Path.GetDirectoryName(fullPath)!);
        return Path.GetFileName(fullPath);
    }

    private static void Print(GameDataValues values, TextWriter output)
    {
        foreach (var line in SaveMembers.Describe(values)) output.WriteLine(line);
    }
}
