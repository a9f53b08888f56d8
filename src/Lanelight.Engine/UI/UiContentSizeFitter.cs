namespace Lanelight.Engine;

public enum UiFitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the layout sizes of what is on it (a text, a layout group), per axis.</summary>
public sealed class UiContentSizeFitter : Component, IUiLayoutController
{
    public UiFitMode HorizontalFit { get; set; } = UiFitMode.Unconstrained;
    public UiFitMode VerticalFit { get; set; } = UiFitMode.Unconstrained;

    protected internal override void Awake() => UiRect.Ensure(GameObject);

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, UiFitMode mode)
    {
        if (mode == UiFitMode.Unconstrained) return;
        var rect = UiRect.Ensure(GameObject);
        UiLayoutUtility.GetSizes(GameObject, axis, out float min, out float preferred, out _);
        rect.SetSizeWithCurrentAnchors(axis, mode == UiFitMode.MinSize ? min : preferred);
    }
}
