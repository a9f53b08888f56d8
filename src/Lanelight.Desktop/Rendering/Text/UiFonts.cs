using System.Numerics;
using System.Runtime.CompilerServices;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>The bundled UI typefaces.</summary>
public enum FontFace { Regular, Bold }

/// <summary>
/// The UI fonts as the layout sees them: the metrics of the bundled faces, the names texts ask for them by, and
/// <see cref="Measure"/>, which the host installs as <see cref="UiTextMetrics.Measurer"/> so layout measures with the
/// fonts texts are drawn with. Needs no window, so headless runs lay out exactly as windowed ones.
/// </summary>
public sealed class UiFonts
{
    public const string RegularFile = "Inter-Regular.otf";
    public const string BoldFile = "Inter-Bold.otf";

    /// <summary>Measured texts kept before the cache starts afresh; it only needs the texts of a few screens.</summary>
    internal const int CacheCapacity = 1024;

    private readonly FontMetrics _regular;
    private readonly FontMetrics _bold;
    private readonly Dictionary<MeasuredText, Vector2> _measured = new(CacheCapacity, MeasuredTextComparer.Instance);
    private readonly HashSet<string> _unknownNamesReported = new(StringComparer.Ordinal);

    public UiFonts(FontMetrics regular, FontMetrics bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The faces in content/fonts; a missing or unreadable file is logged and measured with the estimate.</summary>
    public static UiFonts Load(string fontsFolder) =>
        new(FontMetrics.Load(Path.Combine(fontsFolder, RegularFile)), FontMetrics.Load(Path.Combine(fontsFolder, BoldFile)));

    public FontMetrics Metrics(FontFace face) => face == FontFace.Bold ? _bold : _regular;

    /// <summary>
    /// The face a text's font name asks for: none, "regular" or "Inter-Regular" (with or without ".otf") is the
    /// regular face; "bold" or "Inter-Bold" the bold one; case does not matter. Any other name is reported once and
    /// drawn regular.
    /// </summary>
    public FontFace Resolve(string? name)
    {
        if (TryResolve(name, out var face)) return face;
        if (_unknownNamesReported.Add(name!))
            Log.Warning($"Font \"{name}\" is not one of the game's fonts (\"regular\", \"bold\"); drawing it regular.");
        return FontFace.Regular;
    }

    public static bool TryResolve(string? name, out FontFace face)
    {
        face = FontFace.Regular;
        if (string.IsNullOrEmpty(name)) return true;
        var bare = name.AsSpan();
        if (bare.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) bare = bare[..^4];
        if (bare.Equals("regular", StringComparison.OrdinalIgnoreCase) || bare.Equals("Inter-Regular", StringComparison.OrdinalIgnoreCase))
            return true;
        if (bare.Equals("bold", StringComparison.OrdinalIgnoreCase) || bare.Equals("Inter-Bold", StringComparison.OrdinalIgnoreCase))
        {
            face = FontFace.Bold;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Makes these fonts the layout's measure (of strings and of characters alike) until the returned scope ends,
    /// which puts back the measures that were there before.
    /// </summary>
    public IDisposable InstallAsMeasurer()
    {
        var previous = (UiTextMetrics.Measurer, UiTextMetrics.CharsMeasurer);
        UiTextMetrics.Measurer = Measure;
        UiTextMetrics.CharsMeasurer = Measure;
        return new MeasurerScope(previous);
    }

    private sealed class MeasurerScope((UiTextMeasure?, UiCharsMeasure?) previous) : IDisposable
    {
        public void Dispose() => (UiTextMetrics.Measurer, UiTextMetrics.CharsMeasurer) = previous;
    }

    /// <summary>A text's size in the units of its font size (reference pixels for a UI text).</summary>
    public Vector2 Measure(string text, float fontSize, string? font) => MeasureEm(text, Resolve(font)) * fontSize;

    /// <summary>
    /// The size of characters that are no string (a count written digit by digit): measured each time, not
    /// remembered, since the cache knows texts by identity; a count's few glyphs cost less than a string would.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, string? font) =>
        text.IsEmpty ? Vector2.Zero : TextMeasure.Measure(text, Metrics(Resolve(font))) * fontSize;

    /// <summary>
    /// A text's size in ems, remembered per text object: a text's characters never change, so a label drawn every
    /// frame is measured once.
    /// </summary>
    public Vector2 MeasureEm(string text, FontFace face)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var key = new MeasuredText(text, face);
        if (_measured.TryGetValue(key, out var size)) return size;
        size = TextMeasure.Measure(text, Metrics(face));
        // Starting afresh keeps the dictionary's storage, so a full cache costs no allocation either.
        if (_measured.Count >= CacheCapacity) _measured.Clear();
        _measured[key] = size;
        return size;
    }

    /// <summary>Texts measured and remembered so far.</summary>
    internal int CachedCount => _measured.Count;

    private readonly record struct MeasuredText(string Text, FontFace Face);

    /// <summary>Compares texts by identity: hashing a text's characters would cost as much as measuring it.</summary>
    private sealed class MeasuredTextComparer : IEqualityComparer<MeasuredText>
    {
        public static readonly MeasuredTextComparer Instance = new();

        public bool Equals(MeasuredText a, MeasuredText b) => ReferenceEquals(a.Text, b.Text) && a.Face == b.Face;

        public int GetHashCode(MeasuredText key) => RuntimeHelpers.GetHashCode(key.Text) * 2 + (int)key.Face;
    }
}
