using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// A button whose states tint every graphic named by the <see cref="MultiImageTargetGraphics"/> on its object (icon,
/// label and background together) instead of one. Without such a holder it shows no tint at all. The tint is the
/// state's colour of <see cref="UiButton.Colors"/>, reached over its fade duration in real time, so buttons react
/// while the game is paused; the colour multiplier is not applied, and the tint shows whatever the transition kind.
/// </summary>
public class MultiImageButton : UiButton
{
    private UiGraphic[]? graphics;
    private MultiImageTargetGraphics? targetGraphics;

    /// <summary>Finds the holder (once it exists) and its graphics; true when there is at least one to tint.</summary>
    public bool GetGraphics()
    {
        if (targetGraphics == null || targetGraphics.IsDestroyed) targetGraphics = GetComponent<MultiImageTargetGraphics>();
        graphics = targetGraphics?.GetTargetGraphics;
        return graphics != null && graphics.Length > 0;
    }

    protected override void DoStateTransition(UiSelectionState state, bool instant)
    {
        if (!GetGraphics()) return;
        var colors = Colors;
        var color = state switch
        {
            UiSelectionState.Normal => colors.NormalColor,
            UiSelectionState.Highlighted => colors.HighlightedColor,
            UiSelectionState.Pressed => colors.PressedColor,
            UiSelectionState.Selected => colors.SelectedColor,
            UiSelectionState.Disabled => colors.DisabledColor,
            _ => Color.White,
        };
        float duration = instant ? 0f : colors.FadeDuration;
        var targets = graphics!;
        for (int i = 0; i < targets.Length; i++)
        {
            var graphic = targets[i];
            if (graphic == null || graphic.IsDestroyed) continue;
            graphic.CrossFadeColor(color, duration, true, true);
        }
    }
}
