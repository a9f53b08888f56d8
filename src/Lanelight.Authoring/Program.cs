using System.CommandLine;
using Lanelight.Authoring.Commands;

namespace Lanelight.Authoring;

/// <summary>The authoring tool: one root command, one class per verb under Commands/.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Parses and runs a command line; output and errors go to the given writers (the console by default).</summary>
    internal static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var configuration = new InvocationConfiguration();
        if (output != null) configuration.Output = output;
        if (error != null) configuration.Error = error;
        return CreateRootCommand().Parse(args).Invoke(configuration);
    }

    internal static RootCommand CreateRootCommand()
    {
        var root = new RootCommand("Lanelight authoring tool");
        root.Add(SaveCommand.Create());
        root.Add(BakeCommand.Create());
        root.Add(ValidateCommand.Create());
        root.Add(ScenesCommand.Create());
        root.Add(ReportCommand.Create());
        return root;
    }
}
