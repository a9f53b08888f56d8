using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// Colours a background layer (and its tiling copies) after the theme: the hue and saturation of the background
/// material's colour, at <see cref="brightness"/>, mixed with white by <see cref="colorShare"/>, with
/// <see cref="alpha"/>. So the nebulae turn blue, violet or
/// amber with the theme without the theme having to know them.
/// </summary>
public sealed class BackgroundTint : Component
{
    public float brightness = 0.8f;

    /// <summary>0 keeps white, 1 takes the theme's hue fully.</summary>
    public float colorShare = 1f;
    public float alpha = 1f;

    private readonly List<SpriteRenderer> sprites = [];
    private readonly List<MeshRenderer> quads = [];
    private Material? source;
    private Color shown = Color.Clear;

    protected override void Start()
    {
        GameObject.GetComponentsInChildren(sprites, includeInactive: true);
        GameObject.GetComponentsInChildren(quads, includeInactive: true);
    }

    protected override void LateUpdate()
    {
        source ??= GameObject.Find(PostProcessingModifier.BackgroundLayerName)?.GetComponent<Renderer>()?.Material;
        if (source == null) return;
        var background = source.GetColor(PostProcessingModifier.BackgroundColorProperty);
        if (background == shown) return;
        shown = background;
        var hue = PostProcessingModifier.setBrightness(background, brightness);
        var white = new Color(brightness, brightness, brightness);
        var tint = Color.LerpUnclamped(white, hue, colorShare) with { A = alpha };
        foreach (var s in sprites) s.Color = tint;
        foreach (var q in quads) q.Tint = tint;
    }
}
