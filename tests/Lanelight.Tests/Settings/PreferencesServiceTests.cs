/*
 * Checks how PreferencesService puts settings in force in a running world and when it writes them
 * to disk. Each test loads the service for a TestHost world over its own settings folder. Change
 * takes effect at once; the file follows through SaveWhenSettled, which waits out a delay, or
 * through SaveNow, which reports whether the write worked. The time is passed in as a number, so
 * no test has to sit through the delay, but WaitForSaves must come before looking for the result
 * of a delayed save.
 */
using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Tests.Settings;

public class PreferencesServiceTests
{
    [Fact]
    public void A_change_applies_at_once_and_reaches_the_file_only_once_changes_settle()
    {
        using var folder = new SettingsFolder();
        var host = new TestHost();
        var service = PreferencesService.Load(host.World, folder.SettingsPath);
        int changes = 0;
        service.Changed += _ => changes++;

        // The value is deliberately over the top of the range: 130 must be in force as 100 by the
        // time Change returns, with Changed raised once.
        service.Change(s => s.MusicVolume = 130, now: 1f);
        Assert.Equal(1, changes);
        Assert.Equal(100, service.Current.MusicVolume); // brought into range

        service.SaveWhenSettled(1f + PreferencesService.SaveDelaySeconds * 0.5f);
        // Without this wait a missing file could just mean that a save was still under way, and
        // the next assertion would prove nothing.
        service.WaitForSaves();
        Assert.False(File.Exists(folder.SettingsPath));

        // The change was made at 1, so this is exactly the full delay after it: the limit itself
        // already counts as settled.
        service.SaveWhenSettled(1f + PreferencesService.SaveDelaySeconds);
        service.WaitForSaves();
        Assert.Equal(100, new PreferencesFile(folder.SettingsPath).Load().MusicVolume);
        Assert.False(service.HasUnsavedChanges);
    }

    [Fact]
    public void Keys_read_from_the_file_are_the_world_bindings()
    {
        using var folder = new SettingsFolder();
        folder.Write("{ \"keyBindings\": { \"left\": [\"J\"], \"pause\": [\"Space\"] } }");
        var host = new TestHost();
        // The returned service is not needed, because Load itself hands the bindings to the world.
        PreferencesService.Load(host.World, folder.SettingsPath);

        host.World.Input.TapKey(Key.J);
        // Each flag starts at the opposite of what is asserted, so the test fails if the probe
        // never runs.
        bool left = false, oldLeft = true;
        var probe = new GameObject("Probe").AddComponent<ActionProbe>();
        probe.Check = b => { left = b.GetActionDown(InputAction.Left); };
        host.Step();
        // A is one of the default keys for left. The list in the file replaces the defaults and
        // does not add to them, so A must no longer move left.
        host.World.Input.TapKey(Key.A);
        probe.Check = b => { oldLeft = b.GetActionDown(InputAction.Left); };
        host.Step();

        Assert.True(left);
        Assert.False(oldLeft);
        Assert.Equal(new[] { Key.Space }, host.World.Bindings.KeysOf(InputAction.Pause));
    }

    /// <summary>
    /// Each row overrides one setting and passes null for the other, which leaves that one as it
    /// was loaded.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(null, true)]
    public void Options_for_one_start_apply_but_the_file_keeps_the_players_choice(bool? fullscreen, bool? mute)
    {
        using var folder = new SettingsFolder();
        var host = new TestHost();
        var service = PreferencesService.Load(host.World, folder.SettingsPath);

        service.OverrideForThisStart(fullscreen, mute);
        // An unrelated change gives the save something to write, and the file is then checked for
        // an override that slipped in with it.
        service.Change(s => s.EffectsVolume = 10, now: 0f);
        service.SaveNow();

        Assert.True(fullscreen == true ? service.Current.Fullscreen : service.Current.Mute);
        var onDisk = new PreferencesFile(folder.SettingsPath).Load();
        Assert.False(onDisk.Fullscreen);
        Assert.False(onDisk.Mute);
        Assert.Equal(10, onDisk.EffectsVolume);
    }

    [Fact]
    public void A_setting_overridden_for_one_start_and_then_changed_by_the_player_is_written()
    {
        using var folder = new SettingsFolder();
        var host = new TestHost();
        var service = PreferencesService.Load(host.World, folder.SettingsPath);

        service.OverrideForThisStart(fullscreen: null, mute: true);
        service.Change(s => s.Mute = false, now: 0f);
        // The player ends on the same value as the override. Comparing the two when saving would
        // miss the choice, so the service has to notice that the setting was changed at all.
        service.Change(s => s.Mute = true, now: 0f);
        service.SaveNow();

        Assert.True(new PreferencesFile(folder.SettingsPath).Load().Mute);
    }

    [Fact]
    public void A_failed_write_is_logged_with_the_file_and_the_old_file_stays()
    {
        using var folder = new SettingsFolder();
        var host = new TestHost();
        var service = PreferencesService.Load(host.World, folder.SettingsPath);
        // This first save creates the file whose text must survive the failed write.
        service.SaveNow();
        string before = folder.Read();
        // A folder where the temporary file belongs makes the write fail before anything is replaced.
        Directory.CreateDirectory(folder.SettingsPath + AtomicFile.TemporarySuffix);

        service.Change(s => s.MasterVolume = 5, now: 0f);
        bool saved = service.SaveNow();

        Assert.False(saved);
        Assert.Equal(before, folder.Read());
        Assert.True(folder.Captured.Contains(LogLevel.Error, "Failed to Save: " + folder.SettingsPath));
    }

    /// <summary>Asks the world's bindings during a frame, as a game component would.</summary>
    private sealed class ActionProbe : Component
    {
        /// <summary>
        /// Swapped between frames so that one probe can ask a new question each time; while it is
        /// null, Update does nothing.
        /// </summary>
        public Action<InputBindings>? Check;

        protected internal override void Update() => Check?.Invoke(World.Bindings);
    }
}
