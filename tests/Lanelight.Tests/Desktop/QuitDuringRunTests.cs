using System.Diagnostics;
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Records;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Desktop;

/// <summary>
/// Closing the game during a run (the window, Ctrl+C, a stop signal) ends the run as the pause menu's end-run button
/// does: the coins and gems it collected reach the wallet on disk and the run its record. A frame limit ends nothing.
/// </summary>
public sealed class QuitDuringRunTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("lanelight-quit-").FullName;

    public QuitDuringRunTests() => GameManager.ResetProcessState();

    public void Dispose()
    {
        CodeWarmUpWait.UntilDone();
        Platform.SetDataFolder(null);
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>Stops the game from inside once the run has collected coins, after an optional key (pause, say).</summary>
    private sealed class Quitter : Component
    {
        public CancellationTokenSource Stop = null!;
        public Key? KeyFirst;
        public int CoinsAtStop = -1;
        public float TimeScaleAtStop = -1f;
        private int _keyFrame = -1;

        protected internal override void Update()
        {
            if (CoinsAtStop >= 0) return;
            var player = ServiceLocator.Current!.Get<GameManager>().playerController;
            if (player == null || player.GetRunProgress().Coins < 3) return;
            if (KeyFirst is { } key && _keyFrame < 0)
            {
                World.Input.TapKey(key);
                _keyFrame = Time.FrameCount;
                return;
            }
            if (_keyFrame >= 0 && Time.FrameCount < _keyFrame + 30) return;
            CoinsAtStop = player.GetRunProgress().Coins;
            TimeScaleAtStop = World.Time.TimeScale;
            Stop.Cancel();
        }
    }

    public static TheoryData<string, Key?> Moments => new()
    {
        { "while playing", null },
        { "while paused", Key.P },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Closing_during_a_run_saves_what_it_collected_and_records_it(string moment, Key? keyFirst)
    {
        using var stop = new CancellationTokenSource();
        Quitter? quitter = null;
        var runner = new GameRunner((world, startup) =>
        {
            GameStartup.Boot(world, startup);
            var go = new GameObject("quitter", world);
            go.DontDestroyOnLoad();
            quitter = go.AddComponent<Quitter>();
            quitter.Stop = stop;
            quitter.KeyFirst = keyFirst;
        }) { StatsOutput = TextWriter.Null };
        var options = new DesktopOptions
        {
            Headless = true,
            DataFolder = _dataFolder,
            Seed = 5,
            Autopilot = true,
            Frames = 60 * 60 * 20, // a guard: the quitter stops the run long before
            Input = InputScript.Parse("0.5:Enter"),
        };
        // The tutorial is done already, so the run is a game run with coins.
        Storage.Init(_dataFolder);
        Assert.True(Storage.Save(Storage.GameDataFileName, GlobalGameData.FromValues(new GameDataValues(1, 100, 2, 1, 1, true))));

        int status = runner.Run(options, stop.Token);

        Assert.Equal(0, status);
        Assert.True(quitter!.CoinsAtStop >= 3, $"{moment}: the run was never under way");
        Assert.Equal(keyFirst == Key.P ? 0f : 1f, quitter.TimeScaleAtStop); // paused, or playing, when the game closed
        Storage.Init(_dataFolder);
        Assert.Equal(100 + quitter.CoinsAtStop, Storage.Load()!.ToValues().Coins);
        var run = RunHistory.Load(Path.Combine(_dataFolder, RunHistory.FileName));
        Assert.Equal(1, run.Count);
        Assert.Equal(quitter.CoinsAtStop, run.Last!.Value.Coins);
    }

    [Fact]
    public void A_frame_limit_reached_on_the_demo_or_in_a_run_ends_no_run()
    {
        var options = new DesktopOptions { Headless = true, DataFolder = _dataFolder, Seed = 5, Frames = 600, Autopilot = true, Input = InputScript.Parse("0.5:Enter") };
        Assert.Equal(0, new GameRunner { StatsOutput = TextWriter.Null }.Run(options));
        Assert.False(File.Exists(Path.Combine(_dataFolder, RunHistory.FileName)));
    }

    // Ctrl+C takes the same way out (the stop token); it is left out here because a program started in the background
    // by a script inherits SIGINT ignored, and so would this child.
    [Fact]
    public void A_stop_signal_to_the_real_game_ends_the_run_and_waits_for_its_save()
    {
        if (OperatingSystem.IsWindows()) return;
        const string signal = "TERM";
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lanelight.dll"), "--headless", "--autopilot", "--seed", "5",
                     "--data-dir", _dataFolder, "--input", "0.5:Enter" })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var lines = new List<string>();
        var prepared = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("Scene parts prepared", StringComparison.Ordinal)) prepared.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(prepared.Task.Wait(TimeSpan.FromMinutes(1)), "the game did not start");
            // Headless frames go by hundreds of times faster than real time: a moment is a long run.
            Thread.Sleep(1500);
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the game did not stop");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }

        string said = string.Join("\n", lines);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{said}");
        Assert.Contains("Closed during a run: the run is ended", said);
        Storage.Init(_dataFolder);
        var wallet = Storage.Load()!.ToValues();
        var runs = File.ReadAllLines(Path.Combine(_dataFolder, RunHistory.FileName)).Select(l => RunRecord.TryParse(l, out var r, out _) ? r : throw new Xunit.Sdk.XunitException(l)).ToList();
        Assert.NotEmpty(runs);
        Assert.True(runs[^1].Coins > 0, "the run ended had collected nothing");
        // Every coin the wallet holds came from a run on record or a mission it completed: nothing collected was lost,
        // nothing counted twice.
        int rewards = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Mission done: .*\(\+(\d+) coins"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        Assert.Equal(runs.Sum(r => r.Coins) + rewards, wallet.Coins);
    }
}
