/*
 * Feeds damaged, foreign and oversized save files to GlobalGameData.Init and checks that the
 * player's file is not lost. Most inputs are made by altering one valid hand-made stream at a
 * known offset. Loading must log one failure, start a new record and leave the file where it is.
 * The first save that succeeds moves the old bytes to the unreadable path and writes the new
 * record in their place, while a failed save must change neither. The last two tests also limit
 * how much memory a refusal may cost.
 */
using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

public class UnreadableSaveFileTests
{
    private static readonly GameDataValues Saved = new(1, 777, 9, 2, 3, true);

    // "OldGameBuild" is 12 bytes: the library record is 18 bytes, so the class record starts at 35.
    private static byte[] Good() => HandMadeSaveFile.Build("OldGameBuild", Saved);
    /// <summary>
    /// Offsets from here: class name text at 6, member count at 20, member names at 24, member
    /// kinds at 78, primitive types at 84, library id at 90 and values at 94. The record is 115
    /// bytes long and the message end follows it. Changing the class name, the member names or the
    /// library name in Good moves these offsets.
    /// </summary>
    private const int ClassRecord = 17 + 18;

    /// <summary>
    /// Good builds a new array on each call, so damaging one case cannot leak into another.
    /// </summary>
    private static byte[] Flip(int offset, byte mask)
    {
        byte[] bytes = Good();
        bytes[offset] ^= mask;
        return bytes;
    }

    private static byte[] Truncated(int length) => Good()[..length];

    /// <summary>
    /// Overwrites four bytes in place, so the rest of the stream keeps its offsets.
    /// </summary>
    private static byte[] WithInt(int offset, int value)
    {
        byte[] bytes = Good();
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        return bytes;
    }

    /// <summary>
    /// Each flip changes the lowest bit of one byte, leaving the length intact so that only that
    /// field is wrong. For coins, 24 + 9 skips the 8 bytes of "version" with its length and the
    /// length byte of "coins", turning the c into a b. The cut at 100 falls two bytes into the
    /// coins value, which starts at 98.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", [] },
        { "header only, cut", Truncated(9) },
        { "cut after the header", Truncated(17) },
        { "cut inside the library name", Truncated(25) },
        { "cut inside the member names", Truncated(ClassRecord + 40) },
        { "cut inside the values", Truncated(ClassRecord + 100) },
        { "no message end", Truncated(Good().Length - 1) },
        { "header record type flipped", Flip(0, 0x01) },
        { "major version flipped", Flip(9, 0x01) },
        { "library record type flipped", Flip(17, 0x01) },
        { "class name flipped", Flip(ClassRecord + 6, 0x01) },
        { "member name 'coins' flipped", Flip(ClassRecord + 24 + 9, 0x01) },
        { "member kind of coins flipped", Flip(ClassRecord + 78 + 1, 0x01) },
        { "primitive type of coins flipped", Flip(ClassRecord + 84 + 1, 0x01) },
        { "message end flipped", Flip(Good().Length - 1, 0x01) },
        { "another class", HandMadeSaveFile.Build("OldGameBuild", Saved, className: "PlayerSettings") },
        { "a string instead of a record", HandMadeSaveFile.StringRoot("GlobalGameData") },
        { "not a stream at all", "{\"coins\": 777}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_logged_starts_a_new_wallet_and_is_kept_aside_by_the_first_save(string name, byte[] file)
    {
        using var folder = new SaveFolder();
        folder.WriteGameData(file);

        GlobalGameData.Init(folder.Path);

        var failure = Assert.Single(folder.LinesStartingWith("Failed to Load: "));
        Assert.Contains(folder.GameDataPath, failure);
        Assert.True(folder.Captured.Contains(LogLevel.Info, "Failed to Load: "));
        Assert.Equal(GameDataValues.NewRecord, GlobalGameData.Instance.ToValues());
        Assert.Equal(file, folder.GameDataBytes()); // left in place until a save
        Assert.False(File.Exists(folder.UnreadablePath));

        // The change makes the new record differ from a fresh one, so the final comparison proves
        // that this save wrote the file.
        GlobalGameData.IncrementCoins(5);
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        Assert.True(File.Exists(folder.UnreadablePath), $"{name}: the unreadable file was not kept");
        Assert.Equal(file, File.ReadAllBytes(folder.UnreadablePath));
        Assert.Equal(SaveFileFormat.Encode(GameDataValues.NewRecord with { Coins = 5 }), folder.GameDataBytes());
    }

    [Fact]
    public void When_the_unreadable_file_cannot_be_set_aside_the_save_fails_rather_than_destroy_it()
    {
        using var folder = new SaveFolder();
        // 60 bytes end just after the length byte of the first member name, so loading fails and
        // the file becomes one that must be kept.
        byte[] file = Truncated(60);
        folder.WriteGameData(file);
        GlobalGameData.Init(folder.Path);
        // Set aside by renaming: a failing rename (here: the save file's name taken away while the disk is away)
        // is modelled by a temporary file that cannot be written, so nothing is renamed or replaced at all.
        SaveFileStore.OpenTemporaryFile = new FaultyDisk { FullAfterBytes = 10 }.Open;

        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));

