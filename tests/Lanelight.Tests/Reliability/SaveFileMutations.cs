/*
 * Builds the damaged files for the save-file fuzz test out of three good ones. GoodSaveFile.Of
 * works out where the header, library, class and end records begin, and the generators cut, copy
 * or patch at those offsets. SaveFileMutations.All yields the exhaustive cases first and then the
 * random ones, lazily and from a single Random, so a seed and a count fix the whole sequence.
 * Generators build new arrays and must leave the Bytes of a GoodSaveFile alone, because all cases
 * share them. Nothing here says whether a case should load; some come out identical to the good
 * file, and the test judges by content.
 */
using Lanelight.Game.Persistence;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.Reliability;

/// <summary>One damaged save file: what was done to which good file, and the bytes.</summary>
internal sealed record SaveFileMutation(string Kind, string Description, byte[] Bytes)
{
    public override string ToString() => $"{Kind}: {Description}";
}

/// <summary>A good save file and where its four records lie.</summary>
internal sealed record GoodSaveFile(string Name, byte[] Bytes, int LibraryStart, int ClassStart, int EndStart)
{
    public const int HeaderLength = 17;
    public const int ClassRecordLength = 115;

    /// <summary>The offsets where the records begin, and the file's length.</summary>
    public int[] Boundaries => [0, LibraryStart, ClassStart, EndStart, Bytes.Length];

    /// <summary>
    /// Takes an index from 0 to 3; the fifth boundary, the file's length, closes the last record.
    /// The range makes a copy.
    /// </summary>
    public byte[] Record(int index) => Bytes[Boundaries[index]..Boundaries[index + 1]];

    /// <summary>
    /// Finds the class record by decoding the library name's length, the one part whose size
    /// differs between files, and adds fixed sizes for the rest.
    /// </summary>
    public static GoodSaveFile Of(string name, byte[] bytes)
    {
        // The library record: type, id, then the name's length (one to five bytes) and the name.
        int at = HeaderLength + 5, nameLength = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = bytes[at++];
            // Seven bits per byte, lowest first. A 300-byte name is stored as 0xAC 0x02: 0x2C
            // gives 44, then 2 shifted by 7 adds 256. Its class record then starts at 22 + 2 + 300
            // = 324.
            nameLength |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        int classStart = at + nameLength;
        var file = new GoodSaveFile(name, bytes, HeaderLength, classStart, classStart + ClassRecordLength);
        // The end record must be the single last byte, 0x0B. If the format changes size, this
        // stops the tests at once, before the fixed offsets below damage the wrong fields.
        if (file.EndStart != bytes.Length - 1 || bytes[^1] != 0x0B) throw new InvalidOperationException($"{name} is not laid out as expected");
        return file;
    }

    /// <summary>Files written by this build and by two other builds (a short name and one with a two-byte length).</summary>
    public static readonly GoodSaveFile[] All =
    [
        Of("this build's file", SaveFileFormat.Encode(new GameDataValues(1, 4321, 17, 3, 8, true))),
        Of("an old build's file", HandMadeSaveFile.Build("OldGameBuild", new GameDataValues(1, 250, 5, 5, 10, false))),
        Of("a file with a long library name", HandMadeSaveFile.Build(new string('Q', 300), new GameDataValues(3, 0, 0, 1, 0, true))),
    ];
}

/// <summary>
/// Damaged save files, made deterministically from a seed: bit flips, overwritten and inserted bytes, every
/// truncation, records repeated, moved or removed, record types swapped for every other, and lengths and counts
/// far beyond what the file holds.
/// </summary>
internal static class SaveFileMutations
{
    /// <summary>
    /// Random is created inside the iterator, so enumerating again with the same seed repeats the
    /// same cases.
    /// </summary>
    public static IEnumerable<SaveFileMutation> All(int seed, int randomCasesPerKind)
    {
        var random = new Random(seed);
        foreach (var good in GoodSaveFile.All)
        {
            foreach (var m in Truncations(good)) yield return m;
            foreach (var m in RecordShuffles(good)) yield return m;
            foreach (var m in RecordTypesSwapped(good)) yield return m;
            foreach (var m in HugeLengths(good)) yield return m;
        }
        foreach (var m in HugeArrayRoots()) yield return m;
        // Each round draws one file and makes one case of each random kind from it. Only this loop
        // draws from random, so for one seed the short run's cases are the first ones of the long
        // run. Adding or reordering a draw changes every later case, and old seeds no longer
        // replay.
        for (int i = 0; i < randomCasesPerKind; i++)
        {
            var good = GoodSaveFile.All[random.Next(GoodSaveFile.All.Length)];
            yield return BitFlips(good, random);
            yield return BytesOverwritten(good, random);
            yield return BytesInserted(good, random);
            yield return RecordRepeated(good, random);
        }
    }

