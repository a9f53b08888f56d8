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

    private static readonly Color CoinColor = new(1f, 0.82f, 0.2f);
    private static readonly Color CoinRimColor = new(1f, 0.95f, 0.6f);
    private static readonly Color GemColor = new(0.35f, 1f, 0.85f);
    private static readonly Color GemShineColor = new(0.85f, 1f, 1f);
    private static readonly Color MagnetColor = new(1f, 0.3f, 0.35f);
    private static readonly Color MagnetCoreColor = new(0.95f, 0.95f, 1f);

    public static void Register()
    {
        Layers.Define(CollectablesLayer, CollectablesLayerName);
        Templates.Register(CoinTemplate, world => Build(world, Tag.COIN, "circle", 0.5f, CoinColor, "ring", 0.42f, CoinRimColor));
        Templates.Register(GemTemplate, world => Build(world, Tag.GEM, "diamond", 0.6f, GemColor, "diamond", 0.28f, GemShineColor));
        Templates.Register(MagnetTemplate, world => Build(world, Tag.MAGNET, "ring", 0.6f, MagnetColor, "square", 0.22f, MagnetCoreColor));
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
