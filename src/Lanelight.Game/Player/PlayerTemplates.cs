using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Level;

namespace Lanelight.Game.Player;

/// <summary>
/// The "PlayerContainer" template: the container the line follower moves, and under it the avatar with its
/// rules, speed, look (a bright body with an eye, a halo and a dark rim), effects (trail, splashes, boost sparks),
/// trigger body, camera-shake source, magnet and shield.
/// </summary>
public static class PlayerTemplates
{
    public const string PlayerContainer = GameTemplates.PlayerContainer;

    /// <summary>Radius of the avatar's trigger circle.</summary>
    public const float AvatarTriggerRadius = 0.25f;

    /// <summary>Radius of the magnet's area.</summary>
    public const float MagnetRadius = 3f;

    /// <summary>The avatar's body, world units across.</summary>
    public const float BodySize = 0.72f;

    /// <summary>The host draws this sprite as a soft round light added onto the picture.</summary>
    public const string GlowSprite = "glow";

    private const float HaloSize = 2.2f;
    private const float RimWidth = 0.07f;

    private static readonly Color BodyColor = new(0.96f, 0.99f, 1f);
    private static readonly Color HaloColor = new(0.55f, 0.9f, 1f, 0.6f);
    private static readonly Color RimColor = new(0.02f, 0.04f, 0.1f, 0.9f);
    private static readonly Color MagnetFieldColor = new(1f, 0.45f, 0.5f);
    private static readonly Color EyeColor = new(0.05f, 0.06f, 0.12f);
    private static readonly Color ShieldColor = new(0.45f, 0.85f, 1f, 0.85f);
    private static readonly Color TrailColor = new(0.6f, 0.9f, 1f);

    /// <summary>Registers the template; every avatar made from it shares <paramref name="settings"/>.</summary>
    public static void Register(PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Templates.Register(PlayerContainer, world => Build(world, settings));
    }

    private static GameObject Build(World world, PlayerSettings settings)
    {
        var container = new GameObject(PlayerContainer, world);
        var follower = container.AddComponent<LineFollower>();
        follower.playerSettings = settings;

        var avatar = Child(world, "Player", container.Transform, Vector3.Zero);
        var trail = avatar.AddComponent<ParticleEffect>();
        trail.Color = TrailColor;
        // A soft halo, a dark rim that keeps the body apart from a bright line under it, the body, its eye.
        var halo = Child(world, "Halo", avatar.Transform, new Vector3(0f, 0f, 0.001f)).AddComponent<SpriteRenderer>();
        halo.Sprite = GlowSprite;
        halo.Size = new Vector2(HaloSize);
        halo.Color = HaloColor;
        halo.SortingOrder = 28;
        var rim = Child(world, "Rim", avatar.Transform, new Vector3(0f, 0f, 0.0005f)).AddComponent<SpriteRenderer>();
        rim.Sprite = "circle";
        rim.Size = new Vector2(BodySize + 2f * RimWidth);
        rim.Color = RimColor;
        rim.SortingOrder = 29;
        var body = avatar.AddComponent<SpriteRenderer>();
        body.Sprite = "circle";
        body.Size = new Vector2(BodySize);
        body.Color = BodyColor;
        body.SortingOrder = 30;

        var eye = Child(world, "Eye", avatar.Transform, new Vector3(0.14f, 0.08f, -0.001f));
        var eyeSprite = eye.AddComponent<SpriteRenderer>();
        eyeSprite.Sprite = "circle";
        eyeSprite.Size = new Vector2(0.24f, 0.26f);
        eyeSprite.Color = EyeColor;
        // Over the danger sparks, so the face always reads.
        eyeSprite.SortingOrder = 33;

        var light = Child(world, "Light", avatar.Transform, new Vector3(0f, 0f, -1f));
        var moveSplash = Child(world, "Splash", avatar.Transform, Vector3.Zero).AddComponent<ParticleEffect>();
        moveSplash.Color = BodyColor;
        var hitSplash = Child(world, "HitSplash", avatar.Transform, Vector3.Zero).AddComponent<ParticleEffect>();
        hitSplash.Color = BodyColor;
        var boost = Child(world, "BoostParticles", avatar.Transform, Vector3.Zero).AddComponent<ParticleEffect>();
        boost.Color = TrailColor;
        ParticleLooks.Trail(avatar, trail, sortingOrder: 26);
        ParticleLooks.Splash(moveSplash, count: 16, speed: 5f, sortingOrder: 33, seed: 0x5A1A);
        ParticleLooks.Splash(hitSplash, count: 28, speed: 6f, sortingOrder: 33, seed: 0x417);
        ParticleLooks.Sparks(boost, sortingOrder: 27);

        var player = avatar.AddComponent<Player>();
        player.playerSettings = settings;
        player.lightTransform = light.Transform;
        player.splashParticles = hitSplash;
        player.boostParticles = boost;
        follower.player = player;

        var speed = avatar.AddComponent<PlayerSpeedController>();
        speed.playerSettings = settings;

        var magnetObject = Child(world, "Magnet", avatar.Transform, Vector3.Zero);
        var magnetArea = magnetObject.AddComponent<CircleCollider2D>();
        magnetArea.Radius = MagnetRadius;
        magnetArea.IsTrigger = true;
        var magnetParticles = magnetObject.AddComponent<ParticleEffect>();
        magnetParticles.Color = MagnetFieldColor;
        ParticleLooks.MagnetField(magnetObject, magnetParticles, MagnetRadius * 0.8f, sortingOrder: 19);
        var magnet = magnetObject.AddComponent<MagnetController>();
        magnet.magnetTransform = avatar.Transform;
        magnet.magnetParticles = magnetParticles;

        var shieldObject = Child(world, "Shield", avatar.Transform, Vector3.Zero);
        var ring = Child(world, "ShieldRing", shieldObject.Transform, new Vector3(0f, 0f, -0.002f));
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.Sprite = "ring";
        ringSprite.Size = new Vector2(1.3f);
        ringSprite.Color = ShieldColor;
        ringSprite.SortingOrder = 32;
        ring.SetActive(false);
        var shield = shieldObject.AddComponent<ShieldController>();
        shield.shield = ring;
        shield.playerSpeedController = speed;
        shield.playerSettings = settings;

        var controller = avatar.AddComponent<PlayerController>();
        controller.playerSettings = settings;
        controller.splashParticlesObject = moveSplash.GameObject;
        controller.shieldController = shield;
        controller.magnetController = magnet;

        // The body follows the follower's moves (dynamic, or it would make no contacts with resting collectables).
        var rigidbody = avatar.AddComponent<Rigidbody2D>();
        rigidbody.BodyType = RigidbodyType2D.Dynamic;
        rigidbody.GravityScale = 0f;
        rigidbody.SleepingAllowed = false;
        rigidbody.FreezeRotation = true;
        var trigger = avatar.AddComponent<CircleCollider2D>();
        trigger.Radius = AvatarTriggerRadius;
        trigger.IsTrigger = true;
        avatar.AddComponent<ImpulseSource>();
        avatar.AddComponent<AvatarContactSweep>().radius = AvatarTriggerRadius;
        return container;
    }

    private static GameObject Child(World world, string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
