namespace Lanelight.Engine;

/// <summary>How a filled image shows only part of itself.</summary>
public enum UiFillDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A sprite (a named texture, or a shape the host draws in code) or, without one, a plain rectangle in
/// <see cref="UiGraphic.Color"/>. A filled image shows <see cref="FillAmount"/> of itself, for bars.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    public UiImage() => RaycastTarget = true;

    /// <summary>The sprite's name, or null for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>When true only <see cref="FillAmount"/> of the image is shown, from the side <see cref="FillDirection"/> starts at.</summary>
    public bool Filled { get; set; }

    public UiFillDirection FillDirection { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>The part of <paramref name="full"/> that is shown, and the matching part of the sprite (0..1 of its width and height).</summary>
    public void GetVisiblePart(in RectF full, out RectF visible, out RectF uv)
    {
        if (!Filled || _fillAmount >= 1f)
        {
            visible = full;
            uv = new RectF(0f, 0f, 1f, 1f);
            return;
        }
        float f = _fillAmount;
        switch (FillDirection)
        {
            case UiFillDirection.LeftToRight:
                visible = full with { Width = full.Width * f };
                uv = new RectF(0f, 0f, f, 1f);
                break;
            case UiFillDirection.RightToLeft:
                visible = new RectF(full.XMax - full.Width * f, full.Y, full.Width * f, full.Height);
                uv = new RectF(1f - f, 0f, f, 1f);
                break;
            case UiFillDirection.TopToBottom:
                visible = full with { Height = full.Height * f };
                uv = new RectF(0f, 0f, 1f, f);
                break;
            default:
                visible = new RectF(full.X, full.YMax - full.Height * f, full.Width, full.Height * f);
                uv = new RectF(0f, 1f - f, 1f, f);
                break;
        }
    }
}
