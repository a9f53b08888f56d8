/*
 * Guards against managed allocations in steady frames of the main menu, the open settings and a
 * run. AllocatedOver reads the current thread's allocation counter before and after 60 frames, and
 * each measurement follows a Settle so that the fades are over.
 */
using Lanelight.Engine;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;

namespace Lanelight.Tests.Settings;

public sealed class SettingsAllocationTests : IDisposable
{
    private readonly SettingsMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Steady_frames_of_a_run_of_the_main_menu_with_its_focus_and_of_the_open_settings_allocate_nothing()
    {
        _f.Boot(); // a game on keys shows the focus frame on the main action from the start: a frame to keep checking
        _f.Settle();
        string focused = _f.Focus;
        long mainMenu = AllocatedOver(60);

        _f.Host.ClickButton(SettingsMenuNames.MainMenuButton);
        _f.Settle();
        long settings = AllocatedOver(60);
        // Escape closes the settings again, because StartRun clicks the play button of the main
        // menu.
        _f.Host.PressKey(Key.Escape);
        _f.Settle();

        _f.StartRun();
        long run = AllocatedOver(60);

        Assert.Equal((0L, 0L, 0L), (mainMenu, settings, run));
        Assert.Equal(MenuNames.PlayButton, focused);
        // Together with the focus check this shows that the focus frame and the recorder were at
        // work, so the zeros were not measured on idle parts.
        Assert.True(_f.Recorder.IsRecording);
    }
}
