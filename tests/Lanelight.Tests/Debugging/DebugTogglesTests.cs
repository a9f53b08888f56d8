/*
 * Checks the debug switches in a headless world: the toggler that shows and hides the console
 * pop-up, the button that raises the theme event, and the window that feeds typed lines to a
 * DebugConsole. Components act when the host steps a frame or presses a key, whereas Toggle acts
 * at once. The event bus is shared through the service locator, which Dispose clears again.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;

namespace Lanelight.Tests.Debugging;

public sealed class DebugTogglesTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly EventManager _events = new();

    public DebugTogglesTests()
    {
        ServiceLocator.Initiailize();
        ServiceLocator.Current!.Register(_events);
    }

    public void Dispose() => ServiceLocator.Current = null;

    /// <summary>
    /// Sets popupGroup inside the construction scope, before any frame runs, because the toggler
    /// already flips the group on its first frame.
    /// </summary>
    private (DebugConsoleToggler Toggler, UiGroup Group) Popup(float alpha)
    {
        using (_host.World.BeginConstruction())
        {
            var popup = new GameObject("ConsolePopup");
            var group = popup.AddComponent<UiGroup>();
            group.Alpha = alpha;
            var toggler = new GameObject("Console").AddComponent<DebugConsoleToggler>();
            toggler.popupGroup = group;
            return (toggler, group);
        }
    }

    /// <summary>
    /// A half-visible pop-up counts as shown, so 0.5 goes to 0. Clicks and interaction must follow
    /// the visibility, or a hidden pop-up would still catch input.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(1f, 0f, false)]
    public void Toggle_shows_a_hidden_pop_up_and_hides_any_other(float alpha, float expectedAlpha, bool shown)
    {
        var (toggler, group) = Popup(alpha);
        toggler.Toggle();
        Assert.Equal(expectedAlpha, group.Alpha);
        Assert.Equal(shown, group.BlocksRaycasts);
        Assert.Equal(shown, group.Interactable);
    }

    [Fact]
    public void The_pop_up_flips_at_its_first_frame_and_on_the_backquote_key()
    {
        var (_, group) = Popup(1f);
        _host.Step();
        Assert.Equal(0f, group.Alpha);

        _host.PressKey(Key.BackQuote);
        Assert.Equal(1f, group.Alpha);
        // Another key must not flip the pop-up: if it did, the backquote after it would end at 1
        // instead of 0.
        _host.PressKey(Key.A);
        _host.PressKey(Key.BackQuote);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void The_theme_toggle_raises_its_event()
    {
        int raised = 0;
        _events.StartListening(GameEvent.TOGGLE_THEME_DEBUG_UI, () => raised++);
        var toggle = new GameObject("ThemeToggle").AddComponent<ThemeDebugUIToggle>();

        toggle.Toggle();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_console_window_runs_typed_lines_only_while_its_pop_up_is_shown()
    {
        var console = new DebugConsole();
        int ran = 0;
        console.RegisterCommand("ping", "Counts", () => ran++);
        var window = DebugConsoleWindow.Create(null, console);
        _host.Step();
        Assert.Same(console, DebugConsole.Current);
        Assert.True(console.IsOpen);

        console.InputLine = "ping";
        _host.PressKey(Key.Enter);
        Assert.Equal(1, ran);
        // The texts are read after a further frame; by then the echo is in the log and the prompt
        // is empty again.
        _host.Step();
        Assert.Contains("> ping", window.LogText!.Text);
        Assert.Equal("> _", window.InputText!.Text);

        // Hiding the pop-up alone must stop Enter from running the waiting line, so the count
        // stays at 1.
        window.Popup!.Alpha = 0f;
        console.InputLine = "ping";
        _host.PressKey(Key.Enter);
        Assert.Equal(1, ran);
        Assert.False(console.IsOpen);
    }
}
