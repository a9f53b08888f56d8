using Lanelight.Desktop.Audio;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Settings;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// What the desktop does with the player's settings around the game's start-up: reads them before the window opens
/// (so it opens at the player's size), puts the command line's one-start choices over them, keeps the
/// post-processing switch in step with them, starts the sound for a windowed run, and writes what changed when the
/// run ends.
/// </summary>
internal sealed class PreferencesHost
{
    private readonly DesktopOptions _options;
    private PreferencesService? _service;
    private GameAudio? _audio;

    private PreferencesHost(DesktopOptions options, PlayerPreferences readAhead)
    {
        _options = options;
        ReadAhead = readAhead;
    }

    /// <summary>The settings as read before the game booted.</summary>
    public PlayerPreferences ReadAhead { get; }

    public PreferencesService? Service => _service;

    /// <summary>Reads the settings file of the data folder and hands it to the coming start-up.</summary>
    public static PreferencesHost ReadBeforeBoot(DesktopOptions options)
    {
        var file = new PreferencesFile(PreferencesFile.DefaultPath);
        var settings = file.Load();
        SettingsStartup.UseReadAhead(file, settings);
        return new PreferencesHost(options, settings);
    }

    /// <summary>The window's size: the command line's, else the one the player left the window at.</summary>
    public WindowSize WindowSize => _options.WindowSize ?? new WindowSize(ReadAhead.WindowWidth, ReadAhead.WindowHeight);

    /// <summary>
    /// The world is drawn straight into the window (no post-processing at the start): only then does the window's
    /// multisampling smooth its lines. A switch of post-processing during the run keeps the window as it was opened.
    /// </summary>
    public bool WorldDrawnIntoWindow => _options.NoPost || !ReadAhead.PostProcessing;

    /// <summary>After the boot: one-start options, the post-processing switch, and for a window the sound.</summary>
    public void AfterBoot(World world, bool windowed)
    {
        SettingsStartup.ForgetReadAhead();
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<PreferencesService>())
        {
            Log.Warning("The game booted without its player settings; the defaults stand and nothing is saved");
            return;
        }
        _service = services.Get<PreferencesService>();
        _service.Changed += FollowSettings;
        _service.OverrideForThisStart(_options.Fullscreen, _options.Mute ? true : null);
        FollowSettings(_service.Current);
        if (!windowed) return;

        using (world.BeginConstruction())
        {
            var audioObject = new GameObject("GameAudio", world);
            _audio = audioObject.AddComponent<GameAudio>();
            audioObject.DontDestroyOnLoad();
        }
    }

    private void FollowSettings(PlayerPreferences settings)
    {
        RenderSettings.PostProcessingEnabled = !_options.NoPost && settings.PostProcessing;
        RenderSettings.ChromaticAberrationEnabled = settings.ChromaticAberrationAllowed;
        RenderSettings.CameraShakeEnabled = settings.ShakeAllowed;
        RenderSettings.BackgroundDriftEnabled = settings.BackgroundDriftAllowed;
    }

    /// <summary>The run is over: the sound stops and the settings changed since the last write are written.</summary>
    public void AfterRun()
    {
        _audio?.Shutdown();
        if (_service == null) return;
        _service.Changed -= FollowSettings;
        if (_service.HasUnsavedChanges) _service.SaveNow();
        else _service.WaitForSaves();
    }
}
