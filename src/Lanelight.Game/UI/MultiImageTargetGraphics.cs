using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>Names the graphics (images, texts) a <see cref="MultiImageButton"/> on the same object tints together.</summary>
public sealed class MultiImageTargetGraphics : Component
{
    public UiGraphic[] targetGraphics = [];

    public UiGraphic[] GetTargetGraphics => targetGraphics;
}
