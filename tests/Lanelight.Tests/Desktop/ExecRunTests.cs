/*
 * Runs the real game without a window on a temporary data folder, gives it console lines through
 * --exec, and checks the exit status, the log and the saved wallet. The results are read from disk
 * after the run has returned. Game state, storage and the data folder setting are shared by the
 * whole process, so they are reset around each run.
 */
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Desktop;

/// <summary>--exec lines through the real command line and a headless run of the real game.</summary>
public sealed class ExecRunTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("lanelight-exec-").FullName;

    public void Dispose()
    {
        // The order matters: background warm-up and pending saves have to end before the state
        // they may use is reset and the folder is deleted.
        CodeWarmUpWait.UntilDone();
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        GameManager.ResetProcessState();
        Platform.SetDataFolder(null);
        // A file still held open must not fail a test whose assertions passed.
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }

    private int Run(params string[] extra)
    {
        // Clears what an earlier run in this process left behind, so the wallet comes from this
        // test's own folder.
        GameManager.ResetProcessState();
        string[] args = ["--headless", "--frames", "60", "--data-dir", _dataFolder, "--seed", "4", .. extra];
        return DesktopCommandLine.Run(args, options => new GameRunner().Run(options), TextWriter.Null, TextWriter.Null);
    }

    private string LogText() => File.ReadAllText(Path.Combine(_dataFolder, GameRunner.LogFileName));

    [Fact]
    public void The_lines_run_in_order_after_start_up_and_their_wallet_changes_are_on_disk_when_the_run_ends()
    {
        // A new wallet holds 0 coins, so 0 + 100 - 30 leaves the 70 expected below.
        int status = Run("--exec", "deltacoins 100", "--exec", "deltacoins -30", "--exec", "tutorialcomplete");

        Assert.Equal(0, status);
        // The save is in the background; the run waited for it, so the file is there as soon as the run returns.
        var saved = Storage.Load();
        Assert.NotNull(saved);
        var values = saved!.ToValues();
        Assert.Equal(70, values.Coins);
        Assert.True(values.IsTutorialCompleted);
        string log = LogText();
        Assert.True(log.IndexOf("--exec \"deltacoins 100\": done", StringComparison.Ordinal)
                    < log.IndexOf("--exec \"deltacoins -30\": done", StringComparison.Ordinal));
        Assert.Contains("Lanelight stopped after 60 frames", log);
    }

    [Theory]
    [InlineData("nosuchcommand", "Unknown command 'nosuchcommand'")]
    [InlineData("deltacoins many", "'many' is not a whole number")]
    [InlineData("deltagems", "deltagems needs a whole number")]
    [InlineData("dbreset 3", "dbreset takes no argument")]
    [InlineData("deltagems -999", "deltagems refused: there are 5 gems, fewer than 999 to take away; nothing changed")]
    [InlineData("deltacoins -6", "deltacoins refused: there are 5 coins, fewer than 6")]
    public void A_line_the_console_refuses_is_logged_stops_the_run_after_its_first_frame_and_exits_2(string line, string reason)
    {
        // The refused line sits between two good ones: the first must keep its effect and the
        // third must not run.
        int status = Run("--exec", "deltacoins 5", "--exec", line, "--exec", "deltagems 9");

        Assert.Equal(DesktopCommandLine.UsageError, status);
        string log = LogText();
        Assert.Contains($"[error] --exec \"{line}\": ", log);
        Assert.Contains(reason, log);
        Assert.DoesNotContain("--exec \"deltagems 9\"", log);
        // One frame of the 60 asked for: the refusal ends the run early.
        Assert.Contains("Lanelight stopped after 1 frames", log);
        // What ran before the refused line stands; the refused one changed nothing.
        var saved = Storage.Load()!.ToValues();
        // The 5 coins come from the first line and the 5 gems are what a new wallet starts with.
        // Had the third line run, there would be 14 gems.
        Assert.Equal((5, 5), (saved.Coins, saved.Gems));
    }
}
