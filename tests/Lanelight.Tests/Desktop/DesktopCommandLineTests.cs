/*
 * Feeds argument arrays to DesktopCommandLine.Run and checks the exit status, the options it
 * parsed and the text it wrote. The command line starts the game through a callback, and the
 * helper here passes one that just stores the options, so these tests need neither a window nor a
 * world. The tests cover refused lines, accepted lines, and the help and version switches, which
 * print and stop.
 */
using System.Xml.Linq;
using Lanelight.Desktop;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class DesktopCommandLineTests
{
    /// <summary>
    /// Options stays null unless the command line called the game callback, so a test reads it to
    /// learn whether the game would have started.
    /// </summary>
    private sealed record Outcome(int Status, DesktopOptions? Options, string Output, string Error);

    /// <summary>
    /// runStatus is what the pretend game returns. A value other than 0 lets a test tell a status
    /// handed through from the game from one the command line chose itself.
    /// </summary>
    private static Outcome Run(string[] args, int runStatus = 0)
    {
        DesktopOptions? received = null;
        var output = new StringWriter();
        var error = new StringWriter();
        // The callback writes to a captured local, so received has its final value only after Run
        // returns. Separate writers keep normal output apart from error text.
        int status = DesktopCommandLine.Run(args, options =>
        {
            received = options;
            return runStatus;
        }, output, error);
        return new Outcome(status, received, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row pairs arguments with a fragment that the error text must contain, so the wording
    /// around it may change. The rows cover missing values, unreadable values, values out of range
    /// and options that need or exclude another. In the last row the command is not one quoted
    /// argument: --exec takes "deltacoins" alone and the "5" left over is what gets refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "'abc'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "--frames must be at least 1")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--seed", "1.5" }, "'1.5'")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--screenshot-from", "10" }, "give the file with --screenshot")]
    [InlineData(new[] { "--screenshot", "shot.png", "--screenshot-from", "0" }, "--screenshot-from must be at least 1")]
    [InlineData(new[] { "--input-clock", "real" }, "give the keys with --input")]
    [InlineData(new[] { "--input", "1:P", "--input-clock", "wall" }, "'wall'")]
    [InlineData(new[] { "--input", "1:Right,2:Lft" }, "unknown key \"Lft\"")]
    [InlineData(new[] { "--input", "" }, "input script is empty")]
    [InlineData(new[] { "--level", "no/such/part.tmj" }, "part.tmj")]
    [InlineData(new[] { "--turbo" }, "--turbo")]
    [InlineData(new[] { "--window-size", "1920" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "wide x tall" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "100x100" }, "out of range")]
    [InlineData(new[] { "--window-size", "320x180" }, "at least 600x360")] // the settings file's smallest window is the command line's too
    [InlineData(new[] { "--window-size", "1280x99999" }, "out of range")]
    [InlineData(new[] { "--exec" }, "--exec")]
    [InlineData(new[] { "--exec", "deltacoins", "5" }, "'5'")]
    public void Bad_command_lines_exit_2_with_the_reason_and_never_start_the_game(string[] args, string expectedFragment)
    {
        var outcome = Run(args);

        Assert.Equal(DesktopCommandLine.UsageError, outcome.Status);
        // Null here is the proof that the game callback was not reached.
        Assert.Null(outcome.Options);
        Assert.Contains(expectedFragment, outcome.Error);
    }

    [Fact]
    public void Every_option_reaches_the_game_and_the_game_decides_the_exit_status()
    {
        // The file has to exist, since a --level path with no file behind it is refused. The Guid
        // keeps test runs on one machine from sharing a name, and an empty JSON object is enough
        // because nothing is played here.
        string level = Path.Combine(Path.GetTempPath(), $"lanelight-level-{Guid.NewGuid():N}.tmj");
        File.WriteAllText(level, "{}");
        try
        {
            // Several values test the parser's edges: -42 starts with a dash yet is a value,
            // 1920X1080 has a capital X, and the two --exec options are separated by --dev but
            // must both be kept, in order.
            var outcome = Run(
            [
                "--headless", "--frames", "600", "--data-dir", "saves", "--seed", "-42",
                "--input", "1.5:Right,3:Shift", "--level", level, "--window-size", "1920X1080", "--stats", "--monkey", "5", "--no-post",
                "--exec", "deltacoins 100", "--dev", "--exec", "tutorialcomplete", "--trace", "out/trace.jsonl", "--autopilot",
            ], runStatus: 7);

            // The callback returned 7, so the command line must pass that on rather than report 0
            // for a line it could read.
            Assert.Equal(7, outcome.Status);
            var options = Assert.IsType<DesktopOptions>(outcome.Options);
            Assert.True(options.Headless);
            Assert.Equal(600, options.Frames);
            Assert.Equal("saves", options.DataFolder);
            Assert.Equal(-42, options.Seed);
            Assert.Equal([new InputScript.Entry(1.5f, Key.Right), new InputScript.Entry(3f, Key.LeftShift)], options.Input!.Entries);
            // The level is expected as a full path, while the data folder and the trace path are
            // expected just as typed.
            Assert.Equal(Path.GetFullPath(level), options.LevelFile);
            Assert.Null(options.ScreenshotPath);
            Assert.Equal(new WindowSize(1920, 1080), options.WindowSize);
            Assert.True(options.Stats);
            Assert.Equal(5, options.MonkeySeed);
            Assert.True(options.NoPost);
            Assert.Equal(["deltacoins 100", "tutorialcomplete"], options.Exec);
            Assert.True(options.Development);
            Assert.Equal("out/trace.jsonl", options.TracePath);
            Assert.True(options.Autopilot);
        }
        finally
        {
            // Runs even when an assertion above throws, so a failing test leaves no file in the
            // temp folder.
            File.Delete(level);
        }
    }

    [Fact]
    public void Without_options_the_game_runs_windowed_until_closed()
    {
        var outcome = Run([]);

        Assert.Equal(0, outcome.Status);
        // This needs DesktopOptions to compare by value: an option left at its default must equal
        // the default of a second instance.
        Assert.Equal(new DesktopOptions(), outcome.Options);
    }

    [Fact]
    public void A_windowed_run_may_ask_for_a_screenshot()
    {
        // The counterpart of the refused row above, where --screenshot came together with
        // --headless.
        var outcome = Run(["--frames", "300", "--screenshot", "out/last.png"]);

        Assert.Equal(0, outcome.Status);
        Assert.Equal("out/last.png", outcome.Options!.ScreenshotPath);
        Assert.Equal(300, outcome.Options.Frames);
        Assert.False(outcome.Options.Headless);
    }

    [Fact]
    public void A_frame_by_frame_capture_numbers_each_frame_beside_the_screenshot()
    {
        var outcome = Run(["--frames", "300", "--screenshot", "out/shop.png", "--screenshot-from", "120"]);

        Assert.Equal(0, outcome.Status);
        Assert.Equal(120, outcome.Options!.ScreenshotFrom);
        // The frame number goes between name and extension, padded to four digits: 137 gives
        // shop-0137.png. Path.Combine builds the expected path with the platform's own separator.
        Assert.Equal(Path.Combine("out", "shop-0137.png"), DesktopOptions.NumberedScreenshot("out/shop.png", 137));
    }

    [Fact]
    public void Help_lists_the_options_and_starts_nothing()
    {
        var outcome = Run(["--help"]);

        Assert.Equal(0, outcome.Status);
        Assert.Null(outcome.Options);
        // An option added to the command line is checked here only once its name joins this list.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--seed", "--input", "--level", "--window-size", "--stats", "--stats-cpu", "--monkey", "--no-post", "--exec", "--dev", "--trace", "--autopilot" })
            Assert.Contains(option, outcome.Output);
    }

    /// <summary>
    /// The last row passes --stats-cpu alone and expects both flags, so the longer option must
    /// switch the plain stats on as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, false, false)]
    [InlineData(new[] { "--headless", "--stats" }, true, false)]
    [InlineData(new[] { "--headless", "--stats-cpu" }, true, true)]
    public void Stats_cpu_asks_for_the_stats_line_with_the_processor_time(string[] args, bool stats, bool processorTime)
    {
        var options = Assert.IsType<DesktopOptions>(Run(args).Options);

        Assert.Equal(stats, options.Stats);
        Assert.Equal(processorTime, options.StatsProcessorTime);
    }

    [Fact]
    public void Version_prints_the_one_version_number_of_the_build_and_starts_nothing()
    {
        // The build's version is written once, in the repository's build properties.
        string props = Path.Combine(Path.GetDirectoryName(Platform.ContentPath)!, "Directory.Build.props");
        // Single throws when the file holds no Version element or more than one, which also holds
        // the number to one place. The path is built from the parent of the content folder, so the
        // test relies on that folder lying beside the build properties.
        string version = XDocument.Load(props).Descendants("Version").Single().Value;

        var outcome = Run(["--version"]);

        Assert.Equal(0, outcome.Status);
        Assert.Null(outcome.Options);
        Assert.Equal($"Lanelight {version}", outcome.Output.Trim());
    }
}
