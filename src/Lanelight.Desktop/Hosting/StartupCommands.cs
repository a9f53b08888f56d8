using Lanelight.Engine;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// The --exec lines: run in order through the game's console once the first frame has run (the game manager and
/// the wallet exist by then), whatever the environment. The first line the console refuses or that fails is
/// logged with its reason and stops the rest; the run then ends with the usage-error status.
/// </summary>
public sealed class StartupCommands
{
    private readonly IReadOnlyList<string> _lines;
    private readonly Func<string, ConsoleResult> _execute;
    private bool _ran;

    public StartupCommands(IReadOnlyList<string> lines, Func<string, ConsoleResult>? execute = null)
    {
        _lines = lines;
        _execute = execute ?? ConsoleCommands.Execute;
    }

    /// <summary>Whether a line was refused or failed.</summary>
    public bool Failed { get; private set; }

    /// <summary>Call after every frame; runs the lines after the first. False once the run must stop.</summary>
    public bool AfterFrame()
    {
        if (_ran) return !Failed;
        _ran = true;
        foreach (string line in _lines)
        {
            var result = _execute(line);
            if (!result.Success)
            {
                Log.Error($"--exec \"{line}\": {result.Message}");
                Failed = true;
                return false;
            }
            Log.Info(result.Message.Length > 0 ? $"--exec \"{line}\":\n{result.Message}" : $"--exec \"{line}\": done");
        }
        return true;
    }
}
