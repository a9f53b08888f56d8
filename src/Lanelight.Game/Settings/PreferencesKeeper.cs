using Lanelight.Engine;

namespace Lanelight.Game.Settings;

/// <summary>
/// Lives for the whole game beside the settings: writes them once changes settle, and answers the keys that work
/// wherever the player is: M mutes and unmutes, F11 or Alt+Enter switches between the window and fullscreen.
/// </summary>
public sealed class PreferencesKeeper : Component
{
    public Key muteKey = Key.M;
    public Key fullscreenKey = Key.F11;

    private static readonly Action<PlayerPreferences> ToggleMute = s => s.Mute = !s.Mute;
    private static readonly Action<PlayerPreferences> ToggleFullscreen = s => s.Fullscreen = !s.Fullscreen;

    /// <summary>Alt with Enter: the window's, not the menus' Enter.</summary>
    public static bool IsAltEnter(InputState input) =>
        input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));

    public PreferencesService? service;

    protected override void Update()
    {
        if (service == null) return;
        var input = World.Input;
        if (!service.IsCapturingKey && input.GetKeyDown(muteKey))
        {
            service.Change(ToggleMute, Time.UnscaledTime);
            Log.Info(service.Current.Mute ? "Sound muted" : "Sound on");
        }
        if (!service.IsCapturingKey && (input.GetKeyDown(fullscreenKey) || IsAltEnter(input)))
            service.Change(ToggleFullscreen, Time.UnscaledTime);
        service.SaveWhenSettled(Time.UnscaledTime);
    }
}
