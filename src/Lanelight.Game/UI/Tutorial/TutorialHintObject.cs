using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// The tutorial's hint object: an anchor that keeps to the middle of the view, a little ahead of the avatar, with the
/// <see cref="TutorialController"/>, and under it the hint's sprite, which the animations move, scale and turn.
/// </summary>
public static class TutorialHintObject
{
    public const string AnchorName = "TutorialAnchor";
    public const string HintName = "TutorialHintSprite";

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
        return controller;
    }
}
