using Lanelight.Engine;

namespace Lanelight.Game.Settings;

/// <summary>
/// The player's own choices: sound, window, effects and keys. Kept in their own file beside the save file, never in
/// it. Volumes run from 0 to 100. The key bindings list, for each action a player may rebind, the keys that say it
/// now; an action the file does not mention keeps its default keys.
/// </summary>
public sealed class PlayerPreferences
{
    public const int MinVolume = 0;
    public const int MaxVolume = 100;
    /// <summary>
    /// The smallest window the game runs in, for the settings file, the command line and the window alike. The UI
    /// scales by the side that is smaller against 1920×1080, so at this size its smallest text (30 reference pixels)
    /// still draws at about 9 pixels; 600 rather than 640 lets a narrow or portrait window (608 wide) in too.
    /// </summary>
    public const int MinWindowWidth = 600;
    public const int MinWindowHeight = 360;
    public const int MaxWindowSide = 16384;

    public int MasterVolume { get; set; } = 80;
    public int MusicVolume { get; set; } = 60;
    public int EffectsVolume { get; set; } = 80;
    public bool Mute { get; set; }
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool PostProcessing { get; set; } = true;
    public bool ScreenShake { get; set; } = true;

    /// <summary>No shake, no chromatic aberration, no background drift, whatever the other switches say.</summary>
    public bool ReducedMotion { get; set; }

    public bool ShowFrameRate { get; set; }

    /// <summary>The keys of each rebindable action; every rebindable action has an entry.</summary>
    public Dictionary<InputAction, Key[]> KeyBindings { get; private set; } = DefaultKeyBindings();

    /// <summary>The camera may shake.</summary>
    public bool ShakeAllowed => ScreenShake && !ReducedMotion;

    /// <summary>The post-processing may split colours at the screen's edges.</summary>
    public bool ChromaticAberrationAllowed => PostProcessing && !ReducedMotion;

    /// <summary>The backgrounds may drift on their own.</summary>
    public bool BackgroundDriftAllowed => !ReducedMotion;

    /// <summary>Loudness of the music, 0..1, after the master volume and the mute.</summary>
    public float MusicGain => Mute ? 0f : MasterVolume / 100f * (MusicVolume / 100f);

    /// <summary>Loudness of the sound effects, 0..1, after the master volume and the mute.</summary>
    public float EffectsGain => Mute ? 0f : MasterVolume / 100f * (EffectsVolume / 100f);

    public static bool IsVolume(int value) => value >= MinVolume && value <= MaxVolume;

    public static bool IsWindowSize(int width, int height) =>
        width >= MinWindowWidth && height >= MinWindowHeight && width <= MaxWindowSide && height <= MaxWindowSide;

    public PlayerPreferences Clone()
    {
        var copy = (PlayerPreferences)MemberwiseClone();
        copy.KeyBindings = [];
        foreach (var (action, keys) in KeyBindings) copy.KeyBindings[action] = (Key[])keys.Clone();
        return copy;
    }

    /// <summary>Takes the keys of every rebindable action from the world's bindings.</summary>
    public void CopyKeyBindingsFrom(InputBindings bindings)
    {
        foreach (var action in GameActions.Rebindable) KeyBindings[action] = [.. bindings.KeysOf(action)];
    }

    /// <summary>Puts these key choices into the world's bindings, from the defaults up.</summary>
    public void ApplyKeyBindingsTo(InputBindings bindings)
    {
        bindings.ResetToDefaults();
        foreach (var action in GameActions.Rebindable)
            if (KeyBindings.TryGetValue(action, out var keys)) bindings.TrySetKeys(action, keys);
    }

    private static Dictionary<InputAction, Key[]> DefaultKeyBindings()
    {
        var map = new Dictionary<InputAction, Key[]>();
        foreach (var action in GameActions.Rebindable) map[action] = [.. GameActions.DefaultKeysOf(action)];
        return map;
    }
}
