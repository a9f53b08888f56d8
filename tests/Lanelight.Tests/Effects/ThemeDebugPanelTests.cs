/*
 * Tests the theme debug panel: when it shows, what its speed text says, and what its buttons
 * change in the scene or send over the event bus. Scene tests build a ThemeFixture, and those that
 * click buttons first raise TOGGLE_THEME_DEBUG_UI to make the panel active. Heard subscribes to
 * the bus before the clicks and keeps what arrives, so a test can check which events came and in
 * what order.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public class ThemeDebugPanelTests
{
    /// <summary>
    /// Records just the events it subscribes to, in order of arrival. The panel's own toggle event
    /// is not among them, so a test may show the panel after creating this and still expect a
    /// single entry from one click.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<(GameEvent Event, EventArg Arg)> Events = [];

        public Heard(EventManager bus)
        {
            // The loop variable is new in each pass, so each handler records its own event. These
            // handlers receive no argument, so a default one is stored.
            foreach (var e in new[] { GameEvent.FORCE_SPEEDUP_DISABLE_ON, GameEvent.FORCE_SPEEDUP_DISABLE_OFF, GameEvent.HIDE_GUI })
                bus.StartListening(e, () => Events.Add((e, default)));
            bus.StartListening(GameEvent.APPLY_PLAYER_SPEED_DELTA, a => Events.Add((GameEvent.APPLY_PLAYER_SPEED_DELTA, a)));
        }
    }

    [Fact]
    public void The_toggle_event_shows_and_hides_the_panel_and_fills_the_speed_text_the_first_time()
    {
        // Cleared before the first frame, so the text must be looked up again when the panel is
        // shown.
        using var f = new ThemeFixture(configure: m => m.speedText = null);
        Assert.False(f.Panel.ActiveSelf);

        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);

        Assert.True(f.Panel.ActiveSelf);
        Assert.True(f.Modifier.showButtons);
        Assert.True(f.Modifier.WasDebugUIShown);
        Assert.NotNull(f.Modifier.speedText); // found again by its object's name
        Assert.Equal("no speed", f.Modifier.speedText!.Text); // this scene's avatar has no speed controller

        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);
        Assert.False(f.Panel.ActiveSelf);
        Assert.False(f.Modifier.showButtons);
    }

    /// <summary>
    /// 7.125 and 7.375 are exact in binary and so are true halves: the first goes down to 7.12 and
    /// the second up to 7.38. Rounding halves away from zero would give 7.13 for the first.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f, "7.00[x1.00]")]
    [InlineData(7.125f, 1.005f, "7.12[x1.00]")]   // halves go to the even neighbour
    [InlineData(7.375f, 1.015f, "7.38[x1.01]")]   // (1.015 is a little under it as a float)
    [InlineData(12.5f, 1.7857143f, "12.50[x1.79]")]
    [InlineData(0f, 0f, "0.00[x0.00]")]
    public void The_speed_text_has_two_decimals_rounded_half_to_even(float speed, float multiplier, string expected)
    {
        Assert.Equal(expected, PostProcessingModifier.FormatSpeed(speed, multiplier));
    }

    [Fact]
    public void Speed_changes_before_the_panel_was_ever_shown_leave_the_text_alone()
    {
        // The panel is not toggled in this test. A speed event alone must not write the text,
        // which is first filled when the panel is shown.
        using var f = new ThemeFixture();
        f.Events.TriggerEvent(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, 2f);
        Assert.Equal("", f.Modifier.speedText!.Text);
    }

    [Fact]
    public void Without_a_speed_text_the_refresh_is_logged()
    {
        using var f = new ThemeFixture(configure: m => m.speedText = null);
        // Called directly, without showing the panel, so the text is still null; the method must
        // log that and return without throwing.
        f.Modifier.updateSpeedDebugInfo();
        Assert.True(f.LogCapture.Contains("Can't update speed debug text - speedText obj is null"));
    }

    /// <summary>
    /// NaN in the third column marks an event without an argument. It has to be tested with IsNaN,
    /// since NaN does not equal itself. A null text means that the button has no label to check.
    /// </summary>
    [Theory]
    [InlineData(PostProcessingModifier.ToggleSpeedupName, GameEvent.FORCE_SPEEDUP_DISABLE_ON, float.NaN, "Speedup OFF")]
    [InlineData(ThemeDebugPanel.SpeedUpName, GameEvent.APPLY_PLAYER_SPEED_DELTA, 0.5f, null)]
    [InlineData(ThemeDebugPanel.SlowDownName, GameEvent.APPLY_PLAYER_SPEED_DELTA, -0.5f, null)]
    [InlineData(ThemeDebugPanel.ToggleGuiName, GameEvent.HIDE_GUI, float.NaN, null)]
    public void Panel_buttons_raise_their_events(string button, GameEvent expected, float argument, string? text)
    {
        using var f = new ThemeFixture();
        var heard = new Heard(f.Events);
        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);

        f.Host.ClickButton(button);

        var (e, arg) = Assert.Single(heard.Events);
        Assert.Equal(expected, e);
        if (float.IsNaN(argument)) Assert.Equal(EventArgKind.None, arg.Kind);
        else Assert.Equal(argument, arg.Float);
        if (text != null) Assert.Equal(text, f.Modifier.speedupToggleText!.Text);
    }

    [Fact]
    public void Hide_gui_also_hides_the_panel_and_speedup_switches_back()
    {
        using var f = new ThemeFixture();
        var heard = new Heard(f.Events);
        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);
        f.Host.ClickButton(PostProcessingModifier.ToggleSpeedupName);
        // The first click forces the disabling on, so the label reads "Speedup OFF"; the second
        // lifts it and the label returns to "Speedup ON". The event names and the label therefore
        // run opposite ways.
        f.Host.ClickButton(PostProcessingModifier.ToggleSpeedupName);

        Assert.Equal([GameEvent.FORCE_SPEEDUP_DISABLE_ON, GameEvent.FORCE_SPEEDUP_DISABLE_OFF], heard.Events.Select(x => x.Event));
        Assert.Equal("Speedup ON", f.Modifier.speedupToggleText!.Text);

        f.Host.ClickButton(ThemeDebugPanel.ToggleGuiName);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void Post_toggle_switches_the_volume_and_says_so()
    {
        using var f = new ThemeFixture();
        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);
        Assert.True(f.Volume.ShouldApply);

        // The button turns off the volume component and leaves its profile in place, which is why
        // a second click is enough to make ShouldApply true again.
        f.Host.ClickButton(PostProcessingModifier.ToggleVolumeName);
        Assert.False(f.Volume.Enabled);
        Assert.False(f.Volume.ShouldApply);
        Assert.Equal("Post OFF", f.Modifier.volumeToggleText!.Text);

        f.Host.ClickButton(PostProcessingModifier.ToggleVolumeName);
        Assert.True(f.Volume.ShouldApply);
        Assert.Equal("Post ON", f.Modifier.volumeToggleText!.Text);
    }

    [Fact]
    public void Theme_buttons_step_the_theme_shown_in_the_number()
    {
        using var f = new ThemeFixture();
        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);

        // The fixture starts at index 0, so one step back wraps to index 2, shown as 3. Two steps
        // on go through index 0 to index 1, shown as 2.
        f.Host.ClickButton(ThemeDebugPanel.PrevProfileName);
        Assert.Equal("3", f.Modifier.themeDebugUIText!.Text);
        Assert.Same(f.Modifier.profiles[2].profile, f.Volume.Profile);
        f.Host.ClickButton(ThemeDebugPanel.NextProfileName);
        f.Host.ClickButton(ThemeDebugPanel.NextProfileName);
        Assert.Equal("2", f.Modifier.themeDebugUIText.Text);
    }

    [Fact]
    public void Background_and_trail_toggles_show_hide_play_and_stop()
    {
        using var f = new ThemeFixture();
        var trail = f.Avatar.AddComponent<ParticleSystem>();
        // The trail is added after the fixture's first frame, so it needs a frame of its own to
        // start playing before the toggle can stop it.
        f.Host.Step();
        Assert.True(trail.IsPlaying);

        f.Modifier.toggleTrail();
        Assert.False(trail.IsPlaying);
        f.Modifier.toggleTrail();
        Assert.True(trail.IsPlaying);

        f.Modifier.toggleBg();
        Assert.False(f.Background.GameObject.ActiveSelf);
        f.Host.Step(); // a hidden background is not looked up again: the toggle can bring it back
        f.Modifier.toggleBg();
        Assert.True(f.Background.GameObject.ActiveSelf);
    }
}
