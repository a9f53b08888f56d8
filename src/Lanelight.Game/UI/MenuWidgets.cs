using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI.Controls;

namespace Lanelight.Game.UI;

/// <summary>Small builders for the menus' UI objects, in reference pixels of a 1920×1080 canvas (y runs downwards).</summary>
internal static class MenuWidgets
{
    /// <summary>A rectangle whose anchor and pivot are <paramref name="anchor"/> of its parent, its pivot placed at <paramref name="offset"/> from it.</summary>
    public static UiRect Place(string name, UiRect parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = UiRect.Create(name, parent);
        rect.AnchorAt(anchor, offset, size);
        return rect;
    }

    /// <summary>A rectangle centred on its parent, moved by <paramref name="offset"/>.</summary>
    public static UiRect Centered(string name, UiRect parent, Vector2 offset, Vector2 size) =>
        Place(name, parent, new Vector2(0.5f, 0.5f), offset, size);

    public static UiRect Fill(string name, UiRect parent, float inset = 0f)
    {
        var rect = UiRect.Create(name, parent);
        rect.Stretch(inset, inset, inset, inset);
        return rect;
    }

    public static UiImage Image(UiRect rect, Color color, string? sprite = null, bool raycastTarget = false)
    {
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static UiText Text(UiRect rect, string text, float fontSize, Color color, UiAlignment alignment = UiAlignment.MiddleCenter, bool bold = false)
    {
        var label = rect.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        if (bold) label.Font = MenuStyle.BoldFont;
        return label;
    }

    /// <summary>
    /// A full-screen menu: hidden at first (alpha 0, no input, its own canvas off) with a ray caster of its own, so
    /// its fader can switch its drawing and its input.
    /// </summary>
    public static UiGroup Menu(string name, UiRect parent)
    {
        var rect = Fill(name, parent);
        var group = HiddenGroup(rect, interactableWhenShown: false);
        rect.GameObject.AddComponent<UiRaycaster>();
        return group;
    }

    /// <summary>
    /// A group at alpha 0 that neither draws (its canvas is off) nor catches presses. <paramref name="interactableWhenShown"/>
    /// is the switch its fader records: whether an unfade that does not force input gives it input.
    /// </summary>
    public static UiGroup HiddenGroup(UiRect rect, bool interactableWhenShown)
    {
        var group = rect.GameObject.AddComponent<UiGroup>();
        group.Alpha = 0f;
        group.Interactable = interactableWhenShown;
        group.BlocksRaycasts = false;
        var canvas = rect.GameObject.AddComponent<UiCanvas>();
        canvas.Enabled = false;
        return group;
    }

    /// <summary>A dialog panel: a neon edge around a dark fill. Returns the fill, which holds the content.</summary>
    public static UiRect Panel(string name, UiRect parent, Vector2 offset, Vector2 size, Color accent)
    {
        var rect = Centered(name, parent, offset, size);
        // The edge catches presses, so a press on the dialog between its buttons lands on the dialog, not behind it.
        Image(rect, accent with { A = 0.75f }, raycastTarget: true);
        var fill = Fill("Fill", rect, MenuStyle.EdgeWidth);
        Image(fill, MenuStyle.PanelFill);
        return fill;
    }

    /// <summary>
    /// A button whose edge, fill, label and optional icon tint together. The label fills the button, less
    /// <paramref name="labelInsetRight"/> on the right (room for a price).
    /// </summary>
    public static MultiImageButton Button(string name, UiRect parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string label, float fontSize, Color accent, float labelInsetRight = 0f)
    {
        var rect = Place(name, parent, anchor, offset, size);
        var edge = Image(rect, accent, raycastTarget: true);
        var fillRect = Fill("Fill", rect, MenuStyle.EdgeWidth);
        var fill = Image(fillRect, MenuStyle.PanelFill);
        var labelRect = UiRect.Create("Label", rect);
        labelRect.Stretch(0f, 0f, labelInsetRight, 0f);
        var text = Text(labelRect, label, fontSize, MenuStyle.Text, UiAlignment.MiddleCenter, bold: true);

        var button = rect.GameObject.AddComponent<MultiImageButton>();
        button.Colors = MenuStyle.ButtonColors;
        var holder = rect.GameObject.AddComponent<MultiImageTargetGraphics>();
        holder.targetGraphics = [edge, fill, text];
        return button;
    }

    /// <summary>Adds a graphic to those a button tints.</summary>
    public static void TintWith(MultiImageButton button, UiGraphic graphic)
    {
        var holder = button.GetComponent<MultiImageTargetGraphics>()!;
        holder.targetGraphics = [.. holder.targetGraphics, graphic];
    }

    /// <summary>An icon and a count side by side, centred on <paramref name="offset"/>; returns the count's text.</summary>
    public static UiText IconCount(string name, UiRect parent, Vector2 offset, string icon, Color iconColor, float fontSize, out UiImage iconImage)
    {
        var row = Centered(name, parent, offset, new Vector2(fontSize * 5f, fontSize * 1.3f));
        iconImage = Image(Place("Icon", row, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(fontSize * 0.9f, fontSize * 0.9f)), iconColor, icon);
        var countRect = UiRect.Create("Count", row);
        countRect.Stretch(fontSize * 1.25f, 0f, 0f, 0f);
        return Text(countRect, "0", fontSize, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true);
    }

    /// <summary>Makes a text a count that keeps to its box (the short form when its digits do not fit), optionally following a source.</summary>
    public static UiText AsCount(this UiText text, Func<int>? source = null)
    {
        var label = text.GameObject.AddComponent<CountLabel>();
        label.source = source;
        return text;
    }

    /// <summary>A line of small dim text naming the player's controls, on a plate that keeps it readable over the track.</summary>
    public static GameObject KeyboardHint(string name, UiRect parent, Vector2 offset, params HintPart[] parts) =>
        KeyboardHint(name, parent, new Vector2(0.5f, 0.5f), offset, parts);

    public static GameObject KeyboardHint(string name, UiRect parent, Vector2 anchor, Vector2 offset, params HintPart[] parts)
    {
        var rect = Place(name, parent, anchor, offset, new Vector2(900f, 44f));
        var plate = Centered("Plate", rect, Vector2.Zero, Vector2.Zero);
        Image(plate, MenuStyle.HintPlate, MenuStyle.PillSprite);
        var label = Text(Fill("Text", rect), "", 30f, MenuStyle.DimText);
        var backing = plate.GameObject.AddComponent<TextBacking>();
        backing.text = label;
        label.GameObject.AddComponent<ControlHint>().parts = parts;
        return rect.GameObject;
    }
}
