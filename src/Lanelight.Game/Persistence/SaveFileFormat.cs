using System.Formats.Nrbf;
using System.Text;

namespace Lanelight.Game.Persistence;

/// <summary>
/// The save file's bytes: one GlobalGameData object as an MS-NRBF stream (header, library, class with members
/// and types, message end). Written by hand so the layout never drifts; read with the platform's safe decoder,
/// which loads no types and refuses lengths the input cannot hold.
/// </summary>
internal static class SaveFileFormat
{
    internal const string ClassName = "GlobalGameData";

    internal static readonly string[] MemberNames =
        ["version", "coins", "gems", "boosts", "shields", "isTutorialCompleted"];

    /// <summary>A save file is a couple of hundred bytes; anything far larger is not one, and is not read into memory.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;

    private const byte PrimitiveMember = 0x00;
    private const byte Int32Type = 0x08;
    private const byte BooleanType = 0x01;

    /// <summary>What the decoder is shown in place of the library name; any valid assembly name would do.</summary>
    internal const string NeutralLibraryName = "SavedGameData";

    private const int LibraryNameOffset = 17 + 5; // after the header, the library record's type and id

    private const int RootObjectId = 1;
    private const int HeaderId = -1;
    private const int LibraryId = 2;

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The defaults are the safe ones (truncated type names are not reassembled); kept explicit so nobody loosens them by accident.
    private static readonly PayloadOptions DecoderOptions = new() { UndoTruncatedTypeNames = false };

    /// <summary>The library name this build writes: the display name of the assembly that defines the record.</summary>
    internal static string LibraryName { get; } = typeof(GlobalGameData).Assembly.FullName!;

    internal static byte[] Encode(in GameDataValues values) => Encode(values, LibraryName);

    internal static byte[] Encode(in GameDataValues values, string libraryName)
    {
        using var buffer = new MemoryStream(256);
        // BinaryWriter is little-endian and prefixes strings with their UTF-8 length as a 7-bit variable-length integer.
        using (var writer = new BinaryWriter(buffer, StrictUtf8, leaveOpen: true))
        {
            writer.Write(SerializedStreamHeader);
            writer.Write(RootObjectId);
            writer.Write(HeaderId);
            writer.Write(1); // major version
            writer.Write(0); // minor version

            writer.Write(BinaryLibrary);
            writer.Write(LibraryId);
            writer.Write(libraryName);

            writer.Write(ClassWithMembersAndTypes);
            writer.Write(RootObjectId);
            writer.Write(ClassName);
            writer.Write(MemberNames.Length);
            foreach (var name in MemberNames) writer.Write(name);
            for (int i = 0; i < MemberNames.Length; i++) writer.Write(PrimitiveMember);
            for (int i = 0; i < MemberNames.Length - 1; i++) writer.Write(Int32Type);
            writer.Write(BooleanType);
            writer.Write(LibraryId);

            writer.Write(values.Version);
            writer.Write(values.Coins);
            writer.Write(values.Gems);
            writer.Write(values.Boosts);
            writer.Write(values.Shields);
            writer.Write(values.IsTutorialCompleted);

            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads one record from a seekable stream of at most <see cref="MaxFileBytes"/> (the decoder checks declared
    /// lengths against what is left of it). Any library name is accepted; bytes after the message end are ignored.
    /// Throws on anything else.
    /// </summary>
    internal static GameDataValues Decode(Stream stream)
    {
        if (!stream.CanSeek) throw new ArgumentException("the save file must be read from a seekable stream", nameof(stream));
        long size = stream.Length - stream.Position;
        if (size > MaxFileBytes)
            throw new InvalidDataException($"the file holds {stream.Length} bytes, more than a save file ever does ({MaxFileBytes})");
        byte[] bytes = new byte[size];
        stream.ReadExactly(bytes);

        using var input = new MemoryStream(WithNeutralLibraryName(bytes), writable: false);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(input, DecoderOptions, leaveOpen: true);
        string className = root.TypeName.FullName;
        if (className != ClassName)
            throw new InvalidDataException($"the saved object is a {className}, not a {ClassName}");

        foreach (var name in MemberNames)
        {
            if (!root.HasMember(name)) throw new InvalidDataException($"the saved {ClassName} has no member '{name}'");
        }

        return new GameDataValues(
            root.GetInt32("version"),
            root.GetInt32("coins"),
            root.GetInt32("gems"),
            root.GetInt32("boosts"),
            root.GetInt32("shields"),
            root.GetBoolean("isTutorialCompleted"));
    }

    /// <summary>
    /// The library name is never compared, yet the decoder parses it as an assembly name and refuses the whole
    /// stream when a damaged byte leaves it unparsable (a comma, a quote, a bad version, invalid UTF-8): one bad
    /// byte there would cost the player the wallet. A name in its documented place is therefore swapped for a
    /// neutral one before decoding. Anything not laid out that way goes to the decoder as it is.
    /// </summary>
    private static byte[] WithNeutralLibraryName(byte[] bytes)
    {
        if (bytes.Length <= LibraryNameOffset || bytes[0] != SerializedStreamHeader || bytes[17] != BinaryLibrary) return bytes;
        int at = LibraryNameOffset;
        long length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28 || at >= bytes.Length) return bytes;
            byte b = bytes[at++];
            length |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > bytes.Length - at) return bytes;
        int nameEnd = at + (int)length;
        return [.. bytes.AsSpan(0, LibraryNameOffset), (byte)NeutralLibraryName.Length, .. Encoding.ASCII.GetBytes(NeutralLibraryName), .. bytes.AsSpan(nameEnd)];
    }
}
