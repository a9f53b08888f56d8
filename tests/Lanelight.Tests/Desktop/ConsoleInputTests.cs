/*
 * Tests how keyboard input is shared between the game and the debug console. ReachesGame decides
 * whether a key is passed on to the game, and Apply feeds one batch of typed code points and edits
 * to a DebugConsole.
 */
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class ConsoleInputTests
{
    /// <summary>
    /// The backquote gets through in both states because it is the key that closes the console
    /// again.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, false, true)]
    [InlineData(Key.Enter, false, true)]
    [InlineData(Key.BackQuote, false, true)]
    [InlineData(Key.Left, true, false)]
    [InlineData(Key.D, true, false)]
    [InlineData(Key.LeftShift, true, false)]
    [InlineData(Key.Enter, true, false)]
    [InlineData(Key.Backspace, true, false)]
    [InlineData(Key.Escape, true, false)]
    [InlineData(Key.BackQuote, true, true)]
    public void While_the_console_is_open_the_game_hears_only_the_backquote(Key key, bool consoleOpen, bool reachesGame)
    {
        Assert.Equal(reachesGame, ConsoleInput.ReachesGame(key, consoleOpen));
    }

    private static int[] CodePoints(string text)
    {
        var points = new List<int>();
        // Runes join surrogate pairs, so each character becomes one number.
        foreach (var rune in text.EnumerateRunes()) points.Add(rune.Value);
        return [.. points];
    }

    [Fact]
    public void Typed_characters_build_the_line_and_enter_runs_it()
    {
        int ran = -1;
        var console = new DebugConsole();
        console.RegisterCommand("deltacoins", "Coins", delta => ran = delta);

        ConsoleInput.Apply(console, CodePoints("deltacoins 12"), ConsoleEdits.None);
        ConsoleInput.Apply(console, [], ConsoleEdits.Backspace);
        Assert.Equal("deltacoins 1", console.InputLine);
        // The character and the edit arrive together, and the character must go in first:
        // submitting before it would run the command with 1 instead of 17.
        ConsoleInput.Apply(console, CodePoints("7"), ConsoleEdits.Submit);

        Assert.Equal(17, ran);
        Assert.Equal("", console.InputLine);
        ConsoleInput.Apply(console, [], ConsoleEdits.Previous);
        Assert.Equal("deltacoins 17", console.InputLine);
    }

    [Fact]
    public void Code_points_beyond_one_utf16_unit_arrive_whole_and_invalid_ones_are_dropped()
    {
        var console = new DebugConsole();

        // 0x1F600 needs two UTF-16 units. A lone surrogate, a negative number and 0x110000, one
        // past the last code point, are no characters and must be skipped without an exception;
        // the backquote is valid but never typed.
        ConsoleInput.Apply(console, [0x1F600, 0xD800, -1, 0x110000, 'a', '`'], ConsoleEdits.None);

        Assert.Equal("\U0001F600a", console.InputLine);
    }
}
