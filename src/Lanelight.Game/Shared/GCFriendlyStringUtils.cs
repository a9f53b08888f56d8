using System.Globalization;

namespace Lanelight.Game.Shared;

/// <summary>
/// Texts of the counts shown on screen without garbage for the common values: 0 to 300 are made once and shared,
/// larger numbers are written straight into a text of the right length.
/// </summary>
public static class GCFriendlyStringUtils
{
    /// <summary>The most digits the direct conversion writes (a 32-bit integer has at most ten).</summary>
    public const int NonAllocMaxDigits = 10;

    internal static readonly string[] preSavedNumbers = BuildNumbers(301);
    internal static readonly string[] millis = [".0", ".1", ".2", ".3", ".4", ".5", ".6", ".7", ".8", ".9"];

    /// <summary>
    /// The decimal text of a count. 0 to 300 give the same shared text every time; other values, negative ones
    /// included, are built with a leading "-" where needed.
    /// </summary>
    public static string AsString(int number)
    {
        // A negative count would index outside the shared texts; it is written like any other number instead.
        if (number >= 0 && number < preSavedNumbers.Length) return preSavedNumbers[number];
        if (CountDigits(number) > NonAllocMaxDigits) return number.ToString(CultureInfo.InvariantCulture);
        return DynamicNonAllocConvertion(number);
    }

    /// <summary>Decimal digits of the absolute value; 1 for 0.</summary>
    public static int CountDigits(int n)
    {
        uint magnitude = Magnitude(n);
        int digits = 1;
        while (magnitude >= 10)
        {
            magnitude /= 10;
            digits++;
        }
        return digits;
    }

    /// <summary>The decimal text, "-" first for a negative number, written directly into the result.</summary>
    public static string DynamicNonAllocConvertion(int number)
    {
        Span<char> chars = stackalloc char[MaxChars];
        return new string(chars[..WriteDigits(number, chars)]);
    }

    /// <summary>The most characters <see cref="WriteDigits"/> and <see cref="WriteShort"/> write: ten digits and a sign.</summary>
    public const int MaxChars = NonAllocMaxDigits + 1;

    /// <summary>
    /// Writes the decimal text of <paramref name="number"/> ("-" first when negative) into <paramref name="into"/>,
    /// which holds at least <see cref="MaxChars"/>; returns how many characters it wrote.
    /// </summary>
    public static int WriteDigits(int number, Span<char> into)
    {
        int length = CountDigits(number) + (number < 0 ? 1 : 0);
        uint n = Magnitude(number);
        int at = length - 1;
        do
        {
            into[at--] = (char)('0' + (int)(n % 10));
            n /= 10;
        } while (n != 0);
        if (number < 0) into[0] = '-';
        return length;
    }

    /// <summary>
    /// Writes the short form of <see cref="AsShortString"/> into <paramref name="into"/> (at least
    /// <see cref="MaxChars"/> long); returns how many characters it wrote.
    /// </summary>
    public static int WriteShort(int number, Span<char> into)
    {
        if (number < 10_000) return WriteDigits(number, into);
        (int unit, char suffix) = number >= 1_000_000_000 ? (1_000_000_000, 'B') : number >= 1_000_000 ? (1_000_000, 'M') : (1_000, 'K');
        int whole = number / unit;
        int tenth = (int)((long)(number % unit) * 10 / unit);
        int length = WriteDigits(whole, into);
        if (whole < 10 && tenth > 0)
        {
            into[length++] = '.';
            into[length++] = (char)('0' + tenth);
        }
        into[length++] = suffix;
        return length;
    }

    /// <summary>
    /// A count in at most four or five characters for a box too small for all its digits: below 10,000 the full
    /// number, then thousands, millions and billions with one decimal under ten ("1.2M", "12K", "2B"). The decimal is
    /// cut, not rounded, so a short form never shows more than the player has: 1,999,999 reads "1.9M".
    /// </summary>
    public static string AsShortString(int number)
    {
        if (number < 10_000) return AsString(number);
        Span<char> chars = stackalloc char[MaxChars];
        return new string(chars[..WriteShort(number, chars)]);
    }

    /// <summary>The point and first decimal digit of a value, from the shared texts: 2.57 gives ".5".</summary>
    public static string AsTwoDecimalString(float value)
    {
        float v = TruncateMoreThanTwoDecimals(value);
        float fraction = MathF.Abs(v - MathF.Truncate(v));
        int digit = (int)MathF.Round(fraction * 10f, MidpointRounding.ToEven);
        return millis[Math.Clamp(digit, 0, millis.Length - 1)];
    }

    /// <summary>The value cut after its first decimal, in double precision: 2.3f (just below 2.3) gives 2.2.</summary>
    public static float TruncateMoreThanTwoDecimals(float value) => (float)(Math.Truncate(value * 10.0) / 10.0);

    // Unsigned so that the smallest int, whose absolute value does not fit an int, converts too.
    private static uint Magnitude(int n) => n < 0 ? (uint)(-(long)n) : (uint)n;

    private static string[] BuildNumbers(int count)
    {
        var numbers = new string[count];
        for (int i = 0; i < count; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        return numbers;
    }
}
