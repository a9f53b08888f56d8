/*
 * Checks how the bundled fonts are read, measured and chosen, and which raster size a text is
 * drawn from. The tests follow the layers upwards: FontMetrics reads one font file, UiFonts holds
 * the faces, resolves names and remembers measurements, and FontAtlasSizes maps a pixel size to a
 * raster. Much of the checking concerns fallbacks, where unreadable or missing fonts, absent
 * characters and unknown names must still give usable results. Tests that only measure share one
 * loaded set, while those that look at the cache or the log load their own.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class UiFontsTests
{
    private static readonly string FontsFolder = Path.Combine(Platform.ContentPath, "fonts");
    private static readonly Lazy<UiFonts> Bundled = new(() => UiFonts.Load(FontsFolder));

    private static FontMetrics Regular => Bundled.Value.Metrics(FontFace.Regular);

    [Fact]
    public void The_bundled_faces_are_read_from_their_own_tables()
    {
        var regular = Bundled.Value.Metrics(FontFace.Regular);
        var bold = Bundled.Value.Metrics(FontFace.Bold);

        // The typeface's line box is a little over 1.2 ems; an estimate would give exactly 1.2.
        Assert.InRange(regular.LineHeight, 1.205f, 1.25f);
        Assert.InRange(regular.Ascent, 0.9f, 1f);
        Assert.InRange(regular.Descent, 0.2f, 0.3f);
        // An estimate with one advance for all characters would fail here.
        Assert.True(regular.Advance('W') > 2f * regular.Advance('i'));
        Assert.True(bold.Advance('W') > regular.Advance('W'), "bold glyphs are wider");
        Assert.InRange(regular.Advance(' '), 0.2f, 0.35f);
    }

    [Fact]
    public void Characters_the_fonts_lack_measure_as_the_question_mark_they_are_drawn_as_and_control_characters_take_no_room()
    {
        Assert.Equal(Regular.Advance('?'), Regular.Advance('\u4E2D'));
        // Passed as a number because this code point does not fit in one char.
        Assert.Equal(Regular.Advance('?'), Regular.Advance(0x1F600));
        Assert.Equal(0f, Regular.Advance('\r'));
        Assert.Equal(0f, Regular.Advance('\t'));
        Assert.Equal(GlyphSet.NoSlot, GlyphSet.SlotOf('\n'));
    }

    /// <summary>
    /// Pairs a part of the expected message with the bytes of a file that must be refused. The
    /// "past the end" case keeps the first 600 bytes of the real regular face, so the file starts
    /// properly and then breaks off.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFonts()
    {
        var bundled = File.ReadAllBytes(Path.Combine(FontsFolder, UiFonts.RegularFile));
        return new TheoryData<string, byte[]>
        {
            { "too short", [0, 1, 0] },
            { "not an OpenType or TrueType font", "PK\u0003\u0004 a zip file, not a font"u8.ToArray() },
            { "past the end", bundled[..600] },
            { "lacks one of the head, hhea, hmtx and cmap tables", [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, .."abcd"u8, .. new byte[12]] },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFonts))]
    public void An_unreadable_font_gives_the_reason_and_the_engines_estimate(string expectedProblem, byte[] file)
    {
        bool read = FontMetrics.TryRead(file, out var metrics, out string problem);

        Assert.False(read);
        Assert.Contains(expectedProblem, problem);
        // Even after a failed read the out value is usable, so callers can measure text without a
        // special case.
        Assert.Equal(UiTextMetrics.EstimatedAdvance, metrics.Advance('W'));
        Assert.Equal(UiTextMetrics.EstimatedLineHeight, metrics.LineHeight, 5);
    }

    [Fact]
    public void A_missing_font_file_is_logged_and_texts_are_measured_with_the_estimate()
    {
        // The log is shared by the whole process, so the sink is removed in a finally block and
        // the assertion looks for one matching entry instead of expecting no others.
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // The random name makes sure that the folder does not exist.
            var fonts = UiFonts.Load(Path.Combine(Path.GetTempPath(), $"no-fonts-{Guid.NewGuid():N}"));

            // Three characters at 10 pixels, on one line. The bold request below expects the same
            // line height, since both faces fall back to the estimate.
            var estimate = new Vector2(3 * 10f * UiTextMetrics.EstimatedAdvance, 10f * UiTextMetrics.EstimatedLineHeight);
            Assert.Equal(estimate.X, fonts.Measure("abc", 10f, null).X, 4);
            Assert.Equal(estimate.Y, fonts.Measure("abc", 10f, "bold").Y, 4);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(UiFonts.RegularFile));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_text_measures_its_widest_line_and_all_its_lines()
    {
        var fonts = Bundled.Value;
        float lineHeight = Regular.LineHeight;

        var single = fonts.Measure("PLAY", 40f, null);
        var twoLines = fonts.Measure("PLAY\nSHOP AGAIN", 40f, null);
        var wider = fonts.Measure("SHOP AGAIN", 40f, null);

        Assert.Equal(lineHeight * 40f, single.Y, 3);
        Assert.Equal(2f * lineHeight * 40f, twoLines.Y, 3);
        // The width is that of the widest line, not a sum: "SHOP AGAIN" sets it and the shorter
        // "PLAY" adds nothing.
        Assert.Equal(wider.X, twoLines.X, 3);
        Assert.Equal(single.X * 2f, fonts.Measure("PLAY", 80f, null).X, 3);
        // An empty text has no height either, not the height of one empty line.
        Assert.Equal(Vector2.Zero, fonts.Measure("", 40f, null));
        Assert.True(fonts.Measure("PLAY", 40f, "bold").X > single.X);
    }

    [Fact]
    public void Remembered_measurements_stay_right_and_the_cache_never_outgrows_its_capacity()
    {
        // A set of its own, so that measurements made by other tests do not count towards
        // CachedCount.
        var fonts = UiFonts.Load(FontsFolder);
        string label = "Continue";
        var first = fonts.MeasureEm(label, FontFace.Regular);

        // Runs past twice the capacity, making a new string object of 1 to 13 letters on each
        // pass: i = 12 gives 13 letters and i = 13 starts again at 1. The width is checked every
        // time, so a wrong remembered value would show.
        for (int i = 0; i < UiFonts.CacheCapacity * 2 + 7; i++)
        {
            string text = new('W', i % 13 + 1);
            Assert.Equal((i % 13 + 1) * Regular.Advance('W'), fonts.MeasureEm(text, FontFace.Regular).X, 3);
            Assert.True(fonts.CachedCount <= UiFonts.CacheCapacity);
        }
        // The same characters in another text object, and the same text in the other face.
        Assert.Equal(first, fonts.MeasureEm(new string(label.AsSpan()), FontFace.Regular));
        // The face has to be part of what a measurement is remembered by, or bold would get the
        // regular width.
        Assert.NotEqual(first, fonts.MeasureEm(label, FontFace.Bold));
    }

    [Theory]
    [InlineData(null, FontFace.Regular, true)]
    [InlineData("", FontFace.Regular, true)]
    [InlineData("Regular", FontFace.Regular, true)]
    [InlineData("Inter-Regular.otf", FontFace.Regular, true)]
    [InlineData("BOLD", FontFace.Bold, true)]
    [InlineData("inter-bold", FontFace.Bold, true)]
    [InlineData("Inter-Bold.otf", FontFace.Bold, true)]
    [InlineData("Comic Sans", FontFace.Regular, false)]
    [InlineData("bold.ttf", FontFace.Regular, false)]
    public void Font_names_pick_a_bundled_face(string? name, FontFace expected, bool known)
    {
        // Matching ignores case and accepts the short name, the full name and the file name, but
        // "bold.ttf" matches none of them. An unknown name returns false and still sets the face
        // to Regular.
        Assert.Equal(known, UiFonts.TryResolve(name, out var face));
        Assert.Equal(expected, face);
    }

    [Fact]
    public void An_unknown_font_name_is_reported_once_and_drawn_regular()
    {
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var fonts = UiFonts.Load(FontsFolder);

            Assert.Equal(FontFace.Regular, fonts.Resolve("Papyrus"));
            Assert.Equal(FontFace.Regular, fonts.Resolve("Papyrus"));

            // Two lookups may leave only one warning. Filtering by the quoted name keeps unrelated
            // warnings out of the count.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Papyrus\""));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Zero and NaN go to the smallest size and huge values to the largest. In between, 24.4 and
    /// 24.6 round to neighbouring whole sizes, while 99 goes to 100 because larger sizes lie
    /// further apart.
    /// </summary>
    [Theory]
    [InlineData(0f, FontAtlasSizes.Smallest)]
    [InlineData(float.NaN, FontAtlasSizes.Smallest)]
    [InlineData(10000f, FontAtlasSizes.Largest)]
    [InlineData(24.4f, 24)]
    [InlineData(24.6f, 25)]
    [InlineData(99f, 100)]
    public void Atlas_sizes_at_the_ends_and_in_between(float pixels, int expected) =>
        Assert.Equal(expected, FontAtlasSizes.Nearest(pixels));

    [Fact]
    public void Every_text_size_gets_a_raster_within_half_a_pixel_or_two_percent_of_its_own_and_sizes_only_grow()
    {
        int previous = 0;
        // Quarter steps are exact in binary, so px gathers no rounding error and the loop reaches
        // the largest size itself.
        for (float px = FontAtlasSizes.Smallest; px <= FontAtlasSizes.Largest; px += 0.25f)
        {
            int size = FontAtlasSizes.Nearest(px);
            // The two limits meet at 25 pixels, where 2 % is half a pixel. Below that the half
            // pixel applies; at 100 the raster may be 2 pixels off.
            Assert.True(MathF.Abs(size - px) <= MathF.Max(0.5f, 0.02f * px), $"{px} px drawn from a raster of {size} px");
            Assert.True(size >= previous);
            previous = size;
        }
    }
}
