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
        var (_, text, _) = Box(60f);
        var plainRect = UiRect.Create("Plain");
        var plain = plainRect.GameObject.AddComponent<UiText>();

        CountLabel.Show(text, 123_456);
        CountLabel.Show(plain, 123_456);

        Assert.Equal("123K", text.Text);
        Assert.Equal("123456", plain.Text);
    }
}
