using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>Object names of the settings menu and of its buttons in the other menus, for scripts and tests.</summary>
public static class SettingsMenuNames
{
    public const string Template = "SettingsMenu";
    public const string Screen = "SettingsScreen";

    public const string MasterVolume = "MasterVolumeSlider";
    public const string MusicVolume = "MusicVolumeSlider";
    public const string EffectsVolume = "EffectsVolumeSlider";
    public const string Mute = "MuteToggle";
    public const string Fullscreen = "FullscreenToggle";
    public const string PostProcessing = "PostProcessingToggle";
    public const string ScreenShake = "ScreenShakeToggle";
    public const string ReducedMotion = "ReducedMotionToggle";
    public const string ShowFrameRate = "ShowFrameRateToggle";
    public const string ResetKeys = "ResetKeysButton";
    public const string KeyStatus = "KeyStatus";
    public const string Back = "SettingsBackButton";
    public const string Hint = "SettingsHint";

    /// <summary>The settings button of the main menu and of the pause menu.</summary>
    public const string MainMenuButton = "SettingsButton";
    public const string PauseMenuButton = "PauseSettingsButton";

    /// <summary>The main menu's panel of the last and the best run.</summary>
    public const string RunsPanel = "RunsPanel";

    public static string KeyRow(InputAction action) => "KeyRow" + action;
}
