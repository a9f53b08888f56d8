/*
 * Checks how a count is written into a text box: in full while its digits fit, shortened when they
 * do not, and without allocating while it changes. Box builds a canvas, a text of a chosen width
 * and its label, and steps once so they are ready. The tests then set the value directly, let a
 * source supply it, or go through the static Show, and read the text back.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class CountLabelTests
{
    /// <summary>A count in a box of the given width (reference pixels), measured with the layout's estimate.</summary>
    private static (TestHost Host, UiText Text, CountLabel Label) Box(float width)
    {
        var host = new TestHost { ScreenSize = new Vector2(1920f, 1080f) };
        var canvas = UiCanvas.Create();
        var rect = UiRect.Create("Count", canvas.Rect);
        rect.AnchorAt(Vector2.Zero, Vector2.Zero, new Vector2(width, 60f));
        var text = rect.GameObject.AddComponent<UiText>();
        text.FontSize = 40f;
        var label = rect.GameObject.AddComponent<CountLabel>();
        host.Step();
        return (host, text, label);
    }

    /// <summary>
    /// The limit is inclusive: 7 × 22 = 154 still fits in a box of 154, while 153 forces the short
    /// form.
    /// </summary>
    [Theory]
    // The estimate gives a digit 22 reference pixels at size 40: seven digits need 154.
    [InlineData(400f, 1_234_567, "1234567")]
    [InlineData(154f, 1_234_567, "1234567")]
    [InlineData(153f, 1_234_567, "1.2M")]
    [InlineData(100f, 2_000_000_000, "2B")]
    [InlineData(30f, 7, "7")]
    public void A_count_shows_all_its_digits_while_they_fit_and_its_short_form_when_not(float width, int count, string shown)
    {
        var (_, text, label) = Box(width);

        label.Value = count;

        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void A_count_with_a_source_follows_it_by_itself()
    {
        var (host, text, label) = Box(300f);
        int wallet = 5;
        // The label calls the source again as frames run, so changing the captured local is enough
        // to change the text.
        label.source = () => wallet;
        host.Step();
        Assert.Equal("5", text.Text);

        wallet = 1_500;
        host.Step();

        Assert.Equal("1500", text.Text);
    }

    [Fact]
    public void Show_goes_through_the_label_and_writes_plain_digits_on_a_text_without_one()
    {
        // Six digits need 132 in a box of 60, so the short form is chosen, though its three digits
        // alone take 66: there is no shorter fallback.
        var (_, text, _) = Box(60f);
        var plainRect = UiRect.Create("Plain");
        var plain = plainRect.GameObject.AddComponent<UiText>();

        CountLabel.Show(text, 123_456);
        CountLabel.Show(plain, 123_456);

        Assert.Equal("123K", text.Text);
        Assert.Equal("123456", plain.Text);
    }

    [Theory]
    // A wide box shows every digit, a narrow one the short form: both are written, and measured with the game's
    // fonts as the game does, without a new string.
    [InlineData(400f, false)]
    [InlineData(70f, false)]
    [InlineData(400f, true)]
    [InlineData(70f, true)]
    public void Counting_up_to_large_values_makes_no_garbage_once_warm(float width, bool gameFonts)
    {
        // A using declaration accepts null, so the cases without game fonts have nothing to
        // dispose.
        using var fonts = gameFonts ? Layout.LayoutProbe.UseGameFonts() : null;
        var (_, text, label) = Box(width);
        void CountUp()
        {
            for (int coins = 0; coins <= 20_000; coins++) label.Value = coins;
            // Twenty values from one million up to almost two billion; the uneven step changes the
            // low digits too, not just the leading ones.
            for (int coins = 1_000_000; coins <= 2_000_000_000 && coins > 0; coins += 99_999_937) label.Value = coins;
        }
        // The first pass takes the one-time costs, such as compiling methods and measuring digits,
        // so the second measures only the steady state.
        CountUp();

        long before = GC.GetAllocatedBytesForCurrentThread();
        CountUp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The string is read after the measurement, so building it cannot count as garbage.
        label.Value = 12_345;
        Assert.Equal(width > 100f ? "12345" : "12K", text.Text);
    }

    [Fact]
    public void The_first_counts_past_the_shared_texts_make_no_garbage()
    {
        var (_, text, label) = Box(400f);
        for (int coins = 0; coins < 300; coins++) label.Value = coins; // the shared texts, every digit measured

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Four, six and ten digits, all longer than anything written in the warm-up; the ten need
        // 220 of the 400 available, so they stay in full.
        label.Value = 1_000;
        label.Value = 123_456;
        label.Value = int.MaxValue;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated); // the text had room for the longest count from the start
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
    }

    [Fact]
    public void Characters_given_to_a_text_read_back_as_its_string_until_a_string_replaces_them()
    {
        var (_, text, _) = Box(400f);

        // Characters and string are two views of one content: the second SetChars is shorter and
        // must leave no old digits behind, in the cached string either.
        text.SetChars("4821".AsSpan());
        Assert.Equal("4821", text.Chars.ToString());
        Assert.Equal("4821", text.Text);
        text.SetChars("77".AsSpan());
        Assert.Equal("77", text.Text);

        text.Text = "BEST";
        Assert.Equal("BEST", text.Chars.ToString());
        Assert.Equal("BEST", text.Text);
    }
}
