/*
 * Exercises DebugConsole on its own, with three small commands in place of the game's. The
 * handlers write to one shared list, which shows both whether a command ran and which number it
 * received. Execute is tested through the result it returns, while Type, Submit and the recall
 * methods are tested through the input line and the log view they change.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Debugging;

public class DebugConsoleTests
{
    /// <summary>
    /// The small capacity lets the log view overflow after a few lines.
    /// </summary>
    private readonly DebugConsole _console = new(logCapacity: 4);
    private readonly List<string> _ran = [];

    public DebugConsoleTests()
    {
        _console.RegisterCommand("reset", "Starts over", () => _ran.Add("reset"));
        _console.RegisterCommand("add", "Adds a number", n => _ran.Add("add " + n));
        // Throws on purpose, to show that a handler's exception comes back as a failed result and
        // does not escape Execute.
        _console.RegisterCommand("boom", "Fails", () => throw new InvalidOperationException("the disk is full"));
    }

    /// <summary>
    /// Names match whatever their case, outer blanks are ignored and a tab separates as well as a
    /// space. The handler gets the parsed number, not the text, so "+3" is recorded as "add 3";
    /// both ends of the int range are accepted.
    /// </summary>
    [Theory]
    [InlineData("reset", "reset")]
    [InlineData("  RESET  ", "reset")]
    [InlineData("add 5", "add 5")]
    [InlineData("add -12", "add -12")]
    [InlineData("add +3", "add 3")]
    [InlineData("add 0", "add 0")]
    [InlineData("add\t2147483647", "add 2147483647")]
    [InlineData("add -2147483648", "add -2147483648")]
    public void A_known_command_runs_with_its_whole_number(string line, string expected)
    {
        var result = _console.Execute(line);
        Assert.True(result.Success, result.Message);
        Assert.Equal([expected], _ran);
    }

    /// <summary>
    /// 2147483648 is one above the largest int and is refused, not wrapped. Each row must leave the
    /// list of runs empty, so arguments are checked before the handler is called.
    /// </summary>
    [Theory]
    [InlineData("", "No command given")]
    [InlineData("   ", "No command given")]
    [InlineData("deltacoins 5", "Unknown command 'deltacoins'; type 'help' for the list of commands")]
    [InlineData("add", "add needs a whole number: add <int>")]
    [InlineData("add five", "add: 'five' is not a whole number")]
    [InlineData("add 1.5", "add: '1.5' is not a whole number")]
    [InlineData("add 2147483648", "add: '2147483648' is not a whole number between -2147483648 and 2147483647")]
    [InlineData("add 1 2", "add takes one whole number, not 2 words")]
    [InlineData("reset 3", "reset takes no argument")]
    [InlineData("boom", "boom failed: the disk is full")]
    public void A_bad_line_is_refused_with_a_line_saying_why(string line, string message)
    {
        var result = _console.Execute(line);
        Assert.False(result.Success);
        Assert.Contains(message, result.Message);
        Assert.Empty(_ran);
    }

    /// <summary>
    /// Help comes first and the rest follow in the order they were registered; only commands that
    /// take a number show &lt;int&gt;.
    /// </summary>
    [Fact]
    public void Help_lists_every_command_with_its_usage_and_description()
    {
        var result = _console.Execute("help");
        Assert.True(result.Success);
        Assert.Equal("help - Lists the commands\nreset - Starts over\nadd <int> - Adds a number\nboom - Fails", result.Message);
    }

    [Fact]
    public void Registering_a_name_again_replaces_the_command()
    {
        _console.RegisterCommand("ADD", "Adds twice", n => _ran.Add("twice " + n));
        _console.Execute("add 1");
        Assert.Equal(["twice 1"], _ran);
        // Still reset, add and boom: "ADD" took the place of "add", and the built-in help is not
        // counted. Its name cannot be registered, nor can one containing a space, which would be
        // split when typed.
        Assert.Equal(3, _console.Commands.Count);
        Assert.Throws<ArgumentException>(() => _console.RegisterCommand("two words", "", () => { }));
        Assert.Throws<ArgumentException>(() => _console.RegisterCommand("help", "", () => { }));
    }

    [Fact]
    public void Submitting_echoes_the_line_shows_refusals_and_keeps_a_history()
    {
        foreach (char c in "add 7") _console.Type(c);
        _console.Type('\n'); // control characters are not typed, nor the key that closes the console
        _console.Type('`');
        Assert.Equal("add 7", _console.InputLine);
        _console.Submit();
        foreach (char c in "nope") _console.Type(c);
        _console.Submit();

        Assert.Equal("", _console.InputLine);
        Assert.Equal(["add 7"], _ran);
        // Two echoes and one refusal; the successful "add 7" adds nothing beyond its echo.
        Assert.Equal(3, _console.LogView.Count);
        Assert.Equal("> add 7", _console.LogView[0].Message);
        Assert.Equal("> nope", _console.LogView[1].Message);
        Assert.Equal(LogLevel.Warning, _console.LogView[2].Level);
        Assert.StartsWith("Unknown command 'nope'", _console.LogView[2].Message);

        _console.RecallPrevious();
        Assert.Equal("nope", _console.InputLine);
        _console.RecallPrevious();
        Assert.Equal("add 7", _console.InputLine);
        // History stands at "add 7": one step forward gives "nope", and the next goes past the
        // newest entry to an empty line.
        _console.RecallNext();
        _console.RecallNext();
        Assert.Equal("", _console.InputLine);
        _console.Type('x');
        _console.Backspace();
        // The second backspace meets an empty line and must leave it alone.
        _console.Backspace();
        Assert.Equal("", _console.InputLine);
    }

    [Fact]
    public void The_log_view_keeps_the_newest_lines_and_counts_its_changes()
    {
        Log.AddSink(_console.LogView);
        try
        {
            int before = _console.LogView.Version;
            for (int i = 1; i <= 6; i++) Log.Info("line " + i);
            Log.Warning("careful");
            // Seven lines were logged but only four fit, so Version counts every addition while
            // Count stops at the capacity. Tail(3) then gives the newest three, oldest first, with
            // a level prefix on the warning.
            Assert.Equal(before + 7, _console.LogView.Version);
            Assert.Equal(4, _console.LogView.Count);
            Assert.Equal("line 5\nline 6\n[warning] careful", _console.LogView.Tail(3));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is removed even when an
            // assertion fails.
            Log.RemoveSink(_console.LogView);
        }
    }
}
