using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI.Controls;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// The tutorial's hint object: an anchor that keeps to the middle of the view, a little ahead of the avatar, with the
/// <see cref="TutorialController"/>, and under it the hint's sprite, which the animations move, scale and turn.
/// </summary>
public static class TutorialHintObject
{
    public const string AnchorName = "TutorialAnchor";
    public const string HintName = "TutorialHintSprite";
    public const string KeyLabelName = "TutorialKeyLabel";

    /// <summary>The words under the hint, in world units below the anchor.</summary>
    public static readonly Vector3 KeyLabelOffset = new(0f, -2.2f, 0f);

    /// <summary>Above the middle of the view, on the track ahead of the avatar, in world units.</summary>
    public static readonly Vector3 ViewOffset = new(0f, 3f, 0f);

    /// <summary>In front of the track's lines and the collectables.</summary>
    public const int SortingOrder = 60;

    private static readonly Color HintColor = new(0.9f, 1f, 1f, 0f);

    public static TutorialController Build(World world, Transform parent)
    {
        var anchor = new GameObject(AnchorName, world);
        anchor.Transform.SetParent(parent, false);
        anchor.AddComponent<FollowMainCamera>().offset = ViewOffset;

        var hint = new GameObject(HintName, world);
        hint.Transform.SetParent(anchor.Transform, false);
        var sprite = hint.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(3f, 3f);
        sprite.Color = HintColor;
        sprite.SortingOrder = SortingOrder;

        var controller = anchor.AddComponent<TutorialController>();
        controller.tutorialContainer = hint;
        sprite.Sprite = controller.arrowSprite;
        BuildKeyLabel(world, anchor.Transform, sprite);
        return controller;
    }

    /// <summary>The control for the move, on a dark plate under the hint, so it reads over the lines.</summary>
    private static void BuildKeyLabel(World world, Transform anchor, SpriteRenderer hintSprite)
    {
        var label = new GameObject(KeyLabelName, world);
        label.Transform.SetParent(anchor, false);
        label.Transform.LocalPosition = KeyLabelOffset;
        var plate = label.AddComponent<SpriteRenderer>();
        plate.Sprite = "square";
        plate.Color = new Color(0.01f, 0.01f, 0.05f, 0f);
        plate.Size = Vector2.Zero;
        plate.SortingOrder = SortingOrder;
        var textObject = new GameObject("Text", world);
        textObject.Transform.SetParent(label.Transform, false);
        var text = textObject.AddComponent<TextRenderer>();
        text.FontSize = 0.7f;
        text.Color = HintColor;
        text.SortingOrder = SortingOrder + 1;
        var hint = textObject.AddComponent<ControlHint>();
        // The crash note's first words, a line of their own above the text, each line centred.
        var titleObject = new GameObject(TutorialKeyLabel.TitleName, world);
        titleObject.Transform.SetParent(label.Transform, false);
        var title = titleObject.AddComponent<TextRenderer>();
        title.FontSize = 0.9f;
        title.Color = HintColor;
        title.SortingOrder = SortingOrder + 1;
        var keys = label.AddComponent<TutorialKeyLabel>();
        keys.text = text;
        keys.title = title;
        keys.hint = hint;
        keys.plate = plate;
        keys.hintSprite = hintSprite;
    }
}
