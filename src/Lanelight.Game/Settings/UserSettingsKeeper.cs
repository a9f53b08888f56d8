using Lanelight.Engine;

namespace Lanelight.Game.Settings;

/// <summary>
/// Lives for the whole game beside the settings: writes them once changes settle, and answers the mute key
/// (M) wherever the player is.
/// </summary>
public sealed class UserSettingsKeeper : Component
{
    public Key muteKey = Key.M;

    private static readonly Action<UserSettings> ToggleMute = s => s.Mute = !s.Mute;

    public UserSettingsService? service;

    protected override void Update()
    {
        if (service == null) return;
        if (!service.IsCapturingKey && World.Input.GetKeyDown(muteKey))
        {
            service.Change(ToggleMute, Time.UnscaledTime);
            Log.Info(service.Current.Mute ? "Sound muted" : "Sound on");
        }
        service.SaveWhenSettled(Time.UnscaledTime);
    }
}