    private static IEnumerable<SaveFileMutation> Truncations(GoodSaveFile good)
    {
        // Starts with the empty file and stops one byte short of the whole one.
        for (int length = 0; length < good.Bytes.Length; length++)
            yield return new("truncation", $"{good.Name} cut to {length} bytes", good.Bytes[..length]);
    }

    private static IEnumerable<SaveFileMutation> RecordShuffles(GoodSaveFile good)
    {
        int[] at = good.Boundaries;
        for (int record = 0; record < 4; record++)
        {
            /// <summary>
            /// The copy goes in at all five boundaries, including the one just before and the one
            /// just after the record itself, which give the same bytes.
            /// </summary>
            byte[] copy = good.Record(record);
            for (int boundary = 0; boundary < at.Length; boundary++)
                yield return new("repeated record", $"{good.Name}: record {record} copied to offset {at[boundary]}",
                    [.. good.Bytes[..at[boundary]], .. copy, .. good.Bytes[at[boundary]..]]);
            yield return new("removed record", $"{good.Name}: record {record} removed",
                [.. good.Bytes[..at[record]], .. good.Bytes[at[record + 1]..]]);
        }
    }

    private static IEnumerable<SaveFileMutation> RecordTypesSwapped(GoodSaveFile good)
    {
        foreach (int offset in good.Boundaries[..4])
            for (int type = 0; type < 256; type++)
            {
                // Skips the type already there, leaving 255 changed files for each of the four
                // records.
                if (type == good.Bytes[offset]) continue;
                byte[] bytes = [.. good.Bytes];
                bytes[offset] = (byte)type;
                yield return new("record type swapped", $"{good.Name}: record type at {offset} set to 0x{type:X2}", bytes);
            }
    }

    /// <summary>
    /// Even the smallest, 1000, is more than the 440 bytes of the file with the 300-byte name.
    /// </summary>
    private static readonly long[] HugeTextLengths = [int.MaxValue, 0x0FFF_FFFF, 64 * 1024 + 1, 1000];
    /// <summary>
    /// Not all of these are large: 7 ints already need 28 bytes where the array roots below supply
    /// 9, and the negative values test the sign.
    /// </summary>
    private static readonly int[] HugeCounts = [int.MaxValue, 0x7FFF_FFF0, 0x0100_0000, 100_000, 7, -1, int.MinValue];

    private static IEnumerable<SaveFileMutation> HugeLengths(GoodSaveFile good)
    {
        foreach (var (offset, what) in TextLengthOffsets(good))
        {
            // The old prefix is measured because its size varies: two bytes for the 300-byte name,
            // one for the short ones. The text after it stays as it was, so a five-byte prefix in
            // place of one byte lengthens the file by four.
            int oldSize = VarIntSize(good.Bytes, offset);
            foreach (long length in HugeTextLengths)
                yield return new("huge length", $"{good.Name}: length of the {what} set to {length}",
                    [.. good.Bytes[..offset], .. VarInt(length), .. good.Bytes[(offset + oldSize)..]]);
            // A length whose fifth byte still asks for more: no valid length reads that way.
            yield return new("huge length", $"{good.Name}: length of the {what} never ends",
                [.. good.Bytes[..offset], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, .. good.Bytes[(offset + oldSize)..]]);
        }
        // Offsets of four-byte integers. The header is a type byte and four of them, 1 + 4 * 4 =
        // 17. The member count is at 20 in the class record, after type, id, length byte and a
        // 14-byte class name.
        var ints = new (int Offset, string What)[]
        {
            (1, "root object id"), (5, "header id"), (9, "major version"), (13, "minor version"),
            (good.LibraryStart + 1, "library id"), (good.ClassStart + 1, "object id"),
            (good.ClassStart + 20, "member count"), (good.ClassStart + 90, "library id of the class"),
        };
        foreach (var (offset, what) in ints)
            foreach (int count in HugeCounts)
            {
                byte[] bytes = [.. good.Bytes];
                // Overwrites four bytes in place, so the file keeps its length and the other
                // records their offsets.
                BitConverter.TryWriteBytes(bytes.AsSpan(offset), count);
                yield return new("huge length", $"{good.Name}: {what} set to {count}", bytes);
            }
    }

    /// <summary>The offsets of the length prefixes: the library name, the class name and the six member names.</summary>
    private static IEnumerable<(int Offset, string What)> TextLengthOffsets(GoodSaveFile good)
    {
        yield return (good.LibraryStart + 5, "library name");
        int at = good.ClassStart + 5;
        yield return (at, "class name");
        // Steps over the class name's length byte, its 14 characters and the four-byte member
        // count, to the first member name. Each step assumes a one-byte prefix and one byte per
        // character.
        at += 1 + 14 + 4;
        foreach (var name in HandMadeSaveFile.MemberNames)
        {
            yield return (at, $"member name '{name}'");
            at += 1 + name.Length;
        }
    }

