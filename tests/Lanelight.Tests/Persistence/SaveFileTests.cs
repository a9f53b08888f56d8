/*
 * Checks the exact bytes of a save file and that records survive the trip to disk and back. The
 * loading tests put a file in a SaveFolder, call GlobalGameData.Init and compare the values of the
 * instance. The layout is spelled out by hand in the first test and in HandMadeSaveFile, so reader
 * and writer are not merely checked against each other. The last test calls SaveFileStore directly
 * to pin down which request wins when they arrive out of order.
 */
using System.Text;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

public class SaveFileTests
{
    /// <summary>
    /// Spaces only group the digits for reading; what remains must be an even number of hex digits
    /// or FromHexString throws.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void First_start_gives_a_new_wallet_and_the_first_save_writes_exactly_the_documented_stream()
    {
        using var folder = new SaveFolder();

        GlobalGameData.Init(folder.Path);

        Assert.Equal(GameDataValues.NewRecord, GlobalGameData.Instance.ToValues());
        // Loading alone creates no file, and a missing file is not logged as a failure.
        Assert.False(File.Exists(folder.GameDataPath));
        Assert.Empty(folder.Captured.Entries);

        // Save has written the file by the time it returns, so the bytes are read below without
        // waiting for pending saves.
        GlobalGameData.Save();

        byte[] library = Encoding.UTF8.GetBytes(typeof(GlobalGameData).Assembly.FullName!);
        Assert.InRange(library.Length, 1, 127); // one length byte
        // Integers are little-endian. The row before the message end holds the new record: version
        // 1, coins 0, gems 5, boosts 5, shields 10, tutorial not completed.
        byte[] expected =
        [
            // serialization header: record type, root id 1, header id -1, version 1.0
            .. Hex("00 01000000 FFFFFFFF 01000000 00000000"),
            // library: record type, id 2, length-prefixed name
            .. Hex("0C 02000000"), (byte)library.Length, .. library,
            // class with members and types: record type, object id 1, "GlobalGameData", 6 members
            .. Hex("05 01000000 0E"), .. "GlobalGameData"u8, .. Hex("06000000"),
            0x07, .. "version"u8, 0x05, .. "coins"u8, 0x04, .. "gems"u8,
            0x06, .. "boosts"u8, 0x07, .. "shields"u8, 0x13, .. "isTutorialCompleted"u8,
            .. Hex("00 00 00 00 00 00"),  // every member primitive
            .. Hex("08 08 08 08 08 01"),  // five 32-bit integers, one Boolean
            .. Hex("02000000"),           // library id
            .. Hex("01000000 00000000 05000000 05000000 0A000000 00"),
            // message end
            0x0B,
        ];
        // The 6 is record type, id and length byte. The 115 is the class record: 5 for type and
        // id, 15 for the name, 4 for the count, 54 for the member names, 12 for kinds and types, 4
        // for the library id and 21 for the values.
        Assert.Equal(17 + 6 + library.Length + 115 + 1, expected.Length);
        Assert.Equal(expected, folder.GameDataBytes());
    }

    [Fact]
    public void Saving_over_a_longer_file_leaves_none_of_its_bytes()
    {
        using var folder = new SaveFolder();
        // 4096 bytes is longer than the new record, so overwriting in place without truncating
        // would leave 0x5A bytes at the end.
        folder.WriteGameData(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        var values = new GameDataValues(1, 42, 7, 3, 2, true);

        Assert.True(Storage.Save(Storage.GameDataFileName, GlobalGameData.FromValues(values)));

        Assert.Equal(SaveFileFormat.Encode(values), folder.GameDataBytes());
        Assert.False(File.Exists(folder.TemporaryPath));
    }

    public static TheoryData<GameDataValues> RoundTripValues => new()
    {
        GameDataValues.NewRecord,
        new GameDataValues(1, 123456, 0, 0, 0, true),
        new GameDataValues(7, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, true),
        // A file may hold anything in its members; the reader takes it as it stands.
        new GameDataValues(int.MinValue, -1, -250, 0, 1, false),
    };

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void A_saved_record_loads_back_with_every_member(GameDataValues values)
    {
        using var folder = new SaveFolder();
        Storage.Save(Storage.GameDataFileName, GlobalGameData.FromValues(values));

        GlobalGameData.Init(folder.Path);

        Assert.Equal(values, GlobalGameData.Instance.ToValues());
        Assert.Empty(folder.Captured.Entries);
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters, which the accented name exercises. It
    /// holds 7 bits per byte, lowest first, with the top bit set while more follow: 127 is 7F, 128
    /// is 80 01 and 20000 is A0 9C 01.
    /// </summary>
    public static TheoryData<string> ForeignLibraryNames => new()
    {
        "OldGameBuild, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
        "x",
        "Jeu-Étoilé, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null",
        new string('L', 127),   // longest name with a one-byte length
        new string('L', 128),   // two-byte length
        new string('L', 20000), // three-byte length
    };

    [Theory]
    [MemberData(nameof(ForeignLibraryNames))]
    public void A_file_from_another_library_loads_and_the_writer_encodes_any_name_the_same_way(string libraryName)
    {
        using var folder = new SaveFolder();
        var values = new GameDataValues(1, 900, 12, 3, 4, true);
        byte[] file = HandMadeSaveFile.Build(libraryName, values);
        folder.WriteGameData(file);

        GlobalGameData.Init(folder.Path);

        Assert.Equal(values, GlobalGameData.Instance.ToValues());
        Assert.Empty(folder.Captured.Entries);
        Assert.Equal(file, SaveFileFormat.Encode(values, libraryName));
    }

    [Fact]
    public void Bytes_after_the_message_end_do_not_lose_the_record()
    {
        using var folder = new SaveFolder();
        var values = new GameDataValues(1, 31, 2, 1, 0, true);
        // The extra bytes end in 0x0B, so a reader that looked for the message end from the back
        // of the file would stop at the wrong one.
        folder.WriteGameData([.. HandMadeSaveFile.Build("OldGameBuild", values), 0x5A, 0x5A, 0x00, 0x0B]);

        GlobalGameData.Init(folder.Path);

        Assert.Equal(values, GlobalGameData.Instance.ToValues());
    }

    [Fact]
    public void A_request_older_than_one_already_applied_is_dropped()
    {
        using var folder = new SaveFolder();
        byte[] older = SaveFileFormat.Encode(new GameDataValues(1, 10, 0, 0, 0, false));
        byte[] newer = SaveFileFormat.Encode(new GameDataValues(1, 20, 0, 0, 0, false));
        long first = SaveFileStore.NextRequest();
        long second = SaveFileStore.NextRequest();
        long third = SaveFileStore.NextRequest();

        SaveFileStore.Write(folder.GameDataPath, newer, second);
        SaveFileStore.Write(folder.GameDataPath, older, first);
        Assert.Equal(newer, folder.GameDataBytes());

        // A delete takes part in the same ordering: the older write that follows must not bring
        // the file back.
        SaveFileStore.Delete(folder.GameDataPath, third);
        SaveFileStore.Write(folder.GameDataPath, older, first);
        Assert.False(File.Exists(folder.GameDataPath));
    }
}
