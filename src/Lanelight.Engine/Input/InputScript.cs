using System.Globalization;
using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Key presses scheduled on the game clock, written as <c>TIME:KEY</c> entries separated by commas
/// (<c>"1.5:Right,3:Left,4:Shift"</c>). Each entry taps its key once, in the first frame that starts at a game time
/// at or after its time: the key is down for that frame and up the next. A few mouse gestures made from the middle
/// of the window may stand in for a key: <c>DragLeft</c>, <c>DragRight</c>, <c>DragUp</c>, <c>DragDown</c> (a
/// stroke of 15 % of the window's width in 0.1 s) and <c>DoubleClick</c>. Used by unattended runs of the game and by
/// tests that drive a world the way a player would.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// One scheduled key press, or one step of a mouse gesture: the mouse's <see cref="Pointer"/> phase at
    /// <see cref="Offset"/> from the window's middle, in window widths (<see cref="Key"/> is then <see cref="Key.None"/>).
    /// </summary>
    public readonly record struct Entry(float Time, Key Key)
    {
        public PointerPhase? Pointer { get; init; }
        public Vector2 Offset { get; init; }
    }

    /// <summary>How far a scripted drag goes, in window widths, and how long it takes.</summary>
    public const float DragLength = 0.15f;
    public const float DragSeconds = 0.1f;

    private const int MousePointerId = 0;

    private static readonly Dictionary<string, Vector2> Drags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DragLeft"] = new(-1f, 0f),
        ["DragRight"] = new(1f, 0f),
        ["DragUp"] = new(0f, -1f),
        ["DragDown"] = new(0f, 1f),
    };
    private const string DoubleClick = "DoubleClick";

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private readonly Entry[] _entries;
    private int _next;

    private InputScript(Entry[] entries) => _entries = entries;

    /// <summary>The presses in the order they fire (by time; entries with equal times keep their written order).</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// The times are seconds of real time since the start instead of game time: real time runs on while the pause
    /// menu or a shop stops the game clock, so a script can walk through the menus too.
    /// </summary>
    public bool OnRealClock { get; set; }

    /// <summary>True once every press has been made.</summary>
    public bool IsFinished => _next >= _entries.Length;

    /// <summary>Reads a script; on failure <paramref name="error"/> says which entry is wrong and why.</summary>
    public static bool TryParse(string? text, out InputScript? script, out string error)
    {
        script = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the input script is empty; write entries such as \"1.5:Right,3:Left\"";
            return false;
        }

        string[] parts = text.Split(',');
        var written = new List<Entry>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryParseEntry(parts[i].Trim(), written, out string problem))
            {
                error = $"input script entry {i + 1} (\"{parts[i].Trim()}\"): {problem}";
                return false;
            }
        }
        var entries = written.ToArray();

        // A stable sort: presses written for the same moment fire in the order they were written.
        var order = new int[entries.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int byTime = entries[a].Time.CompareTo(entries[b].Time);
            return byTime != 0 ? byTime : a.CompareTo(b);
        });
        var sorted = new Entry[entries.Length];
        for (int i = 0; i < order.Length; i++) sorted[i] = entries[order[i]];

        script = new InputScript(sorted);
        error = "";
        return true;
    }

    /// <summary>Reads a script or throws a <see cref="FormatException"/> with the reason.</summary>
    public static InputScript Parse(string text) =>
        TryParse(text, out var script, out string error) ? script! : throw new FormatException(error);

    /// <summary>
    /// Presses every key whose time has come, judged by the game time (or real time) the world has reached so far. Call it just
    /// before the world's next frame. Returns how many keys were pressed.
    /// </summary>
    public int Apply(World world)
    {
        float now = OnRealClock ? world.Time.UnscaledTime : world.Time.Time;
        int pressed = 0;
        while (_next < _entries.Length && _entries[_next].Time <= now)
        {
            var entry = _entries[_next];
            if (entry.Pointer is PointerPhase phase)
            {
                // Stamped, as the window's own pointer events are, with the real time of the frame they arrive in.
                var at = world.Input.ScreenSize * 0.5f + entry.Offset * world.Input.ScreenSize.X;
                world.Input.AddPointerEvent(new PointerEvent(MousePointerId, phase, at, world.Time.UnscaledTime + world.Time.UnscaledDeltaTime));
            }
            else
            {
                world.Input.TapKey(entry.Key);
            }
            _next++;
            pressed++;
        }
        return pressed;
    }

    /// <summary>Starts the script over (for a world whose clock was reset).</summary>
    public void Rewind() => _next = 0;

    /// <summary>Reads one entry into <paramref name="entries"/>: a key press, or the steps of a gesture.</summary>
    private static bool TryParseEntry(string entry, List<Entry> entries, out string problem)
    {
        int colon = entry.IndexOf(':');
        if (colon < 0)
        {
            problem = entry.Length == 0 ? "empty entry; expected TIME:KEY" : "expected TIME:KEY";
            return false;
        }

        string timeText = entry[..colon].Trim();
        string keyText = entry[(colon + 1)..].Trim();
        if (!float.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out float time))
        {
            problem = $"\"{timeText}\" is not a time in seconds";
            return false;
        }
        if (!float.IsFinite(time) || time < 0f)
        {
            problem = $"the time {timeText} must be a finite number of seconds, 0 or more";
            return false;
        }
        problem = "";
        if (Drags.TryGetValue(keyText, out var direction))
        {
            var end = direction * DragLength;
            entries.Add(new Entry(time, Key.None) { Pointer = PointerPhase.Down });
            entries.Add(new Entry(time + DragSeconds * 0.5f, Key.None) { Pointer = PointerPhase.Move, Offset = end * 0.5f });
            entries.Add(new Entry(time + DragSeconds, Key.None) { Pointer = PointerPhase.Move, Offset = end });
            entries.Add(new Entry(time + DragSeconds, Key.None) { Pointer = PointerPhase.Up, Offset = end });
            return true;
        }
        if (string.Equals(keyText, DoubleClick, StringComparison.OrdinalIgnoreCase))
        {
            // Each press and release a frame or two apart, the two clicks well inside a double tap's time.
            entries.Add(new Entry(time, Key.None) { Pointer = PointerPhase.Down });
            entries.Add(new Entry(time + 0.04f, Key.None) { Pointer = PointerPhase.Up });
            entries.Add(new Entry(time + 0.12f, Key.None) { Pointer = PointerPhase.Down });
            entries.Add(new Entry(time + 0.16f, Key.None) { Pointer = PointerPhase.Up });
            return true;
        }
        if (!KeyNames.TryGetValue(keyText, out Key key))
        {
            problem = $"unknown key \"{keyText}\"";
            return false;
        }

        entries.Add(new Entry(time, key));
        return true;
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) names[key.ToString()] = key;

        // Short names a person writes without thinking: "Shift" rather than "LeftShift", "3" rather than "Alpha3".
        names["Shift"] = Key.LeftShift;
        names["Ctrl"] = Key.LeftControl;
        names["Control"] = Key.LeftControl;
        names["Alt"] = Key.LeftAlt;
        names["Esc"] = Key.Escape;
        names["Return"] = Key.Enter;
        for (int d = 0; d <= 9; d++) names[d.ToString(CultureInfo.InvariantCulture)] = Key.Alpha0 + d;
        return names;
    }
}
