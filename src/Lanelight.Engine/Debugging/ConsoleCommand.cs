namespace Lanelight.Engine;

/// <summary>A named console command with its description; it takes no argument or one whole number.</summary>
public sealed class ConsoleCommand
{
    private readonly Action? _run;
    private readonly Action<int>? _runWithArgument;

    internal ConsoleCommand(string name, string description, Action run)
    {
        Name = name;
        Description = description;
        _run = run;
    }

    internal ConsoleCommand(string name, string description, Action<int> run)
    {
        Name = name;
        Description = description;
        _runWithArgument = run;
    }

    public string Name { get; }
    public string Description { get; }
    public bool TakesArgument => _runWithArgument != null;

    /// <summary>How to call it: "name" or "name &lt;int&gt;".</summary>
    public string Usage => TakesArgument ? Name + " <int>" : Name;

    internal void Run(int argument)
    {
        if (_runWithArgument != null) _runWithArgument(argument);
        else _run!();
    }
}

/// <summary>What running a console line came to: success, or the reason it was refused or failed.</summary>
public readonly record struct ConsoleResult(bool Success, string Message)
{
    public static ConsoleResult Ok(string message = "") => new(true, message);
    public static ConsoleResult Fail(string message) => new(false, message);
}

/// <summary>
/// Thrown by a command that will not do what it was asked (taking away more than there is, say): the console
/// answers "NAME refused: MESSAGE", and nothing has changed.
/// </summary>
public sealed class ConsoleCommandRefusedException(string message) : Exception(message);
