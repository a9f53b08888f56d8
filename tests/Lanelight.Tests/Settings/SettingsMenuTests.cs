/*
 * Drives the settings menu inside the game's full set of menus, by mouse, keys and pad, and checks
 * what is shown, focused, paused and bound. SettingsMenuFixture builds the world; every test calls
 * Boot before any input, and those that need a run go on with StartRun and PauseRun. Settle lets
 * the fades finish after a step that opens or closes something. Many results are stored in locals,
 * because the next input changes them, and asserted together at the end.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.GamepadInput;

namespace Lanelight.Tests.Settings;

public sealed class SettingsMenuTests : IDisposable
{
    private readonly SettingsMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void From_the_main_menu_the_settings_open_over_it_and_the_back_key_brings_the_main_menu_back()
    {
        _f.Boot();

        _f.Host.ClickButton(SettingsMenuNames.MainMenuButton);
        _f.Settle();
        bool settingsShown = _f.IsShown(SettingsMenuNames.Screen), mainHidden = !_f.IsShown(MenuNames.MainMenu);
        _f.Host.PressKey(Key.Escape);
        _f.Settle();

        Assert.True(settingsShown);
        Assert.True(mainHidden);
        Assert.False(_f.IsShown(SettingsMenuNames.Screen));
        Assert.True(_f.IsShown(MenuNames.MainMenu));
        Assert.True(_f.Menus.IsMainMenuOpen);
        // Playing from the main menu raises GAME_ENDED, so its absence shows that Escape closed
        // the settings without also setting off the main menu underneath.
        Assert.DoesNotContain(GameEvent.GAME_ENDED, _f.RaisedEvents());
    }

    [Fact]
    public void From_the_pause_menu_the_back_key_closes_only_the_settings_and_the_run_stays_paused()
    {
        _f.Boot();
        _f.StartRun();
        _f.PauseRun();

        _f.Host.ClickButton(SettingsMenuNames.PauseMenuButton);
        _f.Settle();
        // Only the dialog fades out under the settings. The pause itself has to hold, which the
        // time scale of 0 checks below.
        bool dialogHidden = UiGroup.EffectiveAlpha(_f.Find(MenuNames.PauseDialog)) == 0f;
        _f.Host.PressKey(Key.Escape);
        _f.Settle();

        Assert.True(dialogHidden);
        Assert.False(_f.Settings.IsOpen);
        Assert.Equal(0f, _f.Host.World.Time.TimeScale);
        Assert.True(_f.Menus.pauseMenuIsActive);
        Assert.True(_f.IsShown(MenuNames.PauseMenu));
        Assert.Equal(1f, UiGroup.EffectiveAlpha(_f.Find(MenuNames.PauseDialog)));

        _f.Host.PressKey(Key.Escape); // now the back key is the pause menu's again
        _f.Settle();
        Assert.Equal(1f, _f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void When_the_run_resumes_under_the_settings_they_close_with_the_pause_menu()
    {
        _f.Boot();
        _f.StartRun();
        _f.PauseRun();
        _f.Host.ClickButton(SettingsMenuNames.PauseMenuButton);
        _f.Settle();

        // The run is resumed from outside the settings, which nobody has closed. If they did not
        // follow the pause menu, they would stay on the screen over a moving run.
        _f.Bus.TriggerEvent(GameEvent.TOGGLE_PAUSE); // the pause key of the in-run display
        _f.Settle();

        Assert.False(_f.Settings.IsOpen);
        Assert.False(_f.IsShown(SettingsMenuNames.Screen));
        Assert.Equal(1f, _f.Host.World.Time.TimeScale);
    }

    [Fact]
    public void Sliders_and_switches_change_the_settings_at_once_by_mouse_and_by_keys()
    {
        _f.Boot();
        _f.Host.ClickButton(SettingsMenuNames.MainMenuButton);
        _f.Settle();
        var seen = new List<int>();
        _f.Service.Changed += s => seen.Add(s.MasterVolume);

        var track = _f.Find(SettingsMenuNames.MasterVolume).Transform.Find("Track")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // A click at 26 percent of the track's width lands between two steps and must snap to 25.
        // The two presses of Right then add 5 each: 25, 30, 35.
        _f.Host.Click(new Vector2(track.X + track.Width * 0.26f, track.Center.Y));
        int clicked = _f.Service.Current.MasterVolume;
        _f.Host.PressKey(Key.Right); // the first key acts on the menu's default control, the master volume
        _f.Host.PressKey(Key.Right);
        int stepped = _f.Service.Current.MasterVolume;
        for (int i = 0; i < 3; i++) _f.Host.PressKey(Key.Down); // music, effects, mute
        string onMute = _f.Focus;
        _f.Host.PressKey(Key.Enter);

        Assert.Equal(25, clicked);
        Assert.Equal(35, stepped);
        // Only the first three entries matter: switching mute later raises Changed too and adds
        // another 35 to the list.
        Assert.Equal([25, 30, 35], seen.Take(3));
        Assert.Equal(SettingsMenuNames.Mute, onMute);
        Assert.True(_f.Service.Current.Mute);
        // One more frame passes before the label is read, so its text may follow the setting a
        // frame late.
        _f.Host.Step();
        Assert.Equal(SettingsToggle.OnText, _f.Find(SettingsMenuNames.Mute).Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_key_row_waits_for_a_key_hears_nothing_else_meanwhile_and_moves_the_action_onto_it()
    {
        _f.Boot();
        _f.Host.ClickButton(SettingsMenuNames.MainMenuButton);
        _f.Settle();
        var probe = ActionProbe.Create(_f.Host.World);
        var row = _f.Component<KeyBindingRow>(SettingsMenuNames.KeyRow(InputAction.Shield));
        var label = _f.Find(SettingsMenuNames.KeyRow(InputAction.Shield)).Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        _f.Raised.Clear();

        _f.Host.ClickButton(SettingsMenuNames.KeyRow(InputAction.Shield));
        string waiting = label.Text;
        // A refused key must neither end the waiting nor do its usual job, so both the row and the
        // mute setting are checked.
        _f.Host.PressKey(Key.M); // reserved: refused, still waiting
        bool stillWaiting = row.IsWaiting;
        // D belongs to moving right until now. Shield must end with D alone, while right keeps its
        // arrow key.
        _f.Host.PressKey(Key.D);
        // Read before the next Step, since the probe's list is about a single frame and would be
        // replaced.
        bool probeHeardD = probe.DownThisFrame.Count > 0;
        _f.Host.Step();

        Assert.Equal(KeyBindingRow.WaitingText, waiting);
        Assert.True(stillWaiting);
        Assert.False(_f.Service.Current.Mute); // M did not mute either
        Assert.False(probeHeardD);
        Assert.Equal([Key.D], _f.Host.World.Bindings.KeysOf(InputAction.Shield));
        Assert.Equal([Key.Right], _f.Host.World.Bindings.KeysOf(InputAction.Right));
        Assert.Equal("D", label.Text);
        Assert.Contains("MOVED FROM MOVE RIGHT", _f.Component<UiText>(SettingsMenuNames.KeyStatus).Text);
        Assert.Equal([Key.D], _f.Service.Current.KeyBindings[InputAction.Shield]);
        Assert.True(_f.Settings.IsOpen);

        // The same probe does hear D now, which proves that its silence during the waiting was not
        // just a probe that hears nothing.
        _f.Host.PressKey(Key.D); // bound now: the key says shield
        Assert.Contains(InputAction.Shield, probe.DownThisFrame);
    }

    [Fact]
    public void Escape_while_a_row_waits_gives_up_waiting_and_leaves_the_settings_open()
    {
        _f.Boot();
        _f.Host.ClickButton(SettingsMenuNames.MainMenuButton);
        _f.Settle();
        var row = _f.Component<KeyBindingRow>(SettingsMenuNames.KeyRow(InputAction.Boost));

        _f.Host.ClickButton(SettingsMenuNames.KeyRow(InputAction.Boost));
        // The first Escape belongs to the waiting row and the second to the menu. Whether the
        // settings are open is therefore recorded between the two.
        _f.Host.PressKey(Key.Escape);
        _f.Host.Step();
        bool open = _f.Settings.IsOpen;
        _f.Host.PressKey(Key.Escape);
        _f.Settle();

        Assert.False(row.IsWaiting);
        Assert.True(open);
        Assert.False(_f.Settings.IsOpen);
        Assert.Equal([Key.B], _f.Host.World.Bindings.KeysOf(InputAction.Boost));
        // Giving up must leave the world's bindings switched on again, just as boost must still be
        // on B.
        Assert.False(_f.Host.World.Bindings.Suspended);
    }

    [Fact]
    public void The_pad_walks_the_main_menu_opens_the_settings_changes_one_and_goes_back()
    {
        _f.Boot();
        var trail = new List<string>();

        trail.Add(_f.Focus); // a game on keys starts with the focus on the menu's main action
        _f.TapPad(GamepadControl.DpadRight);
        trail.Add(_f.Focus);
        _f.TapPad(GamepadControl.South);
        _f.Settle();
        trail.Add(_f.Focus); // the settings get the focus at once
        // Left on the focused slider takes one step of 5 off the default master volume: 80 becomes
        // 75.
        _f.TapPad(GamepadControl.DpadLeft);
        int master = _f.Service.Current.MasterVolume;
        _f.TapPad(GamepadControl.East);
        _f.Settle();
        trail.Add(_f.Focus); // back on the button that opened them

        Assert.Equal([MenuNames.PlayButton, SettingsMenuNames.MainMenuButton, SettingsMenuNames.MasterVolume, SettingsMenuNames.MainMenuButton], trail);
        Assert.Equal(75, master);
        Assert.True(_f.Menus.IsMainMenuOpen);
        Assert.DoesNotContain(GameEvent.GAME_ENDED, _f.RaisedEvents());
    }

    /// <summary>
    /// With false no key has moved the focus, so Enter starts the game; with true, Right has first
    /// moved it to the settings button. Both outcomes are compared with the flag in each case, so
    /// doing both at once, or neither, fails.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_plays_from_the_main_menu_when_nothing_is_focused_and_presses_the_focused_button_otherwise(bool focusSettingsFirst)
    {
        _f.Boot();
        if (focusSettingsFirst)
        {
            _f.Host.PressKey(Key.Right);
            Assert.Equal(SettingsMenuNames.MainMenuButton, _f.Focus);
        }

        _f.Host.PressKey(Key.Enter);
        _f.Settle();

        Assert.Equal(!focusSettingsFirst, _f.WasRaised(GameEvent.GAME_ENDED));
        Assert.Equal(focusSettingsFirst, _f.Settings.IsOpen);
    }

    [Fact]
    public void During_a_run_the_arrows_and_the_pad_focus_nothing_and_buttons_outside_the_menus_are_never_focused()
    {
        // A button of the in-run display's kind: shown, clickable, outside the menus.
        var hud = UiCanvas.Create("Hud");
        hud.GameObject.AddComponent<UiRaycaster>();
        var pauseRect = UiRect.Create("HudPauseButton", hud.Rect);
        // The button is large and sits in the middle of the screen, so focus movement that
        // considered buttons outside the menus would be likely to land on it.
        pauseRect.AnchorAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 600f));
        pauseRect.GameObject.AddComponent<UiImage>().RaycastTarget = true;
        int pausePresses = 0;
        pauseRect.GameObject.AddComponent<UiButton>().OnClick += () => pausePresses++;
        _f.Boot();
        _f.StartRun();

        _f.Host.PressKey(Key.Down);
        // The pad's press button is used while nothing has the focus. It must not press the
        // display's button now, nor be remembered and press Resume once the pause menu opens.
        _f.TapPad(GamepadControl.South);
        string inRun = _f.Focus;
        _f.PauseRun();
        string beforeAnyKey = _f.Focus; // the menu's main action, and the pad's press in the run did not press it
        bool stillPaused = _f.Menus.pauseMenuIsActive;
        _f.Host.PressKey(Key.Down);
        string paused = _f.Focus;

        Assert.Equal("-", inRun);
        Assert.Equal(MenuNames.ResumeButton, beforeAnyKey);
        Assert.True(stillPaused);
        Assert.Equal(0, pausePresses);
        Assert.Equal(SettingsMenuNames.PauseMenuButton, paused); // the next button down the dialog
    }
}
