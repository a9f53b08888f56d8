using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// A count on screen that keeps to its box: all its digits while they fit, else the short form ("1.2M"). Given a
/// <see cref="source"/> (a wallet count, say) it follows it by itself, so a change from anywhere (a purchase, the end
/// of a run, the testers' console) shows at once. Its text is only rebuilt when the count changes.
/// </summary>
public sealed class CountLabel : Component
{
    /// <summary>Where the count comes from, read once a frame; null when the owner sets <see cref="Value"/>.</summary>
    public Func<int>? source;

    private UiText? _text;
    private UiRect? _rect;
    private int _value;
    private bool _shown;

    public int Value
    {
        get => _value;
        set
        {
            if (_shown && value == _value) return;
            _value = value;
            Apply();
        }
    }

    protected override void Awake()
    {
        _text = GetComponent<UiText>();
        _rect = GetComponent<UiRect>();
        if (_text == null) Log.Error($"{nameof(CountLabel)} on '{Name}' has no text to show its count in");
        // Room for the longest count from the start: the first count past the shared texts comes mid-run.
        else _text.ReserveChars(GCFriendlyStringUtils.MaxChars);
    }

    protected override void LateUpdate()
    {
        if (source != null) Value = source();
    }

    /// <summary>Shows a count on a text: through its <see cref="CountLabel"/> when it has one, else all its digits.</summary>
    public static void Show(UiText? text, int count)
    {
        if (text == null) return;
        var label = text.GetComponent<CountLabel>();
        if (label != null) label.Value = count;
        else text.Text = GCFriendlyStringUtils.AsString(count);
    }

    private void Apply()
    {
        _shown = true;
        if (_text == null) return;
        // The digits are written into the text's own buffer rather than a new string, so counting past the shared
        // texts (a wallet of thousands of coins) makes no garbage.
        Span<char> chars = stackalloc char[GCFriendlyStringUtils.MaxChars];
        int length = GCFriendlyStringUtils.WriteDigits(_value, chars);
        bool shared = _value >= 0 && _value < GCFriendlyStringUtils.preSavedNumbers.Length;
        bool fits = _rect == null || (shared
            ? UiTextMetrics.Measure(GCFriendlyStringUtils.AsString(_value), _text.FontSize, _text.Font)
            : UiTextMetrics.Measure(chars[..length], _text.FontSize, _text.Font)).X <= _rect.Width;
        if (fits && shared)
        {
            _text.Text = GCFriendlyStringUtils.AsString(_value);
            return;
        }
        if (!fits) length = GCFriendlyStringUtils.WriteShort(_value, chars);
        _text.SetChars(chars[..length]);
    }
}
