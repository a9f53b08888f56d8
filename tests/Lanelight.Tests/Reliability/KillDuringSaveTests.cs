/*
 * Starts a child process that saves wallets in a loop, kills it after a random wait, and checks
 * that the save file then holds, byte for byte, one of the wallets that child had noted in its
 * request log. The rounds form a chain in one folder: the wallet found after a kill is the one the
 * next child must report when it is ready, so the check covers loading after a kill as well as
 * saving.
 */
using Lanelight.Game.Persistence;
using Xunit.Abstractions;

namespace Lanelight.Tests.Reliability;

public class KillDuringSaveTests(ITestOutputHelper output)
{
    [Fact]
    public void A_process_killed_at_random_moments_while_saving_always_leaves_a_whole_requested_wallet()
    {
        int seed = ReliabilityRun.Seed(7331);
        int kills = ReliabilityRun.Count(shortRun: 12, longRun: 500);
        var random = new Random(seed);
        string data = Directory.CreateTempSubdirectory("lanelight-kill-").FullName;
        string saveFile = Path.Combine(data, Storage.GameDataFileName);
        try
        {
            var found = GameDataValues.NewRecord; // what the next child must load
            int requests = 0, killedMidWrite = 0;
            for (int round = 0; round < kills; round++)
            {
                string where = $"seed {seed}, kill {round + 1} of {kills}";
                string log = Path.Combine(data, $"requests-{round}.log");
                using var child = SaveChurnChild.Start(data, log, seed + round);
                Assert.Equal(found, child.WaitUntilReady(TimeSpan.FromMinutes(2)));

                Thread.Sleep(random.Next(0, 60)); // a random moment in the loop, not a measurement
                child.Kill();

                var notes = RequestLog.Read(log);
                requests += notes.Requested.Count;
                // Counted for the report alone. Whether a kill lands in the middle of a write
                // depends on timing, so no assertion rests on it.
                if (File.Exists(saveFile + ".tmp")) killedMidWrite++;
                byte[] file = File.ReadAllBytes(saveFile);
                // A torn or mixed file equals no encoded request, which gives -1 and fails the
                // next line.
                int match = notes.Requested.FindIndex(r => SaveFileFormat.Encode(r).AsSpan().SequenceEqual(file));
                Assert.True(match >= 0, $"{where}: the file ({file.Length} bytes) is none of the {notes.Requested.Count} wallets requested");
                found = notes.Requested[match];
                // A save the child saw return is on disk for good: nothing older may replace it.
                int lastWritten = notes.WrittenCoins[^1];
                // Coins stand for age here, so equal means the last returned save and more means a
                // later one whose return had not been noted before the kill.
                Assert.True(found.Coins >= lastWritten, $"{where}: the file holds {found.Coins} coins, older than the save of {lastWritten} that had returned");
                Assert.DoesNotContain(child.Output, line => line.Contains("Failed to", StringComparison.Ordinal));

                Storage.Init(data);
                Assert.True(Storage.TryLoad(Storage.GameDataFileName, out var loaded, out string? failure), $"{where}: {failure}");
                Assert.Equal(found, loaded!.ToValues());
            }
            output.WriteLine($"{ReliabilityRun.Mode} run, seed {seed}: {kills} kills, {requests} save requests, " +
                             $"{killedMidWrite} kills came while a temporary file was being written or moved, last wallet {found}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
