/*
 * Checks where the in-run display puts its pieces at several screen sizes, and how its canvases
 * are ordered against the menus. ShowEverything raises the events that bring the timed widgets up,
 * lets them settle and returns a fixture that the caller must dispose. The layout test then
 * compares screen rectangles with margins and sizes given in 1920×1080 units, all multiplied by
 * one scale factor.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI.Hud;

namespace Lanelight.Tests.Hud;

public sealed class HudLayoutTests
{
    /// <summary>
    /// The order matters: the layout test reads the first three rectangles by index as stats, pause
    /// and panel. The respawn countdown is left out, so the overlap check skips it; it is only held
    /// to the screen, the centre line and its height.
    /// </summary>
    private static readonly string[] Pieces =
    [
        HudNames.Stats, HudNames.Pause, HudNames.PowerUpsPanel, HudNames.BoostTimer, HudNames.ShieldTimer, HudNames.MagnetTimer,
    ];

    /// <summary>Everything up at once: the counters, the pause button, the panel, three timers and the respawn countdown.</summary>
    private static HudFixture ShowEverything(Vector2 screen)
    {
        var f = new HudFixture(screenSize: screen);
        f.StartRun();
        f.Trigger(GameEvent.BOOST);
        f.Trigger(GameEvent.SHIELD_ACTIVATED);
        // The value is the magnet's time in seconds, long enough to outlast the settling below.
        f.Trigger(GameEvent.SHOW_MAGNET_GUI, 20f);
        f.Trigger(GameEvent.SHOW_RESPAWN_MENU);
        f.Settle();
        return f;
    }

    [Theory]
    [InlineData(1280f, 720f)]   // the default window
    [InlineData(1920f, 1080f)]
    [InlineData(3840f, 2160f)]
    [InlineData(1440f, 900f)]   // 16:10
    [InlineData(1024f, 768f)]   // 4:3
    [InlineData(2560f, 1080f)]  // 21:9
    [InlineData(608f, 1000f)]   // portrait-ish
    [InlineData(640f, 360f)]    // the smallest window
    public void Every_piece_keeps_its_corner_scales_with_the_smaller_side_and_overlaps_no_other(float width, float height)
    {
        using var f = ShowEverything(new Vector2(width, height));
        // Scaled by the side that is smaller against 1920×1080: the height on wide screens, the width on narrow ones.
        float k = MathF.Min(width / 1920f, height / 1080f);
        var screen = new RectF(0f, 0f, width, height);
        var rects = Pieces.Select(name => f.Component<UiRect>(name).ScreenRect).ToList();
        rects.Add(f.Component<UiRect>(HudNames.RespawnTimer).ScreenRect);

        foreach (var rect in rects)
        {
            Assert.True(screen.Contains(rect.Min) && screen.Contains(rect.Max), $"{rect} leaves the {width}×{height} screen");
        }
        for (int i = 0; i < Pieces.Length; i++)
            for (int j = i + 1; j < Pieces.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{Pieces[i]} {rects[i]} overlaps {Pieces[j]} {rects[j]}");

        // Hung from the corners at margins that scale with the canvas.
        var stats = rects[0];
        var pause = rects[1];
        var panel = rects[2];
        // At 1024×768 the factor is min(0.533, 0.711) = 0.533, so the margin of 40 becomes 21.3
        // pixels.
        Assert.Equal(40f * k, stats.X, 1);
        Assert.Equal(width - 40f * k, pause.XMax, 1);
        Assert.Equal(width - 40f * k, panel.XMax, 1);
        Assert.Equal(height - 40f * k, panel.YMax, 1);
        Assert.Equal(width / 2f, rects[^1].Center.X, 1);

        // Sizes scale with the canvas too.
        Assert.Equal(96f * k, stats.Height, 1);
        var coins = f.Component<UiText>(HudNames.CoinsCount);
        // FontSize is in canvas units, so the canvas scale has to be multiplied in before
        // comparing pixels: at 640×360, 56 becomes 18.7.
        Assert.Equal(56f * k, coins.FontSize * coins.Rect.ScaleFactor, 1);
        var respawn = f.Component<UiRect>(HudNames.RespawnTimer);
        Assert.Equal(30f * k, respawn.ScreenRect.Height, 1);
    }

    [Fact]
    public void The_display_draws_under_the_menus_and_the_respawn_countdown_over_them()
    {
        using var f = new HudFixture();
        Assert.True(f.Component<UiCanvas>(HudNames.HudCanvas).SortingOrder < Lanelight.Game.UI.MenusTemplate.SortingOrder);
        Assert.True(f.Component<UiCanvas>(HudNames.RespawnCanvas).SortingOrder > Lanelight.Game.UI.MenusTemplate.SortingOrder);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
