using System.Numerics;
using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Input;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using System.Runtime.InteropServices;
using Lanelight.Game.Persistence;
using Lanelight.Game.Replays;
using Lanelight.Game.Player;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// One run of the game from the parsed options: the data folder, the log (console and "lanelight.log" in the data
/// folder), the start-up lines, the game's boot, then the window's or the headless loop. Returns the exit status:
/// 0 when the run ends normally, 1 when it cannot start or an error escapes the loop.
/// </summary>
public sealed class GameRunner
{
    public const string LogFileName = "lanelight.log";

    /// <summary>How long the end of a run waits for the saves still being written.</summary>
    private static readonly TimeSpan SaveGrace = TimeSpan.FromSeconds(10);

    private readonly Action<World, StartupOptions> _boot;

    public GameRunner() : this(GameStartup.Boot) { }

    /// <summary>A runner that boots the world with <paramref name="boot"/> instead of the game's start-up.</summary>
    public GameRunner(Action<World, StartupOptions> boot) => _boot = boot;

    /// <summary>The host's code compiled in the background from the start of a run on.</summary>
    public static Task HostCodeWarmUp { get; private set; } = Task.CompletedTask;

    /// <summary>Where the --stats line goes at the end of a run.</summary>
    public TextWriter StatsOutput { get; init; } = Console.Out;

    public int Run(DesktopOptions options, CancellationToken stop = default)
    {
        if (options.DataFolder != null) Platform.SetDataFolder(options.DataFolder);
        var consoleSink = new ConsoleLogSink();
        var fileSink = new FileLogSink(Path.Combine(Platform.PersistentDataPath, LogFileName));
        Log.AddSink(consoleSink);
        Log.AddSink(fileSink);

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onInterrupt = (_, e) =>
        {
            // Ctrl+C ends the run between two frames, so the log and any save are finished properly.
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onInterrupt;
        // A stop signal (a logout, a system shutdown, `kill`) ends the run between two frames too, not mid-frame.
        using var onTerminate = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            cancel.Cancel();
        });
        try
        {
            return RunLogged(options, cancel.Token);
        }
        catch (StartupRefusedException e)
        {
            Log.Error(e.Message);
            return DesktopCommandLine.UsageError;
        }
        catch (Exception e)
        {
            Log.Error($"Lanelight stopped by an unexpected error: {e}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onInterrupt;
            Log.RemoveSink(consoleSink);
            Log.RemoveSink(fileSink);
            fileSink.Dispose();
        }
    }

