using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// The collectable templates "Coin", "Gem" and "Magnet": a tagged object on the collectables' layer with a small
/// trigger circle, a dynamic body without gravity (the magnet pulls it by velocity), a sprite with two child sprites
/// (a dark backing and the face), and a particle effect played when it is picked up.
/// </summary>
public static class CollectableTemplates
{
    public const string CoinTemplate = "Coin";
    public const string GemTemplate = "Gem";
    public const string MagnetTemplate = "Magnet";

    /// <summary>Collectables lie on their own layer, so the avatar's contact sweep can touch them alone.</summary>
    public const int CollectablesLayer = 9;
    public const string CollectablesLayerName = "Collectables";

    public const float TriggerRadius = 0.3f;

    // The outer sprite takes the theme's colour once the collectable lies on a circuit, so on a line of that colour
    // only the face inside it tells what it is: the face keeps its own colour and picture.
    private static readonly Color CoinColor = new(1f, 0.82f, 0.2f);
    private static readonly Color CoinFaceColor = new(1f, 0.84f, 0.25f);
    // The gem on the track is the gem of the display and the shops: one colour for one thing.
    private static readonly Color GemColor = UI.MenuStyle.Magenta;
    private static readonly Color GemFaceColor = UI.MenuStyle.Magenta;
    private static readonly Color MagnetColor = new(1f, 0.3f, 0.35f);
    private static readonly Color MagnetFaceColor = new(1f, 0.35f, 0.4f);

    // Between the halo and the face: a dark ring that keeps the face apart from a line of its own colour.
    private static readonly Color BackingColor = new(0.03f, 0.03f, 0.08f);
    private const float BackingShare = 0.86f;

    public static void Register()
    {
        Layers.Define(CollectablesLayer, CollectablesLayerName);
        Templates.Register(CoinTemplate, world => Build(world, Tag.COIN, "circle", 0.6f, CoinColor, "coin", 0.44f, CoinFaceColor));
        Templates.Register(GemTemplate, world => Build(world, Tag.GEM, "diamond", 0.74f, GemColor, "gem", 0.44f, GemFaceColor));
        Templates.Register(MagnetTemplate, world => Build(world, Tag.MAGNET, "circle", 0.7f, MagnetColor, "magnet", 0.46f, MagnetFaceColor));
    }

    private static GameObject Build(World world, string tag, string sprite, float size, Color color, string innerSprite,
        float innerSize, Color innerColor)
    {
        var go = new GameObject(tag, world) { Tag = tag, Layer = CollectablesLayer };
        // A collectable lying still is a static sensor: the physics does nothing for it at a step, and the avatar's
        // sweep, a dynamic body, still finds it. The magnet makes it kinematic to pull it by velocity.
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.Radius = TriggerRadius;
        trigger.IsTrigger = true;
        AddSprite(go, sprite, size, color, 20);
        go.AddComponent<ParticleEffect>().Color = color;

        AddChildSprite(world, go, tag + " backing", sprite, size * BackingShare, BackingColor, 21, -0.0005f);
        AddChildSprite(world, go, tag + " highlight", innerSprite, innerSize, innerColor, 22, -0.001f);
        return go;
    }

    private static void AddChildSprite(World world, GameObject parent, string name, string sprite, float size, Color color,
        int sortingOrder, float depth)
    {
        var child = new GameObject(name, world) { Layer = CollectablesLayer };
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 0f, depth);
        AddSprite(child, sprite, size, color, sortingOrder);
    }

    private static void AddSprite(GameObject go, string sprite, float size, Color color, int sortingOrder)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = new Vector2(size);
        renderer.Color = color;
        renderer.SortingOrder = sortingOrder;
    }
}
