/*
 * Boots the menus at several window sizes and compares the version label's screen rectangle with
 * the window's edges and with a list of neighbouring elements. A second test starts a run and
 * checks that the label's effective alpha has dropped to zero. Each test builds its own
 * SettingsMenuFixture and boots it before looking anything up.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Settings;

namespace Lanelight.Tests.UI;

/// <summary>The main menu names the game's version, small in a corner, clear of everything else on it.</summary>
public sealed class MainMenuVersionTests
{
    /// <summary>
    /// Each entry is looked up by name as a UiRect, so an element renamed in the menu has to be
    /// renamed here too.
    /// </summary>
    private static readonly string[] Neighbours =
    [
        "CoinsChip", "GemsChip", "ShieldsChip", "BoostsChip", MenuNames.LogoCanvas,
        MenuNames.PlayButton, "PlayHint", SettingsMenuNames.MainMenuButton, SettingsMenuNames.RunsPanel,
    ];

    [Theory]
    [InlineData(1920f, 1080f)]
    [InlineData(1280f, 720f)]
    [InlineData(640f, 360f)]    // the smallest window
    [InlineData(608f, 1000f)]   // portrait-ish
    [InlineData(2560f, 1080f)]  // 21:9
    public void The_version_shows_with_the_main_menu_inside_the_screen_and_overlapping_nothing(float width, float height)
    {
        using var f = new SettingsMenuFixture();
        f.Host.ScreenSize = new Vector2(width, height);
        f.Boot();

        var label = f.Component<UiText>(MenuNames.VersionLabel);
        Assert.Equal($"v{GameVersion.Current}", label.Text);
        Assert.True(f.IsShown(MenuNames.MainMenu));
        Assert.Equal(1f, UiGroup.EffectiveAlpha(label.GameObject));

        var rect = label.Rect.ScreenRect;
        var screen = new RectF(0f, 0f, width, height);
        Assert.True(screen.Contains(rect.Min) && screen.Contains(rect.Max), $"{rect} leaves the {width}×{height} screen");
        foreach (var name in Neighbours)
        {
            var other = f.Component<UiRect>(name).ScreenRect;
            // Rectangles overlap only when they cross on both axes. The comparisons are strict, so
            // a label starting at X 100 beside a neighbour ending at X 100 passes.
            Assert.False(rect.X < other.XMax && other.X < rect.XMax && rect.Y < other.YMax && other.Y < rect.YMax,
                $"the version {rect} overlaps {name} {other} on a {width}×{height} screen");
        }
    }

    [Fact]
    public void The_version_leaves_with_the_main_menu_when_a_run_starts()
    {
        using var f = new SettingsMenuFixture();
        f.Boot();

        f.StartRun();

        Assert.Equal(0f, UiGroup.EffectiveAlpha(f.Find(MenuNames.VersionLabel)));
    }
}
