/*
 * Runs damaged save files through GlobalGameData.Init and checks how each load ends. The fuzz test
 * takes its cases from SaveFileMutations.All and hands them one by one to LoadOne, which writes
 * the file, loads it and returns a fault as text, so one run can report many faults before the
 * final asserts. DocumentedSaveLayout.TryRead acts as a second reader that says which files have
 * to load and with which values. The second test class covers files whose library name alone is
 * odd; these must load the full wallet without a log entry.
 */
using Lanelight.Engine;
using Lanelight.Game.Persistence;
using Lanelight.Tests.Persistence;
using Xunit.Abstractions;

namespace Lanelight.Tests.Reliability;

public class SaveFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>A load reads a couple of hundred bytes; a declared size acted upon would cost far more than this.</summary>
    private const long AllocationBudget = 1_000_000;

    [Fact]
    public void Damaged_save_files_load_or_are_refused_with_one_line_and_never_allocate_what_they_declare()
    {
        int seed = ReliabilityRun.Seed(5150);
        using var folder = new SaveFolder();
        var faults = new List<string>();
        var tally = new SortedDictionary<string, (int Loaded, int Refused)>(StringComparer.Ordinal);
        int cases = 0;

        foreach (var mutation in SaveFileMutations.All(seed, ReliabilityRun.Count(shortRun: 400, longRun: 40_000)))
        {
            cases++;
            string? fault = LoadOne(folder, mutation, out bool loaded);
            // Stores no more than 25 faults to keep the failure message readable; later cases
            // still run and still enter the tally.
            if (fault != null && faults.Count < 25) faults.Add($"{mutation}: {fault}");
            var (l, r) = tally.GetValueOrDefault(mutation.Kind);
            // A case that threw or broke the allocation budget is tallied as refused, because
            // LoadOne returns before setting loaded; its fault is what fails the test.
            tally[mutation.Kind] = loaded ? (l + 1, r) : (l, r + 1);
        }

        output.WriteLine($"{ReliabilityRun.Mode} run, seed {seed}: {cases} damaged files");
        foreach (var (kind, (loaded, refused)) in tally) output.WriteLine($"  {kind}: {loaded} loaded, {refused} refused");
        Assert.True(faults.Count == 0, $"seed {seed}:\n" + string.Join("\n", faults));
        // Every kind both loads and refuses something, or the damage is not reaching the reader at all.
        Assert.All(new[] { "bit flips", "bytes overwritten", "truncation", "huge length" }, kind => Assert.True(tally[kind].Refused > 0, kind));
        // Loads are demanded of bit flips alone. The kinds are looked up by the exact strings
        // SaveFileMutations gives them, so renaming one there makes the lookup throw.
        Assert.True(tally["bit flips"].Loaded > 0, "no flipped file loaded: the values region was never hit");
    }

    /// <summary>Loads one damaged file as start-up does; returns what went wrong, or null.</summary>
    private static string? LoadOne(SaveFolder folder, SaveFileMutation mutation, out bool loaded)
    {
        loaded = false;
        folder.WriteGameData(mutation.Bytes);
        // Has to happen before Init: an entry left over from the previous case would be taken for
        // a refusal of this one.
        folder.Captured.Clear();
        // Done before the allocation count starts, so that this reader's own allocations are not
        // charged to the loader.
        bool documented = DocumentedSaveLayout.TryRead(mutation.Bytes, out var expected);

        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            GlobalGameData.Init(folder.Path);
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} escaped the loader: {e.Message}";
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // An int array root declaring 0x0100_0000 elements would take 64 MiB if allocated as
        // declared, and would be caught here.
        if (allocated > AllocationBudget) return $"loading allocated {allocated} bytes";

        var lines = folder.Captured.Entries;
        // Silence is the sign of success: a single log entry of any level makes the case count as
        // refused.
        loaded = lines.Count == 0;
        if (documented && !loaded) return $"a file in the documented layout was refused: {lines[0].Message}";
        if (documented && GlobalGameData.Instance.ToValues() != expected)
            return $"loaded {GlobalGameData.Instance.ToValues()} where the file holds {expected}";
        // A file outside the documented layout may load as well; its values are not compared,
        // since there is nothing to compare them with.
        if (loaded) return null;

        if (lines.Count != 1) return $"{lines.Count} log lines: {string.Join(" | ", lines.Select(l => l.Message))}";
        var line = lines[0];
        if (line.Level != LogLevel.Info || !line.Message.StartsWith("Failed to Load: ", StringComparison.Ordinal))
            return $"the refusal was logged as {line.Level} \"{line.Message}\"";
        if (!line.Message.Contains(folder.GameDataPath, StringComparison.Ordinal)) return $"the refusal does not name the file: {line.Message}";
        // Instance is static and outlives each case, so this also catches a refusal that leaves
        // the previous case's wallet in place.
        if (GlobalGameData.Instance.ToValues() != GameDataValues.NewRecord) return $"a refused file left {GlobalGameData.Instance.ToValues()}";
        return null;
    }
}

public class DamagedLibraryNameTests
{
    private static readonly GameDataValues Wallet = new(1, 9000, 40, 6, 12, true);

    private static byte[] WithName(string name) => HandMadeSaveFile.Build(name, Wallet);

    /// <summary>"OldGameBuild" with its first byte replaced: the name starts right after the 22 bytes before it and its length byte.</summary>
    private static byte[] WithFirstNameByte(byte value)
    {
        byte[] bytes = WithName("OldGameBuild");
        // Index 23 is the 17-byte header, 5 bytes of record type and id, and one length byte; the
        // length fits one byte because 12 is below 128.
        bytes[23] = value;
        return bytes;
    }

    // Names nobody compares, but which do not read as an assembly name: one damaged byte must not cost the wallet.
    public static TheoryData<string, byte[]> DamagedNames => new()
    {
        { "a comma", WithName("Old,GameBuild") },
        { "an equals sign", WithName("Old=GameBuild") },
        { "a quote", WithName("Old\"GameBuild") },
        { "a NUL byte", WithName("Old\0GameBuild") },
        { "a trailing comma", WithName(SaveFileFormat.LibraryName + ",") },
        { "a public key token of three letters", WithName(SaveFileFormat.LibraryName.Replace("null", "nul")) },
        { "invalid UTF-8", WithFirstNameByte(0xFF) },
        { "a lone continuation byte", WithFirstNameByte(0x80) },
    };

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void A_damaged_library_name_still_loads_the_wallet(string damage, byte[] file)
    {
        using var folder = new SaveFolder();
        folder.WriteGameData(file);

        GlobalGameData.Init(folder.Path);

        // Checked before the wallet, so that a refusal shows the loader's own message and not just
        // a mismatch of values.
        Assert.True(folder.Captured.Entries.Count == 0, $"{damage}: {string.Join(" | ", folder.Captured.Entries.Select(e => e.Message))}");
        Assert.Equal(Wallet, GlobalGameData.Instance.ToValues());
    }
}
