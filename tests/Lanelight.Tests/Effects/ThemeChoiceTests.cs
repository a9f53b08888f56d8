/*
 * Tests how PostProcessingModifier computes colours and decides which theme is on show, in the
 * scene that ThemeFixture builds. Random choice is made repeatable by replacing drawIndex with a
 * scripted function; stepping goes through nextProfile and prevProfile, and automatic change
 * through the host's clock. The choice depends on currentProfile and prevProfileIndex, so several
 * tests set them before acting. Both are indices from zero, whereas allowedProfiles and the number
 * on the debug panel count from one.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public class ThemeChoiceTests
{
    /// <summary>
    /// The complement of a channel is the largest plus the smallest channel minus itself: for (0.2,
    /// 0.9, 0.6) the sum is 1.1, giving (0.9, 0.2, 0.5), and a grey stays as it is. Brightness
    /// scales the colour until its largest channel has the given value, with negative channels
    /// raised to 0: (0.5, -0.5, 0.25) at 0.15 becomes (0.15, 0, 0.075). The flag gives the
    /// complement to the background when set and to the inactive colour when not. The resulting
    /// alpha is 1 whatever went in.
    /// </summary>
    public static TheoryData<string, float[], bool, float[]> ColorCases => new()
    {
        // operation, input colour, complementaryForBg, expected colour (brightness 0.15 for the background)
        { "complementary", [1f, 0.5f, 0f, 0.3f], false, [0f, 0.5f, 1f, 1f] },
        { "complementary", [0.4f, 0.4f, 0.4f, 1f], false, [0.4f, 0.4f, 0.4f, 1f] },
        { "complementary", [0.2f, 0.9f, 0.6f, 1f], false, [0.9f, 0.2f, 0.5f, 1f] },
        { "background", [1f, 0f, 0f, 1f], true, [0f, 0.15f, 0.15f, 1f] },
        { "background", [1f, 0f, 0f, 1f], false, [0.15f, 0f, 0f, 1f] },
        { "background", [0.5f, -0.5f, 0.25f, 1f], false, [0.15f, 0f, 0.075f, 1f] },
        { "background", [0.3f, 0.3f, 0.3f, 0.2f], true, [0.15f, 0.15f, 0.15f, 1f] },
        { "inactive", [1f, 0.5f, 0f, 1f], true, [1f, 0.5f, 0f, 1f] },
        { "inactive", [1f, 0.5f, 0f, 1f], false, [0f, 0.5f, 1f, 1f] },
        { "brightness 2", [0.2f, 0.1f, 0.1f, 0.5f], false, [2f, 1f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(ColorCases))]
    public void Colour_maths(string operation, float[] input, bool complementaryForBg, float[] expected)
    {
        using var f = new ThemeFixture(configure: m =>
        {
            m.complementaryForBg = complementaryForBg;
            m.backgroundBrightness = 0.15f;
        });
        var c = new Color(input[0], input[1], input[2], input[3]);
        var result = operation switch
        {
            "complementary" => PostProcessingModifier.getComplementaryColor(c),
            "background" => f.Modifier.getBackgroundColor(c),
            "inactive" => f.Modifier.getInactiveConstellationColor(c),
            _ => PostProcessingModifier.setBrightness(c, 2f),
        };
        Assert.Equal(expected[0], result.R, 4);
        Assert.Equal(expected[1], result.G, 4);
        Assert.Equal(expected[2], result.B, 4);
        Assert.Equal(expected[3], result.A, 4);
    }

    /// <summary>
    /// A draw is refused when it gives the theme on show or, with more than one theme allowed, the
    /// one before it; the fifth draw is taken regardless. In the fourth row, draw 0 is theme index
    /// 0, on show, draw 1 is index 1, the previous one, and draw 2 gives index 2, so three draws
    /// are made. Allowed numbers start at one, so [3] means index 2.
    /// </summary>
    public static TheoryData<int[], int, int, int[], int, int> RandomCases => new()
    {
        // allowed, current index, previous index, scripted draws (indices into allowed), theme index applied, draws made
        { [3], 2, -1, [0, 0, 0, 0, 0, 0], 2, 5 },          // the only allowed theme is on show: five draws, taken again
        { [1, 2], 0, 1, [0, 1, 0, 1, 0, 1], 0, 5 },        // every draw refused: the fifth is taken
        { [1, 2], 0, 1, [1, 1, 1, 1, 1, 1], 1, 5 },        // the fifth draw is taken even when it is the previous one
        { [1, 2, 3], 0, 1, [0, 1, 2], 2, 3 },              // neither the one on show nor the one before
        { [2], 0, 1, [0], 1, 1 },                          // one allowed theme: the one before may come back at once
        { [1, 3], 0, -1, [1], 2, 1 },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Main_menu_draws_an_allowed_theme(int[] allowed, int current, int previous, int[] draws, int expected, int expectedDraws)
    {
        using var f = new ThemeFixture(configure: m => m.allowedProfiles = allowed);
        f.Modifier.currentProfile = current;
        f.Modifier.prevProfileIndex = previous;
        int made = 0;
        f.Modifier.drawIndex = count =>
        {
            Assert.Equal(allowed.Length, count);
            // The counter both walks the script and records how many draws were made. The rows
            // that run to the limit hold a sixth entry, so one draw too many fails the count below
            // and not the array access.
            return draws[made++];
        };

        f.Events.TriggerEvent(GameEvent.START_MAIN_MENU);

        Assert.Equal(expectedDraws, made);
        Assert.Equal(expected, f.Modifier.currentProfile);
        // The theme that was on show becomes the previous one, even when the same theme is drawn
        // again, as in the first row.
        Assert.Equal(current, f.Modifier.prevProfileIndex);
        var theme = f.Modifier.profiles[expected];
        Assert.Same(theme.profile, f.Volume.Profile);
        Assert.Equal(theme.lightColor, f.GlobalLight.Color);
        Assert.Equal(theme.backgroundColor, f.BackgroundColor);
        Assert.Equal(theme.backgroundColor, f.Camera.BackgroundColor);
        Assert.All(f.Modifier.PlayerLights, l => Assert.Equal((theme.playerLightColor, theme.playerLightIntensity), (l.Color, l.Intensity)));
        Assert.Equal((expected + 1).ToString(), f.Modifier.themeDebugUIText!.Text);
    }

    [Fact]
    public void A_drawn_theme_replaces_the_default_one()
    {
        // Set before the first frame, so the default theme is already applied when the fixture is
        // ready.
        using var f = new ThemeFixture(configure: m => m.useDefaultProfile = true);
        Assert.Same(f.Modifier.defaultProfile.profile, f.Volume.Profile);
        f.Modifier.drawIndex = _ => 1;

        f.Events.TriggerEvent(GameEvent.START_MAIN_MENU);
        // One more frame would show it if the modifier's own update put the default theme back.
        f.Host.Step();

        Assert.False(f.Modifier.useDefaultProfile);
        Assert.Same(f.Modifier.profiles[1].profile, f.Volume.Profile);
    }

    /// <summary>
    /// With three themes the indices wrap: one back from 0 gives 2, and one on from 2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, +1, 0)]
    [InlineData(1, +1, 2)]
    [InlineData(1, -1, 0)]
    public void Stepping_wraps_round_the_ends(int from, int step, int expected)
    {
        using var f = new ThemeFixture();
        f.Modifier.currentProfile = from;
        f.Modifier.prevProfileIndex = -1;
        if (step > 0) f.Modifier.nextProfile();
        else f.Modifier.prevProfile();
        Assert.Equal(expected, f.Modifier.currentProfile);
        Assert.Same(f.Modifier.profiles[expected].profile, f.Volume.Profile);
    }

    [Fact]
    public void Stepping_off_the_default_theme_shows_the_current_one_without_moving()
    {
        using var f = new ThemeFixture(configure: m => m.useDefaultProfile = true);
        f.Modifier.currentProfile = 1;
        f.Modifier.prevProfileIndex = -1;
        f.Host.Step();
        Assert.Equal(f.Modifier.defaultProfile.lightColor, f.GlobalLight.Color);

        // With the default theme showing, this call only leaves it: the index stays 1, whose light
        // is green, and does not advance to 2.
        f.Modifier.nextProfile();
        f.Host.Step();

        Assert.Equal(1, f.Modifier.currentProfile);
        Assert.Equal(ThemeFixture.Green, f.GlobalLight.Color);
    }

    [Fact]
    public void Automatic_change_steps_once_per_theme_duration_of_game_time()
    {
        using var f = new ThemeFixture(configure: m => m.oneProfileDurationS = 1f);
        f.Modifier.toggleAutoProfileChange();
        Assert.Equal("AutoPlay ON", f.Modifier.toggleText!.Text);

        // The checks fall at 0.9, 1.1 and 2.1 s, a tenth away from each change at 1 and 2 s, so
        // that the exact frame of the change does not matter.
        f.Host.RunSeconds(0.9f);
        Assert.Equal(0, f.Modifier.currentProfile);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, f.Modifier.currentProfile);
        f.Host.RunSeconds(1f);
        Assert.Equal(2, f.Modifier.currentProfile);
        Assert.Same(f.Modifier.profiles[2].profile, f.Volume.Profile);

        f.Host.World.Time.TimeScale = 0f; // fixed-step time stands still in the pause menu
        f.Host.RunSeconds(3f);
        Assert.Equal(2, f.Modifier.currentProfile);

        // The clock runs again before the toggle is switched off, so the unchanged index below is
        // due to the toggle and not to stopped time.
        f.Host.World.Time.TimeScale = 1f;
        f.Modifier.toggleAutoProfileChange();
        Assert.Equal("AutoPlay OFF", f.Modifier.toggleText!.Text);
        f.Host.RunSeconds(3f);
        Assert.Equal(2, f.Modifier.currentProfile);
    }

    [Fact]
    public void A_camera_whose_first_child_is_not_the_panel_warns_and_has_no_panel()
    {
        // Puts another child under the camera ahead of the panel. The modifier accepts only a
        // first child with the panel's name, so it is left without a panel, and the toggle event
        // below has nothing to show.
        using var f = new ThemeFixture(withPanelFirst: false);
        Assert.True(f.LogCapture.Contains(LogLevel.Warning, "is not the debug panel \"DebugUI\""));
        Assert.Null(f.Modifier.DebugPanel);

        f.Events.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);

        Assert.False(f.Panel.ActiveSelf);
        Assert.False(f.Modifier.WasDebugUIShown);
    }
}
