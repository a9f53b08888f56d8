using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// The collectable templates "Coin", "Gem" and "Magnet": a tagged object on the collectables' layer with a small
/// trigger circle, a dynamic body without gravity (the magnet pulls it by velocity), a sprite with a child sprite
/// for its highlight, and a particle effect played when it is picked up.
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
    private static readonly Color GemColor = new(0.35f, 1f, 0.85f);
    private static readonly Color GemFaceColor = new(0.45f, 1f, 0.9f);
    private static readonly Color MagnetColor = new(1f, 0.3f, 0.35f);
    private static readonly Color MagnetFaceColor = new(1f, 0.35f, 0.4f);

    public static void Register()
    {
        Layers.Define(CollectablesLayer, CollectablesLayerName);
        Templates.Register(CoinTemplate, world => Build(world, Tag.COIN, "circle", 0.56f, CoinColor, "coin", 0.46f, CoinFaceColor));
        Templates.Register(GemTemplate, world => Build(world, Tag.GEM, "diamond", 0.68f, GemColor, "gem", 0.46f, GemFaceColor));
        Templates.Register(MagnetTemplate, world => Build(world, Tag.MAGNET, "circle", 0.66f, MagnetColor, "magnet", 0.48f, MagnetFaceColor));
    }

    private static GameObject Build(World world, string tag, string sprite, float size, Color color, string innerSprite,
        float innerSize, Color innerColor)
    {
        var go = new GameObject(tag, world) { Tag = tag, Layer = CollectablesLayer };
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.Radius = TriggerRadius;
        trigger.IsTrigger = true;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = new Vector2(size);
        renderer.Color = color;
        renderer.SortingOrder = 20;
        go.AddComponent<ParticleEffect>().Color = color;

        var inner = new GameObject(tag + " highlight", world) { Layer = CollectablesLayer };
        inner.Transform.SetParent(go.Transform, false);
        inner.Transform.LocalPosition = new Vector3(0f, 0f, -0.001f);
        var innerRenderer = inner.AddComponent<SpriteRenderer>();
        innerRenderer.Sprite = innerSprite;
        innerRenderer.Size = new Vector2(innerSize);
        innerRenderer.Color = innerColor;
        innerRenderer.SortingOrder = 21;
        return go;
    }
}
