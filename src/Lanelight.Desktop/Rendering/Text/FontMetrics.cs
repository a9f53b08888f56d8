using System.Buffers.Binary;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The horizontal advance of every glyph of <see cref="GlyphSet"/> and the font's vertical extent, in ems (one em is
/// the font size). Read from the font file's own tables (head, hhea, hmtx, cmap), so text is measured with the
/// typeface's exact spacing at any size, independent of the pixel sizes its glyphs are rasterised at.
/// </summary>
public sealed class FontMetrics
{
    private readonly float[] _advances;

    private FontMetrics(float[] advances, float ascent, float descent, float lineGap)
    {
        _advances = advances;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    /// <summary>Height of the tallest glyphs above the baseline.</summary>
    public float Ascent { get; }

    /// <summary>Depth of the lowest glyphs below the baseline (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>From the top of one line to the top of the next.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>
    /// The glyph box (ascent plus descent) in ems: rasterisers size glyphs by this box, so a font "of N pixels" there
    /// has an em of N / <see cref="GlyphBox"/> pixels.
    /// </summary>
    public float GlyphBox => Ascent + Descent;

    /// <summary>The advance of a slot of <see cref="GlyphSet"/>; no room for <see cref="GlyphSet.NoSlot"/>.</summary>
    public float AdvanceOfSlot(int slot) => slot < 0 ? 0f : _advances[slot];

    public float Advance(int codepoint) => AdvanceOfSlot(GlyphSet.SlotOf(codepoint));

    /// <summary>
    /// What text is measured with when a font file cannot be read: the same estimate the engine uses without a host
    /// font, so nothing moves when the real font is missing.
    /// </summary>
    public static FontMetrics Estimate()
    {
        var advances = new float[GlyphSet.Count];
        Array.Fill(advances, UiTextMetrics.EstimatedAdvance);
        float lineHeight = UiTextMetrics.EstimatedLineHeight;
        return new FontMetrics(advances, lineHeight * 0.8f, lineHeight * 0.2f, 0f);
    }

    /// <summary>Reads an OpenType or TrueType file; false with the reason when it is not one this can read.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out FontMetrics metrics, out string problem)
    {
        metrics = Estimate();
        try
        {
            return TryParse(file, out metrics, out problem);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // A table that points past the end of the file.
            problem = "a table runs past the end of the file";
            return false;
        }
    }

    /// <summary>Reads the metrics of a font file; a missing or unreadable file is logged and the estimate used.</summary>
    public static FontMetrics Load(string path)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font not found: {path} ({e.Message}); measuring text with an estimate instead.");
            return Estimate();
        }
        if (TryRead(file, out var metrics, out string problem)) return metrics;
        Log.Warning($"Font could not be read: {path} ({problem}); measuring text with an estimate instead.");
        return metrics;
    }

    private static bool TryParse(ReadOnlySpan<byte> file, out FontMetrics metrics, out string problem)
    {
        metrics = Estimate();
        if (file.Length < 12)
        {
            problem = "too short to be a font";
            return false;
        }
        uint version = U32(file, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            problem = "not an OpenType or TrueType font";
            return false;
        }

        int tables = U16(file, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            uint tag = U32(file, record);
            int offset = checked((int)U32(file, record + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            problem = "it lacks one of the head, hhea, hmtx and cmap tables";
            return false;
        }

        float unitsPerEm = U16(file, head + 18);
        if (unitsPerEm <= 0f)
        {
            problem = "its em has no size";
            return false;
        }
        short ascent = I16(file, hhea + 4), descent = I16(file, hhea + 6), lineGap = I16(file, hhea + 8);
        int horizontalMetrics = U16(file, hhea + 34);
        if (horizontalMetrics == 0 || ascent - descent <= 0)
        {
            problem = "its horizontal metrics are empty";
            return false;
        }

        int subtable = FindUnicodeSubtable(file, cmap);
        if (subtable < 0)
        {
            problem = "it has no Unicode character map this game reads (format 4)";
            return false;
        }

        var advances = new float[GlyphSet.Count];
        for (int slot = 0; slot < advances.Length; slot++)
        {
            int glyph = GlyphIndex(file, subtable, GlyphSet.Codepoints[slot]);
            int entry = Math.Min(glyph, horizontalMetrics - 1);
            advances[slot] = glyph == 0 ? -1f : U16(file, hmtx + entry * 4) / unitsPerEm;
        }
        // A character the font lacks is drawn by rasterisers as its missing-glyph box; measure it like the
        // question mark it is shown as instead.
        float fallback = advances[GlyphSet.FallbackSlot] >= 0f ? advances[GlyphSet.FallbackSlot] : 0.5f;
        for (int slot = 0; slot < advances.Length; slot++)
            if (advances[slot] < 0f) advances[slot] = fallback;

        metrics = new FontMetrics(advances, ascent / unitsPerEm, -descent / unitsPerEm, Math.Max((short)0, lineGap) / unitsPerEm);
        problem = "";
        return true;
    }

    /// <summary>The offset of the Windows Unicode (3,1) or Unicode-platform format 4 subtable, or -1.</summary>
    private static int FindUnicodeSubtable(ReadOnlySpan<byte> file, int cmap)
    {
        int count = U16(file, cmap + 2);
        int found = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(file, record), encoding = U16(file, record + 2);
            int offset = cmap + checked((int)U32(file, record + 4));
            if (U16(file, offset) != 4) continue;
            if (platform == 3 && encoding == 1) return offset;
            if (platform == 0) found = offset;
        }
        return found;
    }

    /// <summary>The glyph a format 4 subtable maps a character to; 0 (the missing glyph) when none.</summary>
    private static int GlyphIndex(ReadOnlySpan<byte> file, int subtable, int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = U16(file, subtable + 6) / 2;
        int ends = subtable + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            if (U16(file, ends + s * 2) < codepoint) continue;
            int start = U16(file, starts + s * 2);
            if (start > codepoint) return 0;
            int delta = I16(file, deltas + s * 2);
            int rangeOffset = U16(file, rangeOffsets + s * 2);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            int glyph = U16(file, rangeOffsets + s * 2 + rangeOffset + (codepoint - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