    /// <summary>Streams whose root is an array, a string or a run of nulls declaring far more than the file holds.</summary>
    private static IEnumerable<SaveFileMutation> HugeArrayRoots()
    {
        byte[] header = GoodSaveFile.All[0].Bytes[..GoodSaveFile.HeaderLength];
        // All the data that follows each declared count: eight zero bytes and the end record.
        byte[] tail = [0, 0, 0, 0, 0, 0, 0, 0, 0x0B];
        foreach (int length in HugeCounts)
        {
            byte[] n = BitConverter.GetBytes(length);
            yield return new("huge length", $"int array root of {length} elements", [.. header, 0x0F, 1, 0, 0, 0, .. n, 0x08, .. tail]);
            yield return new("huge length", $"object array root of {length} elements", [.. header, 0x10, 1, 0, 0, 0, .. n, .. tail]);
            yield return new("huge length", $"string array root of {length} elements", [.. header, 0x11, 1, 0, 0, 0, .. n, .. tail]);
            yield return new("huge length", $"two-dimensional array root of {length} by {length}",
                [.. header, 0x07, 1, 0, 0, 0, 2, 2, 0, 0, 0, .. n, .. n, 0x00, 0x08, .. tail]);
            yield return new("huge length", $"{length} nulls in a row", [.. header, 0x0E, .. n, .. tail]);
        }
        // The string gets a single character, however long it claims to be.
        foreach (long length in HugeTextLengths)
            yield return new("huge length", $"string root of {length} bytes", [.. header, 0x06, 1, 0, 0, 0, .. VarInt(length), (byte)'x', 0x0B]);
    }

    private static SaveFileMutation BitFlips(GoodSaveFile good, Random random)
    {
        byte[] bytes = [.. good.Bytes];
        int flips = random.Next(1, 5);
        var where = new List<string>();
        for (int i = 0; i < flips; i++)
        {
            int offset = random.Next(bytes.Length), bit = random.Next(8);
            // XOR undoes itself: if the same bit is drawn twice, the two flips cancel and the file
            // may come out undamaged.
            bytes[offset] ^= (byte)(1 << bit);
            where.Add($"{offset}.{bit}");
        }
        return new("bit flips", $"{good.Name}: bits {string.Join(", ", where)} flipped", bytes);
    }

    private static SaveFileMutation BytesOverwritten(GoodSaveFile good, Random random)
    {
        byte[] bytes = [.. good.Bytes];
        int count = random.Next(1, 4);
        var where = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int offset = random.Next(bytes.Length);
            // The value drawn may equal the old one, and an offset may be drawn twice; the last
            // write then stands.
            bytes[offset] = (byte)random.Next(256);
            where.Add($"{offset}=0x{bytes[offset]:X2}");
        }
        return new("bytes overwritten", $"{good.Name}: {string.Join(", ", where)}", bytes);
    }

    private static SaveFileMutation BytesInserted(GoodSaveFile good, Random random)
    {
        byte[] extra = new byte[random.Next(1, 17)];
        random.NextBytes(extra);
        // The + 1 lets the bytes also land after the end record.
        int offset = random.Next(good.Bytes.Length + 1);
        return new("bytes inserted", $"{good.Name}: {Convert.ToHexString(extra)} inserted at {offset}",
            [.. good.Bytes[..offset], .. extra, .. good.Bytes[offset..]]);
    }

    private static SaveFileMutation RecordRepeated(GoodSaveFile good, Random random)
    {
        int record = random.Next(4), times = random.Next(2, 50);
        int[] at = good.Boundaries;
        var bytes = new List<byte>(good.Bytes[..at[record + 1]]);
        byte[] copy = good.Record(record);
        // Starts at 1 because the bytes up to the next boundary already hold the record once;
        // times is the total, from 2 to 49.
        for (int i = 1; i < times; i++) bytes.AddRange(copy);
        bytes.AddRange(good.Bytes[at[record + 1]..]);
        return new("repeated record", $"{good.Name}: record {record} {times} times in a row", bytes.ToArray());
    }

    /// <summary>
    /// Encodes a length as Of decodes it. For 1000, the low seven bits with the top bit set give
    /// 0xE8, and the remaining 7 ends it: 0xE8 0x07.
    /// </summary>
    private static byte[] VarInt(long value)
    {
        var bytes = new List<byte>();
        // Unsigned, so that the shift brings in zeros and the loop ends for a negative value too.
        ulong v = (ulong)value;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return bytes.ToArray();
    }

    /// <summary>
    /// Counts the bytes with the top bit set and the one that ends them. It has no bounds check, so
    /// the offset must point at a complete prefix.
    /// </summary>
    private static int VarIntSize(byte[] bytes, int offset)
    {
        int size = 1;
        while ((bytes[offset + size - 1] & 0x80) != 0) size++;
        return size;
    }
}
