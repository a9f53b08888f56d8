using System.Globalization;
using System.Text;

namespace Lanelight.Engine;

/// <summary>
/// The in-game console's model: named commands with a description, each taking no argument or one whole number;
/// a command line the overlay edits; the log lines it shows. A line is "name" or "name N"; anything else is
/// refused with a line saying why, and the command does not run. "help" lists the commands. Main thread only,
/// except <see cref="LogView"/>, which takes log lines from any thread.
/// </summary>
public sealed class DebugConsole
{
    public const string HelpCommandName = "help";
    public const int MaxHistory = 32;
    public const char ToggleCharacter = '`';

    private readonly List<ConsoleCommand> _commands = [];
    private readonly List<string> _history = [];
    private int _historyCursor;

    public DebugConsole(int logCapacity = 200)
    {
        LogView = new ConsoleLogView(logCapacity);
    }

    /// <summary>
    /// The console the overlay shows. While it <see cref="IsOpen"/>, the host sends it the typed characters
    /// (<see cref="Type"/>) and editing keys.
    /// </summary>
    public static DebugConsole? Current { get; set; }

    /// <summary>The lines shown; add it to the log (<see cref="Log.AddSink"/>) to show the game's log too.</summary>
    public ConsoleLogView LogView { get; }

    /// <summary>The commands in the order they were registered ("help" is built in and not listed here).</summary>
    public IReadOnlyList<ConsoleCommand> Commands => _commands;

    /// <summary>Whether the overlay is shown (and so takes typed text).</summary>
    public bool IsOpen { get; set; }

    /// <summary>The command being typed.</summary>
    public string InputLine { get; set; } = "";

    public void RegisterCommand(string name, string description, Action run) =>
        Add(new ConsoleCommand(CheckName(name), description ?? "", run ?? throw new ArgumentNullException(nameof(run))));

    public void RegisterCommand(string name, string description, Action<int> run) =>
        Add(new ConsoleCommand(CheckName(name), description ?? "", run ?? throw new ArgumentNullException(nameof(run))));

    /// <summary>The command with this name (letter case ignored), or null.</summary>
    public ConsoleCommand? Find(string name)
    {
        foreach (var c in _commands)
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    /// <summary>One row per command: its usage and its description, "help" first.</summary>
    public string DescribeCommands()
    {
        var text = new StringBuilder();
        text.Append(HelpCommandName).Append(" - Lists the commands");
        foreach (var c in _commands) text.Append('\n').Append(c.Usage).Append(" - ").Append(c.Description);
        return text.ToString();
    }

    /// <summary>
    /// Runs one line. Refused (nothing runs) when it is empty, names no command, lacks the whole-number argument its
    /// command needs, has one that is not a whole number, or has more words than its command takes. A command that
    /// throws is reported as failed with its error.
    /// </summary>
    public ConsoleResult Execute(string? line)
    {
        var words = (line ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return ConsoleResult.Fail("No command given; type 'help' for the list of commands");

        string name = words[0];
        if (string.Equals(name, HelpCommandName, StringComparison.OrdinalIgnoreCase))
            return words.Length == 1 ? ConsoleResult.Ok(DescribeCommands()) : ConsoleResult.Fail("help takes no argument");

        var command = Find(name);
        if (command == null) return ConsoleResult.Fail($"Unknown command '{name}'; type 'help' for the list of commands");

        int argument = 0;
        if (command.TakesArgument)
        {
            if (words.Length == 1)
                return ConsoleResult.Fail($"{command.Name} needs a whole number: {command.Usage}");
            if (words.Length > 2)
                return ConsoleResult.Fail($"{command.Name} takes one whole number, not {words.Length - 1} words: {command.Usage}");
            if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out argument))
                return ConsoleResult.Fail($"{command.Name}: '{words[1]}' is not a whole number between {int.MinValue} and {int.MaxValue}");
        }
        else if (words.Length > 1)
        {
            return ConsoleResult.Fail($"{command.Name} takes no argument: {command.Usage}");
        }

        try
        {
            command.Run(argument);
        }
        catch (ConsoleCommandRefusedException e)
        {
            return ConsoleResult.Fail($"{command.Name} refused: {e.Message}");
        }
        catch (Exception e)
        {
            return ConsoleResult.Fail($"{command.Name} failed: {e.Message}");
        }
        return ConsoleResult.Ok();
    }

    // ---- the command line ----------------------------------------------------------------------------------

    /// <summary>
    /// Appends a typed character. Control characters are ignored, and so is the backquote: it is the key that opens
    /// and closes the console.
    /// </summary>
    public void Type(char c)
    {
        if (char.IsControl(c) || c == ToggleCharacter) return;
        InputLine += c;
    }

    public void Backspace()
    {
        if (InputLine.Length > 0) InputLine = InputLine[..^1];
    }

    /// <summary>
    /// Runs the typed line: it is echoed to the view, kept in the history, the line is cleared, and a refusal or a
    /// message of the command (the list of "help") is shown below it. An empty line does nothing.
    /// </summary>
    public ConsoleResult Submit()
    {
        string line = InputLine.Trim();
        InputLine = "";
        if (line.Length == 0) return ConsoleResult.Ok();
        LogView.Add(LogLevel.Info, "> " + line);
        if (_history.Count == 0 || _history[^1] != line)
        {
            _history.Add(line);
            if (_history.Count > MaxHistory) _history.RemoveAt(0);
        }
        _historyCursor = _history.Count;

        var result = Execute(line);
        if (!result.Success) LogView.Add(LogLevel.Warning, result.Message);
        else if (result.Message.Length > 0) LogView.Add(LogLevel.Info, result.Message);
        return result;
    }

    /// <summary>Puts the previous line of the history on the command line.</summary>
    public void RecallPrevious()
    {
        if (_history.Count == 0) return;
        _historyCursor = Math.Max(0, _historyCursor - 1);
        InputLine = _history[_historyCursor];
    }

    /// <summary>Puts the next line of the history on the command line (empty after the newest).</summary>
    public void RecallNext()
    {
        if (_history.Count == 0) return;
        _historyCursor = Math.Min(_history.Count, _historyCursor + 1);
        InputLine = _historyCursor < _history.Count ? _history[_historyCursor] : "";
    }

    private void Add(ConsoleCommand command)
    {
        // Registering a name again replaces the command: a console outlives the objects that register with it.
        for (int i = 0; i < _commands.Count; i++)
        {
            if (!string.Equals(_commands[i].Name, command.Name, StringComparison.OrdinalIgnoreCase)) continue;
            _commands[i] = command;
            return;
        }
        _commands.Add(command);
    }

    private static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.AsSpan().IndexOfAny(" \t\r\n") >= 0)
            throw new ArgumentException($"A command name is one word, not '{name}'.", nameof(name));
        if (string.Equals(name, HelpCommandName, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("'help' is the console's own command.", nameof(name));
        return name;
    }
}