    private int RunLogged(DesktopOptions options, CancellationToken stop)
    {
        string limit = options.Frames is int n ? $", {n} frames" : "";
        Log.Info($"Lanelight host starting: {(options.Headless ? "headless, 1/60 s per frame" : "windowed")}{limit}");
        Log.Info($"Version: {GameVersion.Current}");
        Log.Info($"Data folder: {Platform.PersistentDataPath}");
        Log.Info($"Content folder: {Platform.ContentPath}");
        Log.Info(options.Seed is int seed ? $"Seed: {seed}"
            : options.MonkeySeed is int fromMonkey ? $"Seed: {fromMonkey}, the monkey's" : "Seed: from the clock");
        if (options.TracePath != null) Log.Info($"Trace: {options.TracePath}");
        if (options.LevelFile != null) Log.Info($"Level part: {options.LevelFile}");
        if (options.Input != null) Log.Info($"Input script: {options.Input.Entries.Count} key presses and mouse steps");
        if (options.NoPost) Log.Info("Post-processing: off");
        if (options.Development) Log.Info("Environment: development");
        if (options.Exec.Count > 0) Log.Info($"Console commands to run after start-up: {options.Exec.Count}");
        if (options.MonkeySeed is int monkeySeed) Log.Info($"Monkey at the controls, seed {monkeySeed}");
        if (options.Autopilot) Log.Info("Autopilot at the controls");
        if (options.Overview) Log.Info("Overview of the level part");

        // The host's own code (the frame loops, the drawing, the measuring) is compiled beside the game's.
        HostCodeWarmUp = FirstCallPreparation.PrepareInBackground(typeof(GameRunner).Assembly);

        // Layout measures texts with the fonts they are drawn with, headless too, so both runs lay out alike.
        var uiFonts = UiFonts.Load(Path.Combine(Platform.ContentPath, "fonts"));
        var previousRenderSettings = RenderSettings.Capture();
        var fontsMeasuring = uiFonts.InstallAsMeasurer();
        if (options.NoPost) RenderSettings.PostProcessingEnabled = false;
        try
        {
            var world = new World();
            var startup = new StartupOptions
            {
                // A monkey run is repeated from its one number: the game's randomness follows the monkey's seed.
                Seed = options.Seed ?? options.MonkeySeed,
                LevelFile = options.LevelFile,
                Environment = options.Development ? Env.development : null,
                Autopilot = options.Autopilot,
                Overview = options.Overview,
            };
            var commands = options.Exec.Count > 0 ? new StartupCommands(options.Exec) : null;
            string traceProblem = "";
            using var trace = options.TracePath == null ? null : TraceWriter.TryCreate(world, options.TracePath, out traceProblem);
            if (options.TracePath != null && trace == null)
            {
                Log.Error($"--trace: {traceProblem}");
                return DesktopCommandLine.UsageError;
            }
            ReplayRun? replay = null;
            if (options.ReplayFile != null && (replay = ReplayRun.TryOpen(options.ReplayFile)) == null) return DesktopCommandLine.UsageError;
            Func<bool>? afterFrame = AfterEachFrame(trace, commands);
            if (replay != null) afterFrame = afterFrame == null ? replay.AfterFrame : Both(afterFrame, replay.AfterFrame);
            var playerSettings = PreferencesHost.ReadBeforeBoot(options);
            int status;
            int frames;
            // Each loop's last frame ends with the loop: what follows (settings, saves) is no frame's work.
            FrameStatsSummary? summary;
            if (options.Headless)
            {
                Platform.DisplayRefreshRate = FrameRate.UnknownDisplayRate;
                if (options.WindowSize is { } screen) world.Input.ScreenSize = new Vector2(screen.Width, screen.Height);
                // Made before the boot, so the runtime's reports run by the time the warm-up ends.
                var stats = options.Stats ? new StatsReporter(world, jit: new JitWatch(), processorTime: options.StatsProcessorTime) : null;
                _boot(world, startup);
                playerSettings.AfterBoot(world, windowed: false);
                StartAfterBoot(options, replay);
                var monkey = options.MonkeySeed is int playSeed ? new Monkey(playSeed) : null;
                frames = HeadlessLoop.Run(world, options.Frames, options.Input, stop, stats, monkey, afterFrame);
                if (stop.IsCancellationRequested) EndRunBeforeQuitting();
                summary = stats?.Finish();
                playerSettings.AfterRun();
                status = 0;
            }
            else
            {
                using var host = new DesktopHost(world, options with { WindowSize = playerSettings.WindowSize }, uiFonts)
                {
                    AfterFrame = afterFrame,
                    Multisampling = playerSettings.WorldDrawnIntoWindow,
                };
                if (!host.TryOpen()) return 1;
                HostCodeWarmUp = Task.WhenAll(HostCodeWarmUp, NativeCallPreparation.PrepareInBackground());
                _boot(world, startup);
                playerSettings.AfterBoot(world, windowed: true);
                StartAfterBoot(options, replay);
                if (playerSettings.Service != null) host.FollowSettings(playerSettings.Service);
                status = host.Run(stop);
                if (host.ClosedEarly) EndRunBeforeQuitting();
                summary = host.Stats?.Finish();
                playerSettings.AfterRun();
                frames = host.FramesRun;
            }
            // Saves run in the background: the wallet the run changed reaches the disk before the process ends.
            // (A run ended just now by quitting has queued its save: this waits for it too.)
            if (!Storage.WaitForPendingSaves(SaveGrace)) Log.Warning($"A save was still being written after {SaveGrace.TotalSeconds:0} s");
            if (summary != null) StatsOutput.WriteLine(summary.ToLine());
            if (world.Find(AutopilotRun.ObjectName)?.GetComponent<AutopilotRun>() is { } autopilot) Log.Info($"Autopilot run: {autopilot.Describe()}");
            Log.Info($"Lanelight stopped after {frames} frames");
            if (replay != null)
            {
                StatsOutput.WriteLine(replay.Describe());
                if (status == 0 && replay.Result is not { Matches: true }) status = 1;
            }
            return commands is { Failed: true } ? DesktopCommandLine.UsageError : status;
        }
        finally
        {
            fontsMeasuring.Dispose();
            RenderSettings.Restore(previousRenderSettings);
        }
    }

    /// <summary>What the command line asks the booted game to start: a replay, or the daily run of a day.</summary>
    private static void StartAfterBoot(DesktopOptions options, ReplayRun? replay)
    {
        replay?.Begin();
        if (options.Daily is { } day) ReplayDirector.Find()?.StartDaily(day);
    }

    private static Func<bool> Both(Func<bool> first, Func<bool> second) => () => first() && second();

    /// <summary>
    /// The player closed the game (the window, Ctrl+C, a stop signal) rather than reaching a frame limit: a run under
    /// way ends as the pause menu's end-run button ends it, so nothing it earned is lost.
    /// </summary>
    private static void EndRunBeforeQuitting()
    {
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<GameManager>()) return;
        if (services.Get<GameManager>().EndRunBeforeQuitting())
            Log.Info("Closed during a run: the run is ended and what it collected is saved");
    }

    /// <summary>The trace's line first (the frame as it ended), then the start-up commands; null when there is neither.</summary>
    private static Func<bool>? AfterEachFrame(TraceWriter? trace, StartupCommands? commands)
    {
        if (trace == null) return commands == null ? null : commands.AfterFrame;
        if (commands == null) return trace.AfterFrame;
        return () => trace.AfterFrame() && commands.AfterFrame();
    }
}
