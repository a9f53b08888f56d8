/*
 * Follows the options for one start from the command line, through the real boot, to the settings
 * file. Parse turns arguments into options without launching anything; Start reads the settings,
 * boots the game and applies the options, in that order. The data folder, the service locator, the
 * render settings and the game manager's state are shared by the whole process, so the constructor
 * redirects or resets what a start depends on and Dispose puts things back.
 */
using Lanelight.Desktop;
using Lanelight.Desktop.Hosting;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Settings;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Settings;

/// <summary>The command line's choices for one start, over the player's settings, through the real start-up.</summary>
public sealed class StartOptionsTests : IDisposable
{
    private readonly SettingsFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the render settings as
    /// they were before the test touched anything.
    /// </summary>
    private readonly RenderSettings.State _renderSettingsBefore = RenderSettings.Capture();

    public StartOptionsTests()
    {
        Platform.SetDataFolder(_folder.Path);
        GameManager.ResetProcessState();
    }

    public void Dispose()
    {
        // The order matters: the warm-up is waited for first, then the shared state is put back,
        // and the folder is deleted last, when the platform no longer points to it.
        CodeWarmUpWait.UntilDone();
        SettingsStartup.ForgetReadAhead();
        RenderSettings.Restore(_renderSettingsBefore);
        Platform.SetDataFolder(null);
        ServiceLocator.Current = null;
        _folder.Dispose();
    }

    private static DesktopOptions? Parse(params string[] args)
    {
        DesktopOptions? parsed = null;
        // The callback stands where the game would be launched; it only keeps the options and
        // returns 0. Refused arguments give another status and therefore null.
        int status = DesktopCommandLine.Run(args, o => { parsed = o; return 0; }, TextWriter.Null, TextWriter.Null);
        return status == 0 ? parsed : null;
    }

    /// <summary>
    /// Fullscreen has three states: true, false, and null when the command line says nothing and
    /// the player's setting should stand. Mute can only be switched on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--fullscreen" }, true, false)]
    [InlineData(new[] { "--windowed", "--mute" }, false, true)]
    [InlineData(new[] { "--mute" }, null, true)]
    public void The_start_options_are_read(string[] args, bool? fullscreen, bool mute)
    {
        var options = Parse(args)!;

        Assert.Equal(fullscreen, options.Fullscreen);
        Assert.Equal(mute, options.Mute);
    }

    /// <summary>The window multisamples only when the world is drawn straight into it, without post-processing.</summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    public void The_window_multisamples_only_a_world_drawn_without_post_processing(bool postProcessingSetting, bool noPost, bool multisampled)
    {
        // Either source is enough to turn post-processing off. Only the first row, with the
        // setting on and no option against it, leaves it on and so gives no multisampling.
        _folder.Write($"{{ \"postProcessing\": {(postProcessingSetting ? "true" : "false")} }}");

        var host = PreferencesHost.ReadBeforeBoot(new DesktopOptions { NoPost = noPost });

        Assert.Equal(multisampled, host.WorldDrawnIntoWindow);
    }

    [Fact]
    public void Fullscreen_and_windowed_together_are_refused()
    {
        var error = new StringWriter();
        int status = DesktopCommandLine.Run(["--fullscreen", "--windowed"], _ => 0, TextWriter.Null, error);

        Assert.Equal(DesktopCommandLine.UsageError, status);
        Assert.Contains("--fullscreen and --windowed", error.ToString());
    }

    /// <summary>Reads the settings as the desktop does, boots the real game, and applies the options after it.</summary>
    private (PreferencesHost Host, PreferencesService Service, World World) Start(DesktopOptions options)
    {
        // The settings are read before the world exists, because some choices, such as
        // multisampling, concern the window. The options can be applied only after Boot, when
        // there is a service to override.
        var host = PreferencesHost.ReadBeforeBoot(options);
        var world = new World();
        GameStartup.Boot(world, new StartupOptions { Seed = 1 });
        host.AfterBoot(world, windowed: false);
        return (host, ServiceLocator.Current!.Get<PreferencesService>(), world);
    }

    [Fact]
    public void One_start_options_apply_over_the_settings_which_the_file_keeps_and_the_file_is_read_once()
    {
        // The volume of 500 is out of range on purpose. Each reading of the file would log it, so
        // the single warning below shows that the boot reuses what was read before it.
        _folder.Write("{ \"fullscreen\": true, \"mute\": false, \"postProcessing\": false, \"masterVolume\": 500 }");

        var (host, service, _) = Start(Parse("--windowed", "--mute")!);
        // Copied out at once, before the change and the end of the run can alter what is in force.
        var inForce = (service.Current.Fullscreen, service.Current.Mute, RenderSettings.PostProcessingEnabled);
        service.Change(s => s.EffectsVolume = 30, 0f);
        // The test calls no save of its own, so it relies on AfterRun to get the changed effects
        // volume into the file.
        host.AfterRun();

        Assert.Equal((false, true, false), inForce);
        Assert.Single(_folder.Warnings(), w => w.Contains("masterVolume"));
        var onDisk = new PreferencesFile(_folder.SettingsPath).Load();
        // The file keeps fullscreen on and mute off, the reverse of what was in force, and takes
        // only the effects volume from this run.
        Assert.Equal((true, false, 30), (onDisk.Fullscreen, onDisk.Mute, onDisk.EffectsVolume));
        Assert.True(File.Exists(_folder.UnreadablePath)); // the bad file was kept before it was replaced
    }

    [Fact]
    public void The_post_processing_switch_follows_the_setting_unless_the_command_line_turned_it_off()
    {
        var (_, service, _) = Start(Parse()!);
        service.Change(s => s.PostProcessing = false, 0f);
        bool off = RenderSettings.PostProcessingEnabled;
        service.Change(s => s.PostProcessing = true, 0f);
        bool on = RenderSettings.PostProcessingEnabled;

        // A second boot in the same process needs the game manager's state cleared, as the
        // constructor did for the first.
        GameManager.ResetProcessState();
        var (_, noPost, _) = Start(Parse("--no-post")!);
        // The player switches the setting on, yet the command line's choice has to win for the
        // whole of this start.
        noPost.Change(s => s.PostProcessing = true, 0f);

        // Both values were stored during the first start, since the second one writes to the same
        // static switch.
        Assert.False(off);
        Assert.True(on);
        Assert.False(RenderSettings.PostProcessingEnabled);
    }
}
