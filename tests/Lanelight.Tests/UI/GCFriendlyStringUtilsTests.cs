/*
 * Checks the conversion of numbers to text for the displays: full decimal text, a short form for
 * large counts, the digit count and the first decimal of a float. Besides the results, it measures
 * allocated bytes and compares references, because small counts and decimals must come from shared
 * strings.
 */
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class GCFriendlyStringUtilsTests
{
    /// <summary>
    /// 300 and 301 lie on either side of the shared texts. int.MinValue is the case that breaks
    /// code which simply negates, as its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(300, "300")]
    [InlineData(301, "301")]
    [InlineData(1234, "1234")]
    [InlineData(1000000, "1000000")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(-7, "-7")]
    [InlineData(-301, "-301")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Counts_read_as_their_decimal_text(int number, string text) => Assert.Equal(text, GCFriendlyStringUtils.AsString(number));

    /// <summary>
    /// Shortening starts at 10,000. A decimal appears only after a single leading digit and only
    /// when it is not zero: 1,234,567 gives 1.2M, but 45,600,000 gives 45M and 2,000,000,000 gives
    /// 2B.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(1_999_999, "1.9M")] // cut, never rounded up past what the player has
    [InlineData(45_600_000, "45M")]
    [InlineData(2_000_000_000, "2B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-5, "-5")]
    public void Large_counts_have_a_short_form_of_at_most_four_characters(int number, string text)
    {
        Assert.Equal(text, GCFriendlyStringUtils.AsShortString(number));
        Assert.True(text.Length <= 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(300)]
    public void Counts_up_to_three_hundred_share_one_text_and_cost_nothing(int number)
    {
        // The first call takes any one-time cost, so that only the repeat is measured.
        var first = GCFriendlyStringUtils.AsString(number);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = GCFriendlyStringUtils.AsString(number);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, second);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Larger_counts_cost_only_their_text()
    {
        GCFriendlyStringUtils.AsString(123456);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var text = GCFriendlyStringUtils.AsString(123456);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("123456", text);
        // One string of six characters: its header and length, padded; no buffer or intermediate text.
        Assert.InRange(allocated, 1, 48);
    }

    /// <summary>
    /// The sign is not counted, so -45 has two digits; int.MinValue has ten.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(-45, 2)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(int.MinValue, 10)]
    public void Digits_are_counted_on_the_absolute_value(int n, int digits) => Assert.Equal(digits, GCFriendlyStringUtils.CountDigits(n));

    /// <summary>
    /// The decimal is cut, not rounded, so 2.57 gives .5. The character after the point picks the
    /// array entry, '5' - '0' = 5, and Assert.Same demands that very string, not an equal copy.
    /// </summary>
    [Theory]
    [InlineData(2.5f, ".5")]
    [InlineData(5.0f, ".0")]
    [InlineData(2.57f, ".5")]
    [InlineData(2.3f, ".2")] // 2.3 in single precision lies just below 2.3
    [InlineData(0.99f, ".9")]
    public void The_first_decimal_comes_from_the_shared_texts(float value, string text) =>
        Assert.Same(GCFriendlyStringUtils.millis[text[1] - '0'], GCFriendlyStringUtils.AsTwoDecimalString(value));
}
