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
    private readonly FontLibrary _fonts;

    public UiDrawer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Paints every visible canvas of the world. Call after the world has been drawn.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        // The canvases, groups, images, texts and buttons are painted here once the engine's UI model exists:
        // walk each enabled canvas in order, skip groups whose alpha is 0, and draw images as tinted rectangles
        // (or sprites) and texts with _fonts.Regular / _fonts.Bold at their laid-out rectangles.
        _ = world;
        _ = screenSize;
        _ = _fonts;
    }
}
