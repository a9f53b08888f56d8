/*
 * Creates the panel's objects in code and ties them to the modifier both ways: its methods become
 * the click handlers, and the texts that change are stored in its fields so they can be rewritten
 * later. Create works row by row; Button and Box make a named rectangle, Place positions it, and
 * Label puts the text inside. The object names matter too, because ThemeDebugControls searches by
 * name for the panel and for text fields that are still null.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// Builds the theme debug panel, "DebugUI": a column of controls at the right of the screen that step through the
/// themes and switch the look's effects. It starts hidden; the modifier shows it on its toggle.
/// </summary>
public static class ThemeDebugPanel
{
    public const string PrevProfileName = "PrevProfile";
    public const string NextProfileName = "NextProfile";
    public const string SpeedUpName = "SpeedUp";
    public const string SlowDownName = "SlowDown";
    public const string ToggleBgName = "ToggleBg";
    public const string ToggleGuiName = "ToggleGui";
    public const string ToggleTrailName = "ToggleTrail";

    /// <summary>
    /// Width is shared by the controls of one row. RowHeight + Gap = 64 is the step between rows,
    /// so the ten rows end 24 + 9 * 64 + 56 = 656 units from the anchored edge.
    /// </summary>
    private const float Width = 300f;
    private const float RowHeight = 56f;
    private const float Gap = 8f;
    private const float Margin = 24f;

    private static readonly Color ButtonColor = new(0.05f, 0.09f, 0.16f, 0.85f);
    private static readonly Color TextColor = new(0.85f, 0.97f, 1f);

    /// <summary>Builds the panel under <paramref name="camera"/> and wires it to <paramref name="modifier"/>.</summary>
    public static GameObject Create(Transform camera, PostProcessingModifier modifier)
    {
        var canvas = UiCanvas.Create(PostProcessingModifier.DebugUIName);
        canvas.SortingOrder = 1500;
        canvas.GameObject.AddComponent<UiRaycaster>();
        // ThemeDebugControls.FindPanel accepts only its owner's first child, and only under the
        // panel's name, so nothing else may be parented ahead of this canvas.
        canvas.Transform.SetParent(camera, false);
        var root = canvas.Rect;

        // The counter moves on only with the last control of a row, so controls sharing a row pass
        // the same number.
        int row = 0;
        Button(root, PrevProfileName, "<", row, 0f, 0.25f, modifier.prevProfile);
        modifier.themeDebugUIText = Label(Box(root, PostProcessingModifier.ProfileNumberName, row, 0.25f, 0.75f), "1");
        Button(root, NextProfileName, ">", row, 0.75f, 1f, modifier.nextProfile);
        row++;
        // These captions are starting words; the toggles replace them through the stored texts,
        // for example "Post ON" with "Post OFF".
        modifier.toggleText = Button(root, PostProcessingModifier.AutoplayToggleName, "AutoPlay OFF", row++, 0f, 1f, modifier.toggleAutoProfileChange);
        modifier.volumeToggleText = Button(root, PostProcessingModifier.ToggleVolumeName, "Post ON", row++, 0f, 1f, modifier.toggleVolume);
        modifier.litToggleText = Button(root, PostProcessingModifier.ToggleLitName, "Lit ON", row++, 0f, 1f, modifier.toggleLit);
        modifier.speedupToggleText = Button(root, PostProcessingModifier.ToggleSpeedupName, "Speedup ON", row++, 0f, 1f, modifier.toggleSpeedup);

        // The text sits on the named object itself, not on a "Text" child, because
        // FindMissingTexts reads this one with GetComponent.
        var speed = Place(UiRect.Create(PostProcessingModifier.SpeedName, root), row++, 0f, 1f).GameObject.AddComponent<UiText>();
        speed.FontSize = 32f;
        speed.Color = TextColor;
        speed.Alignment = UiAlignment.MiddleCenter;
        modifier.speedText = speed;

        // The captions repeat ThemeDebugControls.DebugSpeedStep by hand; change them together.
        Button(root, SlowDownName, "- 0.5", row, 0f, 0.5f, modifier.slowDown);
        Button(root, SpeedUpName, "+ 0.5", row++, 0.5f, 1f, modifier.speedUp);
        Button(root, ToggleBgName, "Background", row++, 0f, 1f, modifier.toggleBg);
        Button(root, ToggleGuiName, "Hide GUI", row++, 0f, 1f, modifier.toggleGui);
        Button(root, ToggleTrailName, "Trail", row++, 0f, 1f, modifier.toggleTrail);

        // Applied last, so the object's state agrees with the flag that toggleUI flips.
        canvas.GameObject.SetActive(modifier.showButtons);
        return canvas.GameObject;
    }

    private static UiRect Place(UiRect rect, int row, float from, float to)
    {
        // Anchored to the top right; "from" and "to" split the row's width.
        float left = Width * from + (from > 0f ? Gap * 0.5f : 0f);
        // Half a gap is cut at each inner edge and none at the outer ones: 0 to 0.25 covers 0 to
        // 71, and 0.25 to 0.75 covers 79 to 221, leaving 8 between them.
        float right = Width * to - (to < 1f ? Gap * 0.5f : 0f);
        rect.AnchorMin = new Vector2(1f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(-Margin - Width + left, Margin + row * (RowHeight + Gap));
        rect.SizeDelta = new Vector2(right - left, RowHeight);
        return rect;
    }

    private static UiRect Box(UiRect root, string name, int row, float from, float to)
    {
        var rect = Place(UiRect.Create(name, root), row, from, to);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = ButtonColor;
        // A box only displays a value, so it takes no part in pointer hits.
        image.RaycastTarget = false;
        return rect;
    }

    private static UiText Button(UiRect root, string name, string label, int row, float from, float to, Action onClick)
    {
        var rect = Place(UiRect.Create(name, root), row, from, to);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = ButtonColor;
        var button = rect.GameObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick += onClick;
        // The caption is returned so that Create can keep those that change.
        return Label(rect, label);
    }

    private static UiText Label(UiRect parent, string text)
    {
        var rect = UiRect.Create("Text", parent);
        rect.Stretch();
        var label = rect.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 28f;
        label.Color = TextColor;
        label.Alignment = UiAlignment.MiddleCenter;
        return label;
    }
}