        Assert.Single(folder.LinesStartingWith("Failed to Save: "));
        // The damaged file is still under its own name with no copy beside it: it is not moved
        // until the new record has been written in full to the temporary file.
        Assert.Equal(file, folder.GameDataBytes());
        Assert.False(File.Exists(folder.UnreadablePath));
        Assert.False(File.Exists(folder.TemporaryPath));

        // Once the disk is well, the next save keeps it and goes through.
        SaveFileStore.OpenTemporaryFile = SaveFileStore.DefaultOpenTemporaryFile;
        GlobalGameData.SaveAsync();
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        Assert.Equal(file, File.ReadAllBytes(folder.UnreadablePath));
        Assert.Equal(SaveFileFormat.Encode(GameDataValues.NewRecord), folder.GameDataBytes());
    }

    /// <summary>
    /// The length bytes FF FF FF FF 07 decode to 2147483647. They replace the old length at 22 and
    /// the name after it, and the stream resumes with the class record at 35.
    /// </summary>
    public static TheoryData<string, byte[]> OversizedDeclarations => new()
    {
        { "member count near the 32-bit maximum", WithInt(ClassRecord + 20, int.MaxValue) },
        { "library name length of 2 GB", [.. Good()[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. Good()[35..]] },
        { "int array of 2 billion elements", HandMadeSaveFile.OversizedIntArrayRoot() },
    };

    [Theory]
    [MemberData(nameof(OversizedDeclarations))]
    public void A_declared_size_beyond_the_file_is_refused_without_allocating_it(string name, byte[] file)
    {
        using var folder = new SaveFolder();
        folder.WriteGameData(file);

        // The counter covers the current thread alone, so allocations by tests running elsewhere
        // do not disturb it. Building the input also stays outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GlobalGameData.Init(folder.Path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(folder.LinesStartingWith("Failed to Load: "));
        Assert.Equal(GameDataValues.NewRecord, GlobalGameData.Instance.ToValues());
        Assert.True(allocated < 1_000_000, $"{name}: loading allocated {allocated} bytes");
    }

    [Fact]
    public void A_file_far_larger_than_any_save_file_is_refused_without_reading_it_into_memory()
    {
        using var folder = new SaveFolder();
        using (var stream = File.Create(folder.GameDataPath))
        {
            // The file opens with a complete, valid record and is then extended to 64 MB. Bytes
            // after the message end are otherwise tolerated, so it is the size that gets this file
            // refused, as the log text below confirms.
            stream.Write(Good());
            stream.SetLength(64L * 1024 * 1024);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        GlobalGameData.Init(folder.Path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("more than a save file ever does", Assert.Single(folder.LinesStartingWith("Failed to Load: ")));
        Assert.True(allocated < 1_000_000, $"loading allocated {allocated} bytes");
    }
}
