using Lanelight.Engine;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// A count shown as an odometer: one text per digit, each taken from the shared digit texts, so a count that changes
/// every frame (the distance) makes no new text. Leading zeros are left blank; a count beyond the digits shows nines.
/// </summary>
public sealed class DigitCounter : Component
{
    /// <summary>The digit cells, the most significant first.</summary>
    public UiText[] digits = [];

    private int _shown = -1;

    public int Value
    {
        get => _shown;
        set
        {
            int count = Math.Clamp(value, 0, Capacity);
            if (count == _shown) return;
            _shown = count;
            for (int i = digits.Length - 1; i >= 0; i--)
            {
                bool units = i == digits.Length - 1;
                digits[i].Text = count == 0 && !units ? "" : GCFriendlyStringUtils.AsString(count % 10);
                count /= 10;
            }
        }
    }

    private int Capacity
    {
        get
        {
            int max = 0;
            for (int i = 0; i < digits.Length && i < 9; i++) max = max * 10 + 9;
            return max;
        }
    }
}
