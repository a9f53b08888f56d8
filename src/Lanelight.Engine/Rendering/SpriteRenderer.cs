using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// A picture in the world: a sprite by name (a texture file or a shape the host draws in code) tinted with a colour,
/// sized in world units around the object's position.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public string Sprite { get; set; } = "circle";
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

/// <summary>Text placed in the world (size in world units).</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;

    /// <summary>The heavy face instead of the regular one.</summary>
    public bool Bold { get; set; }

    /// <summary>A rounded plate of this colour behind the text, so it reads over whatever lies under it; clear draws none.</summary>
    public Color Plate { get; set; } = Color.Clear;
}
