/*
 * Drains raylib's queue of typed characters, gathers the editing keys as flags and passes both to
 * ConsoleInput.Apply, once per frame while the console is open.
 */
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>Reads the window's typed characters and the console's editing keys (held Backspace repeats) once per frame.</summary>
internal sealed class ConsoleTyping
{
    private const int MaxCharactersPerFrame = 32;

    private readonly int[] _typed = new int[MaxCharactersPerFrame];

    public void Poll(DebugConsole console)
    {
        int count = 0;
        // Reading goes on until the queue gives 0, even with the buffer full: a 33rd character is
        // taken and dropped.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (count < _typed.Length) _typed[count++] = c;

        var edits = ConsoleEdits.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) edits |= ConsoleEdits.Backspace;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) edits |= ConsoleEdits.Submit;
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) edits |= ConsoleEdits.Previous;
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) edits |= ConsoleEdits.Next;
        // The array is reused, so entries from count on may be left from earlier frames.
        ConsoleInput.Apply(console, _typed.AsSpan(0, count), edits);
    }
}
