namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The characters the game's fonts are rasterised with, each with a slot number shared by the metrics and every
/// atlas. Latin-1, the typographic punctuation (dashes, quotes, bullet, ellipsis), the euro and the trade mark signs
/// cover the game's texts. A character outside the set is shown (and measured) as a question mark; line feeds,
/// carriage returns and other control characters take no room.
/// </summary>
public static class GlyphSet
{
    /// <summary>The slot of characters that take no room and draw nothing.</summary>
    public const int NoSlot = -1;

    public static readonly int[] Codepoints = BuildCodepoints();

    private static readonly int[] SlotByCodepoint = BuildSlots();

    /// <summary>The slot of the question mark that stands in for characters the fonts do not carry.</summary>
    public static readonly int FallbackSlot = SlotByCodepoint['?'];

    public static int Count => Codepoints.Length;

    /// <summary>The slot a character is drawn with: its own, the fallback's, or <see cref="NoSlot"/> for control characters.</summary>
    public static int SlotOf(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F) return NoSlot;
        return codepoint < SlotByCodepoint.Length ? SlotByCodepoint[codepoint] : FallbackSlot;
    }

    /// <summary>Reads the character at <paramref name="index"/> (joining a surrogate pair) and moves past it.</summary>
    public static int ReadCodepoint(ReadOnlySpan<char> text, ref int index)
    {
        char c = text[index++];
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
            return char.ConvertToUtf32(c, text[index++]);
        return c;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC);
        list.Add(0x2122);
        return [.. list];
    }

    private static int[] BuildSlots()
    {
        int largest = 0;
        foreach (int c in Codepoints) largest = Math.Max(largest, c);
        var slots = new int[largest + 1];
        int fallback = Array.IndexOf(Codepoints, '?');
        Array.Fill(slots, fallback);
        for (int i = 0; i < Codepoints.Length; i++) slots[Codepoints[i]] = i;
        return slots;
    }
}
