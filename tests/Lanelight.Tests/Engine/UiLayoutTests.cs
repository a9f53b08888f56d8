/*
 * Checks where the UI layout puts rectangles, and in the last test what the draw list makes of
 * them. Anchored and stretched rects are set up directly, while the layout group tests share the
 * Row helper. A row is settled either by a forced rebuild or by running a frame, and the tests
 * then read widths and canvas positions. Y grows downwards from the top-left corner, and canvas
 * rects are in reference pixels while screen rects are in real ones.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class UiLayoutTests
{
    // A 200×100 badge pinned 20 reference pixels in from the top-right corner. The canvas scales by screen height
    // (1080 reference pixels), so at 720 px high everything is two thirds the size; a wider screen only adds width.
    [Theory]
    [InlineData(1280f, 720f, 1133.333f, 13.333f, 133.333f, 66.667f)]
    [InlineData(2560f, 1080f, 2340f, 20f, 200f, 100f)]
    public void An_element_anchored_at_a_corner_stays_there_on_any_screen(
        float screenW, float screenH, float x, float y, float w, float h)
    {
        // At 1280×720 the scale is 2/3, so the left edge is at 1280 - 13.333 - 133.333 = 1133.333.
        // At 2560×1080 the scale is 1, which gives 2560 - 20 - 200 = 2340.
        var host = new TestHost { ScreenSize = new Vector2(screenW, screenH) };
        var canvas = UiCanvas.Create();
        var badge = UiRect.Create("Badge", canvas.Rect);
        // X 1 and Y 0 name the top-right corner, so the offset is negative in X to move the badge
        // inwards and positive in Y to move it down.
        badge.AnchorAt(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(200f, 100f));
        host.Step();

        var r = badge.ScreenRect;

        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
        // Checks the right edge on its own: its gap to the screen edge has to be 20 scaled pixels
        // at any width.
        Assert.Equal(screenW - 20f * screenH / 1080f, r.XMax, 2);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_offsets_move_single_corners()
    {
        var host = new TestHost { ScreenSize = new Vector2(1920f, 1080f) };
        var canvas = UiCanvas.Create();
        var panel = UiRect.Create("Panel", canvas.Rect);
        panel.AnchorAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 400f));
        var bar = UiRect.Create("Bar", panel);
        // The panel's corner is at (560, 340), the middle of the screen less half its size. The
        // insets are left 10, top 20, right 30 and bottom 40, which gives X 570, Y 360, width 800
        // - 40 and height 400 - 60.
        bar.Stretch(10f, 20f, 30f, 40f);

        Assert.Equal(new RectF(570f, 360f, 760f, 340f), bar.CanvasRect);

        bar.OffsetMax = bar.OffsetMax with { X = 0f }; // right edge back onto the right anchor
        Assert.Equal(new RectF(570f, 360f, 790f, 340f), bar.CanvasRect);

        // Axis 0 is the horizontal one. The bar stays anchored to both sides of the panel, so its
        // offsets have to make up the difference to a width of 400.
        bar.SetSizeWithCurrentAnchors(0, 400f);
        Assert.Equal(400f, bar.Width, 3);
    }

    /// <summary>
    /// Builds a 600×100 row at the canvas corner with one cell per width, and settles nothing
    /// itself. Callers choose between a forced rebuild and a frame, or first move the row
    /// elsewhere.
    /// </summary>
    private static (TestHost Host, UiRect Row, UiRect[] Cells) Row(float[] widths, bool fit)
    {
        var host = new TestHost { ScreenSize = new Vector2(1920f, 1080f) };
        var canvas = UiCanvas.Create();
        var row = UiRect.Create("Row", canvas.Rect);
        row.AnchorAt(Vector2.Zero, Vector2.Zero, new Vector2(600f, 100f));
        var layout = row.GameObject.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 10f;
        // The order is left, right, top, bottom: 20 on the left and 5 on top. The 5 makes the
        // cells start at 5 + (95 - 40) / 2 = 32.5.
        layout.Padding = new UiPadding(20f, 0f, 5f, 0f);
        layout.ChildAlignment = UiAlignment.MiddleCenter;
        layout.ChildControlWidth = true;
        if (fit) row.GameObject.AddComponent<UiContentSizeFitter>().HorizontalFit = UiFitMode.PreferredSize;
        var cells = new UiRect[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            cells[i] = UiRect.Create($"Cell{i}", row);
            // The width of 1 is a marker that the layout must replace with the preferred width,
            // since it controls widths. It leaves heights alone, so the 40 stays.
            cells[i].SizeDelta = new Vector2(1f, 40f);
            cells[i].GameObject.AddComponent<UiLayoutElement>().PreferredWidth = widths[i];
        }
        return (host, row, cells);
    }

    [Fact]
    public void A_horizontal_layout_places_three_children_side_by_side()
    {
        var (_, row, cells) = Row([100f, 200f, 50f], fit: false);

        // Lays the row out at once, so the positions can be read without running a frame.
        UiLayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // 350 of content and 20 of spacing in 580 of room: centred, so the row starts at 20 + 210 / 2.
        Assert.Equal(new RectF(125f, 32.5f, 100f, 40f), cells[0].CanvasRect);
        // Each cell starts where the one before it ends plus the spacing: 125 + 100 + 10 = 235,
        // then 235 + 200 + 10 = 445.
        Assert.Equal(new RectF(235f, 32.5f, 200f, 40f), cells[1].CanvasRect);
        Assert.Equal(new RectF(445f, 32.5f, 50f, 40f), cells[2].CanvasRect);
    }

    [Fact]
    public void A_fitter_shrinks_the_row_to_its_content_when_the_frame_settles_the_layout()
    {
        var (host, row, cells) = Row([100f, 200f, 50f], fit: true);

        host.Step();

        // Padding 20, cells 350 and two gaps of 10 make 390. No room is left over to centre in, so
        // the first cell starts right after the padding.
        Assert.Equal(390f, row.Width, 3);
        Assert.Equal(20f, cells[0].CanvasRect.X, 3);
        Assert.Equal(340f, cells[2].CanvasRect.X, 3);

        cells[1].GameObject.SetActive(false); // inactive children take no room
        host.Step();
        // The hidden cell takes its gap with it: 20 + 100 + 10 + 50 = 180.
        Assert.Equal(180f, row.Width, 3);
        Assert.Equal(130f, cells[2].CanvasRect.X, 3);
    }

    /// <summary>
    /// Changes a row that has already been laid out, in three ways. Each must be noticed by the
    /// next frames without an explicit rebuild.
    /// </summary>
    [Fact]
    public void The_frame_settles_fitters_and_children_added_or_removed_after_the_first_layout()
    {
        var (host, row, cells) = Row([100f, 200f, 50f], fit: false);
        host.Step();
        Assert.Equal(600f, row.Width, 3);

        row.GameObject.AddComponent<UiContentSizeFitter>().HorizontalFit = UiFitMode.PreferredSize;
        host.Step();
        Assert.Equal(390f, row.Width, 3);

        var extra = UiRect.Create("Extra", row);
        extra.SizeDelta = new Vector2(1f, 40f);
        extra.GameObject.AddComponent<UiLayoutElement>().PreferredWidth = 90f;
        host.Step();
        // The new cell adds its 90 and one more gap to the 390, and it starts where the old
        // content ended plus that gap, at 400.
        Assert.Equal(490f, row.Width, 3);
        Assert.Equal(400f, extra.CanvasRect.X, 3);

        GameObject.Destroy(cells[0].GameObject); // gone at the end of the frame
        host.RunFrames(2);
        // The 490 loses the first cell's 100 and a gap of 10, and the second cell moves up to the
        // padding.
        Assert.Equal(380f, row.Width, 3);
        Assert.Equal(20f, cells[1].CanvasRect.X, 3);
    }

    [Fact]
    public void A_row_moved_under_a_canvas_is_settled_there_and_no_longer_once_moved_out()
    {
        var (host, row, _) = Row([100f, 200f, 50f], fit: true);
        var loose = new GameObject("Loose");
        loose.AddComponent<UiRect>();
        // Moved out before a frame has run, so the fitter has had no chance to shrink the row
        // under its first canvas.
        row.Transform.SetParent(loose.Transform, false);
        row.SizeDelta = new Vector2(600f, 100f);
        host.Step();
        // The fitter is there and would give 390, so an unchanged 600 shows that rows outside a
        // canvas are left alone.
        Assert.Equal(600f, row.Width, 3);

        var canvas = UiCanvas.Create("Other");
        row.Transform.SetParent(canvas.Transform, false);
        host.Step();
        Assert.Equal(390f, row.Width, 3);
    }

    [Fact]
    public void The_draw_list_follows_the_hierarchy_with_group_alpha_and_skips_what_is_hidden()
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        // The group's alpha is multiplied into what lies beneath it: 0.5 × 0.8 = 0.4 for the back
        // image, while the top image is outside the menu and keeps its 1.
        menu.Alpha = 0.5f;
        var back = ui.Image("Back", Vector2.Zero, new Vector2(400f, 300f), menu.GetComponent<UiRect>());
        back.Color = new Color(1f, 0f, 0f, 0.8f);
        var bar = ui.Image("Bar", new Vector2(10f, 10f), new Vector2(200f, 20f), back.GetComponent<UiRect>());
        // A quarter fill cuts the drawn width from 200 to 50 and the texture's width to 0.25 with
        // it, so the picture is cropped and not squeezed.
        bar.Filled = true;
        bar.FillAmount = 0.25f;
        var hiddenPanel = ui.Panel("Hidden");
        hiddenPanel.GameObject.AddComponent<UiCanvas>().Enabled = false;
        ui.Image("Unseen", Vector2.Zero, new Vector2(50f, 50f), hiddenPanel.GetComponent<UiRect>());
        var top = ui.Image("Top", new Vector2(500f, 500f), new Vector2(10f, 10f));
        var items = new List<UiDrawItem>();

        ui.Host.World.Ui.CollectDrawItems(items);

        // A parent comes before its children and an earlier sibling before a later one, so this is
        // also the order from back to front. The image under the disabled canvas is missing from
        // it.
        Assert.Equal([back, bar, top], items.Select(i => i.Graphic));
        Assert.Equal(0.4f, items[0].Color.A, 4);
        Assert.Equal(new RectF(10f, 10f, 50f, 20f), items[1].ScreenRect);
        Assert.Equal(new RectF(0f, 0f, 0.25f, 1f), items[1].Uv);
        Assert.Equal(1f, items[2].Color.A);
    }
}
