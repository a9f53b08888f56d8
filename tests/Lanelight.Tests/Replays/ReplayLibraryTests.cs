/*
 * Checks how replays are kept on disk: older runs are dropped beyond a fixed number, the best has
 * a file of its own, and a failed write is logged, not thrown. The same expectations run against
 * the library directly and through the shared writer, whose writes must be waited for before the
 * folder is read.
 */
using Lanelight.Game.Replays;

namespace Lanelight.Tests.Replays;

public class ReplayLibraryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_twenty_runs_are_kept_and_the_best_stays_whatever_comes_after(bool throughTheWriter)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lanelight-replays-" + Guid.NewGuid().ToString("N"));
        var library = new ReplayLibrary(folder);
        var start = new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc);
        try
        {
            // Five runs too many, one minute apart: those of minutes 0 to 4 have to go, which
            // leaves minute 5 as the oldest.
            for (int i = 0; i < ReplayLibrary.KeptRuns + 5; i++)
            {
                // The fourth run is the farthest; later ones are shorter and never replace it.
                float distance = i == 3 ? 500f : 10f + i;
                var replay = ReplayFileTests.Sample(distance, start.AddMinutes(i));
                // The writer names the path at once, before the write need be done. Run 0 is
                // stored as best first, so run 3 has to replace an existing file.
                if (throughTheWriter) Assert.Equal(library.PathOf(replay), ReplayWriter.Shared.Add(library, replay, isBest: i == 3 || i == 0));
                else library.Add(replay, isBest: i == 3 || i == 0);
            }
            Assert.True(ReplayWriter.Shared.WaitForWrites(TimeSpan.FromSeconds(30)));

            var kept = library.RunFiles();
            Assert.Equal(ReplayLibrary.KeptRuns, kept.Count);
            Assert.True(ReplayFile.TryRead(kept[0], out var oldest, out string problem), problem);
            // RunFiles lists the oldest run first.
            Assert.Equal(start.AddMinutes(5), oldest!.Run.EndedUtc);
            Assert.True(ReplayFile.TryRead(library.BestPath, out var best, out problem), problem);
            Assert.Equal(500f, best!.Run.Distance);
            // No temporary file may stay behind once the writes are done.
            Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_replay_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        // This call creates the file, so the path is taken and can't become a folder.
        string blocker = Path.GetTempFileName();
        try
        {
            // A file where the folder should be.
            var library = new ReplayLibrary(blocker);
            var log = new Lanelight.Engine.CapturingLogSink();
            Lanelight.Engine.Log.AddSink(log);
            try
            {
                Assert.Null(library.Add(ReplayFileTests.Sample(), isBest: true));
            }
            finally
            {
                // The log is shared by the whole process, so the sink is removed even when the
                // assertion fails.
                Lanelight.Engine.Log.RemoveSink(log);
            }
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Failed to Save: ") && e.Message.Contains(blocker));
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
