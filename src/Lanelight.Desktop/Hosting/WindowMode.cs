using Lanelight.Engine;
using Lanelight.Game.Settings;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Keeps the window as the player's settings want it: fullscreen or not (a borderless window over the whole display,
/// so the switch is quick and the desktop's resolution stays), and the window's size remembered whenever the player
/// resizes it. Fullscreen is switched from the settings (F11, Alt+Enter, the settings menu), so every way to it
/// ends up in the same place.
/// </summary>
internal sealed class WindowMode
{
    /// <summary>Frames after a switch in which the window's new size is the switch's doing, not the player's.</summary>
    private const int SettleFrames = 3;

    private readonly PreferencesService _settings;
    private bool _fullscreen;
    private int _ignoreResizeFrames;

    public WindowMode(PreferencesService settings) => _settings = settings;

    public bool ShowFrameRate => _settings.Current.ShowFrameRate;

    /// <summary>Once per frame, before the world steps.</summary>
    public void Update(float now)
    {
        bool wanted = _settings.Current.Fullscreen;
        if (wanted != _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = wanted;
            _ignoreResizeFrames = SettleFrames;
            Log.Info(wanted ? "Fullscreen" : $"Windowed, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            return;
        }
        if (_ignoreResizeFrames > 0)
        {
            _ignoreResizeFrames--;
            return;
        }
        if (_fullscreen || !Raylib.IsWindowResized()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var s = _settings.Current;
        if (width == s.WindowWidth && height == s.WindowHeight) return;
        _settings.Change(RememberSize, (width, height), now);
    }

    private static readonly Action<PlayerPreferences, (int Width, int Height)> RememberSize = (s, size) =>
    {
        s.WindowWidth = size.Width;
        s.WindowHeight = size.Height;
    };
}
