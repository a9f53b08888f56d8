using Lanelight.Desktop.Rendering;
using Raylib_cs;

namespace Lanelight.Tests.Desktop;

/// <summary>
/// The UI font atlases: the sizes the screens draw at the window's size stay loaded while the player is elsewhere,
/// so a menu coming back rasterises nothing; the sizes a resize left behind go; loading one again makes no garbage.
/// </summary>
public class FontAtlasCacheTests
{
    /// <summary>Counts loads and unloads; a raster is an empty font of the size asked for.</summary>
    private sealed class CountingRasterizer : IFontRasterizer
    {
        public int Loads, Unloads;

        public Font Load(FontFace face, int size, out bool owned)
        {
            Loads++;
            owned = true;
            return new Font { BaseSize = size };
        }

        public void Unload(Font font) => Unloads++;
    }

    private const int Width = 1280, Height = 720;

    private static void RunFrames(FontAtlasCache cache, int frames, int width = Width, int height = Height)
    {
        for (int i = 0; i < frames; i++) cache.EndFrame(width, height);
    }

    [Fact]
    public void A_size_drawn_at_the_windows_size_stays_loaded_unused_until_a_resize_leaves_it_behind()
    {
        var raster = new CountingRasterizer();
        var cache = new FontAtlasCache(raster);
        cache.EndFrame(Width, Height);
        var menuTitle = cache.Get(FontFace.Bold, 144);
        // A run of a minute: the menu's title is not drawn meanwhile.
        RunFrames(cache, 3600);

        Assert.Same(menuTitle, cache.Get(FontFace.Bold, 144));
        Assert.Equal(1, raster.Loads);

        // The window is made larger: the old size goes once it has been unused for a while.
        RunFrames(cache, FontAtlasCache.UnusedFramesBeforeUnload + 60, 1920, 1080);
        Assert.Equal(0, cache.LoadedCount);
        Assert.Equal(1, raster.Unloads);
    }

    [Fact]
    public void Past_the_number_kept_for_one_window_size_unused_sizes_go_as_they_age()
    {
        var raster = new CountingRasterizer();
        var cache = new FontAtlasCache(raster);
        cache.EndFrame(Width, Height);
        // A text whose size changes every frame would draw at every size there is.
        for (int size = 10; size <= 10 + FontAtlasCache.KeptAtLayoutSize; size++) cache.Get(FontFace.Regular, size);
        var drawn = cache.Get(FontFace.Regular, 200);

        for (int frame = 0; frame < FontAtlasCache.UnusedFramesBeforeUnload + 60; frame++)
        {
            cache.Get(FontFace.Regular, 200);
            cache.EndFrame(Width, Height);
        }

        Assert.Equal(1, cache.LoadedCount);
        Assert.Same(drawn, cache.Get(FontFace.Regular, 200));
    }

    [Fact]
    public void An_atlas_let_go_and_loaded_again_makes_no_garbage()
    {
        var cache = new FontAtlasCache(new CountingRasterizer());
        // Once through, as the first screens do: the cache's own tables grow to what they hold.
        LoadThenLeaveBehind(cache, 1);
        LoadThenLeaveBehind(cache, 2);
        Assert.Equal(0, cache.LoadedCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var atlas = cache.Get(FontFace.Bold, 52);
        LoadThenLeaveBehind(cache, 3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, cache.LoadedCount);
        Assert.Equal(52, atlas.Size);
        Assert.Equal(0, allocated);
    }

    /// <summary>Draws two sizes at window size <paramref name="layout"/>, then resizes the window and waits until both are let go.</summary>
    private static void LoadThenLeaveBehind(FontAtlasCache cache, int layout)
    {
        cache.EndFrame(Width + layout, Height);
        cache.Get(FontFace.Bold, 52);
        cache.Get(FontFace.Regular, 36);
        RunFrames(cache, FontAtlasCache.UnusedFramesBeforeUnload + 60, Width - layout, Height);
    }
}
