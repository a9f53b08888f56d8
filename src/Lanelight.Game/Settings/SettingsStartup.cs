using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Records;
using Lanelight.Game.UI.Settings;

namespace Lanelight.Game.Settings;

/// <summary>
/// Puts the player's settings and the run records into a game being booted: the settings are read and registered
/// as a service, their keeper and the run recorder are made for the whole game. Call once the registry exists and
/// before the loader runs.
/// </summary>
public static class SettingsStartup
{
    public const string SettingsObjectName = "PlayerPreferences";
    public const string RunRecordsObjectName = "RunRecords";

    private static (PreferencesFile File, PlayerPreferences Settings)? _readAhead;

    /// <summary>
    /// Hands over settings a host has read already (a window opens at the player's size before the game boots), so
    /// the next <see cref="Install"/> takes them instead of reading the file again.
    /// </summary>
    public static void UseReadAhead(PreferencesFile file, PlayerPreferences settings) => _readAhead = (file, settings);

    /// <summary>Drops settings read ahead that no start-up took (a host that booted something else).</summary>
    public static void ForgetReadAhead() => _readAhead = null;

    public static PreferencesService Install(World world)
    {
        var services = ServiceLocator.Current ?? throw new InvalidOperationException("The service registry is not made yet.");
        // Only settings of this data folder: a read-ahead left from another start must not stand in for them.
        var settings = _readAhead is { } ahead && ahead.File.FilePath == PreferencesFile.DefaultPath
            ? new PreferencesService(ahead.File, ahead.Settings, world.Bindings)
            : PreferencesService.Load(world);
        _readAhead = null;
        if (services.IsRegistered<PreferencesService>()) services.Unregister<PreferencesService>();
        services.Register(settings);
        Log.Info($"Player settings from {settings.File.FilePath}");

        // The menus the game manager makes, with the settings menu beside them and its buttons in them.
        SettingsMenuTemplate.Register();
        Templates.Register(GameTemplates.Menus, MenusWithSettings.Build);

        using (world.BeginConstruction())
        {
            var keeperObject = new GameObject(SettingsObjectName, world);
            keeperObject.AddComponent<PreferencesKeeper>().service = settings;
            keeperObject.DontDestroyOnLoad();

            var recordsObject = new GameObject(RunRecordsObjectName, world);
            recordsObject.AddComponent<RunRecorder>();
            recordsObject.AddComponent<Replays.ReplayDirector>();
            recordsObject.AddComponent<Missions.MissionTracker>();
            recordsObject.DontDestroyOnLoad();
        }
        return settings;
    }
}
