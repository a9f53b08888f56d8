using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Draws the UI over the world in window pixels: canvases, their images, texts and buttons, in canvas order.
/// The engine owns the UI model and its layout and hit-testing; this class only paints what the model says,
/// with the bundled fonts.
/// </summary>
public sealed class UiDrawer
{
    public UiDrawer(FontLibrary fonts) => Fonts = fonts;

    /// <summary>The bundled fonts UI texts are drawn with (regular for body text, bold for titles and buttons).</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Paints every visible canvas of the world. Call after the world has been drawn.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        // Not painted yet: the engine's UI model (canvases, groups, images, texts, buttons) is still to come.
        // When it lands, walk each enabled canvas in order, skip groups whose alpha is 0, draw images as tinted
        // rectangles (or sprites) and texts with Fonts.Regular / Fonts.Bold in their laid-out rectangles.
    }
}
