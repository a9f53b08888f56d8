/*
 * Runs the game loop without a window and checks its timing, log, exit status and clean-up. One
 * test drives HeadlessLoop directly on a world with a slow level read. The others go through
 * GameRunner with a start-up callback of their own, which lets them add a probe component, throw
 * an error or measure text before the frames begin.
 */
using System.Numerics;
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Tests.Engine;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// This only picks a name. The run has to create the folder, and a test that never starts one
    /// leaves nothing, which is why Dispose checks that it exists. xUnit makes a new instance for
    /// each test, so no two share it.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), $"lanelight-run-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Warm-up work may still be going on in the background, so it must end before the data
        // folder is unset and deleted.
        CodeWarmUpWait.UntilDone();
        Platform.SetDataFolder(null);
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>
    /// Probe placed in the world to count updates and note the frames in which the Right key went
    /// down. Time.FrameCount is already 1 during the first update.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public int Updates;
        public float LastDeltaTime;
        public readonly List<int> RightPressedInFrames = [];

        protected internal override void Update()
        {
            Updates++;
            LastDeltaTime = Time.UnscaledDeltaTime;
            if (World.Input.GetKeyDown(Key.Right)) RightPressedInFrames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void The_headless_loop_gives_a_level_file_read_in_the_background_no_more_than_a_frame_of_game_time()
    {
        using var content = new SceneTestContent();
        content.Write("levels/part01.tmj", SceneTestContent.SamplePart);
        content.WriteList("levels/part01.tmj");
        var world = new World();
        var scenes = world.SceneManager;
        scenes.LoadBuildList(content.SceneList);
        // A slow disk: the read takes far longer than the machine needs for a frame, or a hundred.
        scenes.ReadMap = path =>
        {
            // This blocks for 200 ms of real time, about twelve frames at 60 a second.
            Thread.Sleep(200);
            return TiledMapReader.Read(path);
        };
        // Started before the loop, so the read is still pending when the only frame begins.
        var load = scenes.LoadSceneAsync("part01");

        // With a limit of one frame the load can be done only if the loop waits for the read
        // instead of stepping on without it.
        HeadlessLoop.Run(world, frameLimit: 1, input: null, CancellationToken.None);

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.NotNull(scenes.GetSceneByName("part01"));
    }

    [Fact]
    public void A_headless_run_steps_the_booted_world_at_60_frames_a_second_and_logs_into_the_data_folder()
    {
        FrameWatcher? watcher = null;
        StartupOptions? startup = null;
        // The callback takes the place of the game's own start-up, so the world holds just the
        // watcher, and the options the runner passes on can be checked afterwards.
        var runner = new GameRunner((world, options) =>
        {
            startup = options;
            watcher = new GameObject("watcher").AddComponent<FrameWatcher>();
        });

        int status = runner.Run(new DesktopOptions
        {
            Headless = true,
            Frames = 30,
            DataFolder = _dataFolder,
            Seed = 9,
            // Frames start at game times k/60; the first at or after 0.21 s is frame 14 (13/60 = 0.2167 s).
            Input = InputScript.Parse("0.21:Right"),
        });

        Assert.Equal(0, status);
        Assert.Equal(9, startup!.Seed);
        Assert.Equal(30, watcher!.Updates);
        Assert.Equal(1f / 60f, watcher.LastDeltaTime, 6);
        Assert.Equal([14], watcher.RightPressedInFrames);
        // No display is there to ask, so the platform must report the same 60 that the loop steps
        // at.
        Assert.Equal(60, Platform.DisplayRefreshRate);

        string log = File.ReadAllText(Path.Combine(_dataFolder, GameRunner.LogFileName));
        Assert.Contains("Lanelight host starting: headless", log);
        Assert.Contains($"Version: {GameVersion.Current}", log);
        Assert.Contains("Seed: 9", log);
        Assert.Contains("Lanelight stopped after 30 frames", log);
    }

    [Fact]
    public void An_error_escaping_the_start_up_is_logged_and_the_run_exits_1()
    {
        // The exception must not leave Run: it becomes exit status 1, apart from the 2 that
        // refused command lines give.
        var runner = new GameRunner((_, _) => throw new InvalidOperationException("no circuits today"));

        int status = runner.Run(new DesktopOptions { Headless = true, Frames = 5, DataFolder = _dataFolder });

        Assert.Equal(1, status);
        string log = File.ReadAllText(Path.Combine(_dataFolder, GameRunner.LogFileName));
        Assert.Contains("[error] Lanelight stopped by an unexpected error: System.InvalidOperationException: no circuits today", log);
    }

    [Fact]
    public void A_run_lays_out_text_with_the_bundled_fonts_on_the_screen_it_was_given_and_puts_the_process_wide_switches_back_after()
    {
        // Starting from null makes the check at the end meaningful: the run must put back what it
        // found.
        UiTextMetrics.Measurer = null;
        Vector2 wide = default, narrow = default, screen = default;
        // Starts as the opposite of the expected value, so the test fails if the callback never
        // ran.
        bool postDuringRun = true;
        var runner = new GameRunner((world, _) =>
        {
            postDuringRun = RenderSettings.PostProcessingEnabled;
            // Measured inside the callback because the bundled fonts are in place only while the
            // run lasts. Both strings have four characters, so a fixed advance would give them
            // equal widths.
            wide = UiTextMetrics.Measure("WWWW", 10f, null);
            narrow = UiTextMetrics.Measure("iiii", 10f, null);
            screen = world.Input.ScreenSize;
        });

        int status = runner.Run(new DesktopOptions
        {
            Headless = true, Frames = 130, DataFolder = _dataFolder, WindowSize = new WindowSize(1600, 900),
            NoPost = true,
        });

        Assert.Equal(0, status);
        // The estimate gives every character the same advance; the real typeface does not.
        Assert.True(wide.X > 2f * narrow.X, $"WWWW {wide.X}, iiii {narrow.X}");
        Assert.Equal(new Vector2(1600f, 900f), screen);
        Assert.Null(UiTextMetrics.Measurer);
        Assert.False(postDuringRun);
        // NoPost turns off a process-wide switch, which would stay off for later runs and tests if
        // it were not restored.
        Assert.True(RenderSettings.PostProcessingEnabled);
    }
}
