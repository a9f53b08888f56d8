using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Settings;

/// <summary>
/// The player's settings while the game runs: what the menus change, what sound, window and effects follow. Every
/// change applies at once (<see cref="Changed"/>) and reaches the file a moment later, once the player has stopped
/// changing things, on a background thread. Options given for one start (fullscreen or windowed, mute) apply like
/// settings but are not written unless the player changes that setting again.
/// </summary>
public sealed class PreferencesService : IGameService
{
    /// <summary>Real seconds without a change before the file is written.</summary>
    public const float SaveDelaySeconds = 0.5f;

    private readonly PreferencesFile _file;
    private readonly InputBindings _bindings;
    private readonly object _saveGate = new();
    private Task _lastSave = Task.CompletedTask;
    private bool _dirty;
    private float _lastChangeTime;
    private bool? _storedFullscreen;
    private bool? _storedMute;

    public PreferencesService(PreferencesFile file, PlayerPreferences settings, InputBindings bindings)
    {
        _file = file;
        _bindings = bindings;
        Current = settings;
        Current.ApplyKeyBindingsTo(bindings);
        // The bindings may have dropped what the file could not hold (a reserved key): keep what is in force.
        Current.CopyKeyBindingsFrom(bindings);
    }

    /// <summary>Reads the settings file of the data folder and puts its key bindings into the world.</summary>
    public static PreferencesService Load(World world, string? path = null)
    {
        var file = new PreferencesFile(path ?? PreferencesFile.DefaultPath);
        return new PreferencesService(file, file.Load(), world.Bindings);
    }

    /// <summary>The settings in force. Read freely; change them through <see cref="Change"/>.</summary>
    public PlayerPreferences Current { get; }

    public PreferencesFile File => _file;

    public InputBindings Bindings => _bindings;

    /// <summary>Raised after every change, with the settings in force.</summary>
    public event Action<PlayerPreferences>? Changed;

    /// <summary>A control is waiting for a key to bind; the keys it hears mean nothing else meanwhile.</summary>
    public bool IsCapturingKey
    {
        get => _bindings.Suspended;
        set => _bindings.Suspended = value;
    }

    /// <summary>Changes made that are not on disk yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Changes settings; out-of-range volumes and window sizes are brought into range.</summary>
    public void Change(Action<PlayerPreferences> edit, float now)
    {
        var before = (Current.Fullscreen, Current.Mute);
        edit(Current);
        Settle(before, now);
    }

    /// <summary>Sets one value (a slider's, a switch's) without making a closure per change.</summary>
    public void Change<T>(Action<PlayerPreferences, T> set, T value, float now)
    {
        var before = (Current.Fullscreen, Current.Mute);
        set(Current, value);
        Settle(before, now);
    }

    private void Settle((bool Fullscreen, bool Mute) before, float now)
    {
        Current.MasterVolume = Math.Clamp(Current.MasterVolume, PlayerPreferences.MinVolume, PlayerPreferences.MaxVolume);
        Current.MusicVolume = Math.Clamp(Current.MusicVolume, PlayerPreferences.MinVolume, PlayerPreferences.MaxVolume);
        Current.EffectsVolume = Math.Clamp(Current.EffectsVolume, PlayerPreferences.MinVolume, PlayerPreferences.MaxVolume);
        Current.WindowWidth = Math.Clamp(Current.WindowWidth, PlayerPreferences.MinWindowWidth, PlayerPreferences.MaxWindowSide);
        Current.WindowHeight = Math.Clamp(Current.WindowHeight, PlayerPreferences.MinWindowHeight, PlayerPreferences.MaxWindowSide);
        // A setting the player changes is theirs again, whatever the command line said for this start.
        if (Current.Fullscreen != before.Fullscreen) _storedFullscreen = null;
        if (Current.Mute != before.Mute) _storedMute = null;
        MarkChanged(now);
    }

    /// <summary>Moves an action onto a key (see <see cref="GameActions.TryRebind"/>); false when the key or action cannot be bound.</summary>
    public bool TryRebind(InputAction action, Key key, float now, out InputAction? takenFrom)
    {
        if (!_bindings.TryRebind(action, key, out takenFrom)) return false;
        Current.CopyKeyBindingsFrom(_bindings);
        MarkChanged(now);
        return true;
    }

    public void ResetKeyBindings(float now)
    {
        _bindings.ResetToDefaults();
        Current.CopyKeyBindingsFrom(_bindings);
        MarkChanged(now);
    }

    /// <summary>Options of one start: they apply now, and the file keeps what the player chose before.</summary>
    public void OverrideForThisStart(bool? fullscreen, bool? mute)
    {
        if (fullscreen is { } f && f != Current.Fullscreen)
        {
            _storedFullscreen ??= Current.Fullscreen;
            Current.Fullscreen = f;
        }
        if (mute is { } m && m != Current.Mute)
        {
            _storedMute ??= Current.Mute;
            Current.Mute = m;
        }
        Changed?.Invoke(Current);
    }

    /// <summary>Writes the changes once <see cref="SaveDelaySeconds"/> have passed since the last one. Call every frame.</summary>
    public void SaveWhenSettled(float now)
    {
        if (_dirty && now - _lastChangeTime >= SaveDelaySeconds) SaveInBackground();
    }

    /// <summary>Writes the settings on a background thread; writes never overlap and the last one wins.</summary>
    public Task SaveInBackground()
    {
        byte[] contents = SnapshotForFile();
        lock (_saveGate)
        {
            _lastSave = _lastSave.ContinueWith(_ => WriteOrLog(contents), TaskScheduler.Default);
            return _lastSave;
        }
    }

    /// <summary>Writes the settings now (on leaving the game). False, logged, when the write failed.</summary>
    public bool SaveNow()
    {
        WaitForSaves();
        return WriteOrLog(SnapshotForFile());
    }

    /// <summary>Waits for the background writes asked for so far.</summary>
    public void WaitForSaves()
    {
        Task last;
        lock (_saveGate) last = _lastSave;
        last.Wait();
    }

    private void MarkChanged(float now)
    {
        _dirty = true;
        _lastChangeTime = now;
        Changed?.Invoke(Current);
    }

    private byte[] SnapshotForFile()
    {
        _dirty = false;
        var copy = Current.Clone();
        if (_storedFullscreen is { } f) copy.Fullscreen = f;
        if (_storedMute is { } m) copy.Mute = m;
        return PreferencesFile.Serialize(copy);
    }

    private bool WriteOrLog(byte[] contents)
    {
        try
        {
            _file.Write(contents);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to Save: {_file.FilePath}: {e.Message}");
            return false;
        }
    }
}
