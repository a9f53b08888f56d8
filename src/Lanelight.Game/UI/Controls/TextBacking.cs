using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Controls;

/// <summary>
/// A dark plate behind a text that hugs it: sized to the text plus <see cref="padding"/> and centred where the text
/// sits, so a hint stays readable over the bright lines behind it; hidden while the text is empty, and as
/// transparent as the text while the text fades by its colour.
/// </summary>
public sealed class TextBacking : Component
{
    public UiText? text;
    public Vector2 padding = new(24f, 8f);

    private UiRect? _rect;
    private UiImage? _image;
    private string? _fittedTo;
    private float _plateAlpha = 1f;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        _image = GetComponent<UiImage>();
        if (_image != null) _plateAlpha = _image.Color.A;
    }

    protected override void LateUpdate()
    {
        if (text == null) return;
        float alpha = _plateAlpha * text.Color.A;
        if (_image != null && _image.Color.A != alpha) _image.Color = _image.Color with { A = alpha };
        if (_rect == null || ReferenceEquals(_fittedTo, text.Text)) return;
        _fittedTo = text.Text;
        var size = text.PreferredSize;
        if (_image != null) _image.Enabled = size.X > 0f;
        _rect.SizeDelta = size + padding * 2f;
    }
}
