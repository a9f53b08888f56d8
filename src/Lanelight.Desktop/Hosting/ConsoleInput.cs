using System.Text;
using Lanelight.Engine;

namespace Lanelight.Desktop.Hosting;

/// <summary>The editing keys of the console's command line pressed in one frame.</summary>
[Flags]
public enum ConsoleEdits
{
    None = 0,
    Backspace = 1,
    Submit = 2,
    Previous = 4,
    Next = 8,
}

/// <summary>
/// The keyboard while the console is open: typed text and editing keys go to the console, and the game hears
/// none of it except the backquote, which closes the console again.
/// </summary>
public static class ConsoleInput
{
    /// <summary>Whether the game is told about <paramref name="key"/> this frame.</summary>
    public static bool ReachesGame(Key key, bool consoleOpen) => !consoleOpen || key == Key.BackQuote;

    /// <summary>
    /// Gives the console this frame's typing: the characters first (Unicode code points, as the window reports
    /// them; invalid ones are dropped), then deleting, then running the line, then walking the history.
    /// </summary>
    public static void Apply(DebugConsole console, ReadOnlySpan<int> typed, ConsoleEdits edits)
    {
        Span<char> utf16 = stackalloc char[2];
        foreach (int codePoint in typed)
        {
            if (!Rune.IsValid(codePoint)) continue;
            int length = new Rune(codePoint).EncodeToUtf16(utf16);
            for (int i = 0; i < length; i++) console.Type(utf16[i]);
        }
        if ((edits & ConsoleEdits.Backspace) != 0) console.Backspace();
        if ((edits & ConsoleEdits.Submit) != 0) console.Submit();
        if ((edits & ConsoleEdits.Previous) != 0) console.RecallPrevious();
        if ((edits & ConsoleEdits.Next) != 0) console.RecallNext();
    }
}
