/*
 * Checks where TextLayout.Place puts glyphs, using the real bundled fonts. Place runs the layout
 * and trims its buffer to the returned count; Extent then turns the glyphs back into a box that
 * can be compared with the measured size and the target rectangle. The tests go from a single
 * aligned line to several lines, buffer growth and empty input. The last one builds the game's
 * start scene and lays out its title from the collected draw items, at several screen sizes.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game.UI;
using Lanelight.Game;

namespace Lanelight.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests here, so the font files are read once.
    /// </summary>
    private static readonly Lazy<UiFonts> Fonts = new(() => UiFonts.Load(Path.Combine(Platform.ContentPath, "fonts")));
    private static FontMetrics Metrics => Fonts.Value.Metrics(FontFace.Regular);

    /// <summary>
    /// Starts with four slots, so a longer text such as "Best run", with seven visible glyphs, also
    /// passes through the growth of the buffer. The buffer can be longer than the text needs, hence
    /// the cut to count.
    /// </summary>
    private static GlyphPlacement[] Place(string text, float em, RectF rect, UiAlignment alignment)
    {
        var buffer = new GlyphPlacement[4];
        int count = TextLayout.Place(text, Metrics, em, rect, alignment, ref buffer);
        return buffer[..count];
    }

    /// <summary>The box the placed lines fill: first pen to last pen plus the last glyph's advance, top of the first line to the bottom of the last.</summary>
    private static (float Left, float Right, float Top, float Bottom) Extent(GlyphPlacement[] glyphs, float em)
    {
        // Starting from the opposite extremes lets the first glyph set all four sides. With no
        // glyphs the extremes come back unchanged, so callers need at least one.
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var g in glyphs)
        {
            left = MathF.Min(left, g.X);
            right = MathF.Max(right, g.X + Metrics.AdvanceOfSlot(g.Slot) * em);
            top = MathF.Min(top, g.LineTop);
            bottom = MathF.Max(bottom, g.LineTop + Metrics.LineHeight * em);
        }
        return (left, right, top, bottom);
    }

    [Theory]
    [InlineData(UiAlignment.UpperLeft)]
    [InlineData(UiAlignment.UpperCenter)]
    [InlineData(UiAlignment.UpperRight)]
    [InlineData(UiAlignment.MiddleLeft)]
    [InlineData(UiAlignment.MiddleCenter)]
    [InlineData(UiAlignment.MiddleRight)]
    [InlineData(UiAlignment.LowerLeft)]
    [InlineData(UiAlignment.LowerCenter)]
    [InlineData(UiAlignment.LowerRight)]
    public void The_measured_block_lands_where_its_alignment_puts_it_in_the_rectangle(UiAlignment alignment)
    {
        const string text = "Best run";
        const float em = 30f;
        var rect = new RectF(100.3f, 40.7f, 500f, 200f);
        var size = Fonts.Value.Measure(text, em, null);

        var (left, right, top, bottom) = Extent(Place(text, em, rect, alignment), em);

        // OnAxis is used as the share of the spare room that goes before the block: 0 keeps it at
        // the near edge, 0.5 centres it and 1 pushes it to the far edge.
        float expectedLeft = rect.X + (rect.Width - size.X) * alignment.OnAxis(0);
        float expectedTop = rect.Y + (rect.Height - size.Y) * alignment.OnAxis(1);
        // Pens and lines snap to whole pixels: at most half a pixel each, plus the rounding of every later pen.
        Assert.InRange(left, expectedLeft - 0.5f, expectedLeft + 0.5f);
        Assert.InRange(right, expectedLeft + size.X - 1f, expectedLeft + size.X + 1f);
        Assert.InRange(top, expectedTop - 0.5f, expectedTop + 0.5f);
        // Only the line's top is snapped; the height is added to it unrounded, so it must match
        // the measured height closely.
        Assert.Equal(size.Y, bottom - top, 3);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_on_whole_pixels_and_spaces_draw_nothing()
    {
        const float em = 24f;
        var rect = new RectF(0f, 0f, 400f, 300f);

        var glyphs = Place("Coins\nGems  won", em, rect, UiAlignment.MiddleRight);

        Assert.Equal("CoinsGemswon".Length, glyphs.Length);
        var lineTops = glyphs.Select(g => g.LineTop).Distinct().ToArray();
        Assert.Equal(2, lineTops.Length);
        // Precision 0 compares whole pixels, since both tops are snapped while the line height is
        // not.
        Assert.Equal(Metrics.LineHeight * em, lineTops[1] - lineTops[0], 0);
        foreach (var line in lineTops)
        {
            // Exact float comparison works here because the value was taken from these same
            // glyphs.
            var last = glyphs.Last(g => g.LineTop == line);
            Assert.InRange(last.X + Metrics.AdvanceOfSlot(last.Slot) * em, rect.XMax - 1f, rect.XMax + 1f);
        }
        Assert.All(glyphs, g => Assert.Equal(MathF.Round(g.X), g.X));
        Assert.All(glyphs, g => Assert.Equal(MathF.Round(g.LineTop), g.LineTop));
    }

    [Fact]
    public void A_text_longer_than_the_buffer_grows_it_and_an_empty_one_places_nothing()
    {
        var buffer = new GlyphPlacement[2];
        var rect = new RectF(0f, 0f, 100f, 100f);

        Assert.Equal(9, TextLayout.Place("123456789", Metrics, 20f, rect, UiAlignment.UpperLeft, ref buffer));
        Assert.True(buffer.Length >= 9);
        // The buffer still holds the nine earlier glyphs, so the returned count alone says how
        // many are valid. A text size of zero also places nothing.
        Assert.Equal(0, TextLayout.Place("", Metrics, 20f, rect, UiAlignment.UpperLeft, ref buffer));
        Assert.Equal(0, TextLayout.Place("x", Metrics, 0f, rect, UiAlignment.UpperLeft, ref buffer));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 900)]  // narrower than 16:9: scaled by the width
    [InlineData(608, 1000)]
    public void The_loading_cover_title_lies_where_the_main_menus_title_does_at_the_canvas_scale(int width, int height)
    {
        var host = new TestHost();
        host.ScreenSize = new Vector2(width, height);
        GameLoader.CreateStartScene(host.World);
        var items = new List<UiDrawItem>();
        host.World.Ui.CollectDrawItems(items);

        // Fails unless the start scene draws exactly one text, so a second text there would need a
        // different way to pick the title.
        var title = Assert.Single(items, i => i.Graphic is UiText);
        var text = (UiText)title.Graphic;
        float em = text.FontSize * title.Scale;
        var glyphs = Place(text.Text, em, title.ScreenRect, text.Alignment);
        var (left, right, top, bottom) = Extent(glyphs, em);

        // The main menu's title: 28 % of the way down the canvas, 36 reference pixels lower, at the menu's size.
        float k = MathF.Min(width / 1920f, height / 1080f);
        Assert.Equal(MenuStyle.TitleFontSize * k, em, 3);
        // Spaces and line breaks yield no glyph, so this holds only while the title is one
        // unbroken word.
        Assert.Equal(text.Text.Length, glyphs.Length);
        Assert.InRange((left + right) * 0.5f, width * 0.5f - 1f, width * 0.5f + 1f);
        // The anchor is a share of the screen's height, while the offset scales with the canvas.
        // At 1000 by 900, k is min(0.521, 0.833) = 0.521, which gives 0.28 * 900 + 36 * 0.521, or
        // about 271 pixels down.
        float centre = (MenuStyle.TitleAnchorY * height / k + MenuStyle.TitleOffsetY) * k;
        Assert.InRange((top + bottom) * 0.5f, centre - 0.1f * em, centre + 0.1f * em);
        // The cover behind it fills the screen.
        Assert.Equal(new RectF(0f, 0f, width, height), UiPixels.Snap(items[0].ScreenRect));
    }
}
