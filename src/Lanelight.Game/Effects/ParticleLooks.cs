using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Effects;

/// <summary>
/// What shows the avatar's effects: a fading ribbon behind it (<see cref="TrailRibbon"/>), and engine particle
/// systems driven by a <see cref="ParticleEffectPlayer"/> from the game's <see cref="ParticleEffect"/>: a short
/// burst when it jumps or crashes, sparks while it boosts, a faint field while the magnet pulls.
/// </summary>
public static class ParticleLooks
{
    public const string TrailName = "Trail";
    public const string MagnetFieldName = "MagnetField";

    /// <summary>The ribbon behind the avatar: a line from it back along where it was, tapering and fading.</summary>
    public static TrailRibbon Trail(GameObject avatar, ParticleEffect effect, int sortingOrder)
    {
        var go = Child(avatar, TrailName);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartWidth = 0.5f;
        line.EndWidth = 0.04f;
        line.StartColor = effect.Color.WithAlpha(0.6f);
        line.EndColor = effect.Color.WithAlpha(0f);
        line.SortingOrder = sortingOrder;
        line.Material = TrailMaterial();
        var ribbon = go.AddComponent<TrailRibbon>();
        ribbon.effect = effect;
        ribbon.line = line;
        return ribbon;
    }

    /// <summary>Unlit, glowing a little into the bloom.</summary>
    private static Material TrailMaterial()
    {
        var m = new Material("TrailLine") { Color = Color.White };
        m.SetFloat(LineMaterials.Lit, 0f);
        m.SetFloat(LineMaterials.Glow, 0.6f);
        m.SetFloat(LineMaterials.WidthScale, 1f);
        return m;
    }

    /// <summary>A one-shot burst on the effect's own object, fanned along its shape's axis (every way without one).</summary>
    public static ParticleSystem Splash(ParticleEffect effect, int count, float speed, int sortingOrder, int seed)
    {
        var system = NewSystem(effect.GameObject, sortingOrder, seed);
        system.MaxParticles = count * 3;
        system.StartLifetime = 0.5f;
        system.LifetimeVariation = 0.4f;
        system.StartSpeed = speed;
        system.SpeedVariation = 0.7f;
        system.StartSize = 0.26f;
        system.EndSize = 0.02f;
        system.StartColor = effect.Color.WithAlpha(0.95f);
        system.EndColor = effect.Color.WithAlpha(0f);
        system.ShapeRadius = 0.12f;
        system.Drag = 2.5f;
        Drive(system, effect, count);
        return system;
    }

    /// <summary>Sparks streaming out behind the avatar while the effect plays (the boost).</summary>
    public static ParticleSystem Sparks(ParticleEffect effect, int sortingOrder)
    {
        var system = NewSystem(effect.GameObject, sortingOrder, seed: 0xB005);
        system.MaxParticles = 48;
        system.EmissionRate = 60f;
        system.StartLifetime = 0.45f;
        system.LifetimeVariation = 0.5f;
        system.StartSpeed = 3.5f;
        system.SpeedVariation = 0.5f;
        system.EmitDirection = -Vector2.UnitX;
        system.SpreadAngle = 70f;
        system.StartSize = 0.16f;
        system.EndSize = 0.02f;
        system.StartColor = effect.Color.WithAlpha(0.9f);
        system.EndColor = new Color(1f, 0.85f, 0.4f, 0f);
        system.ShapeRadius = 0.15f;
        system.Drag = 2f;
        Drive(system, effect, burst: 0);
        return system;
    }

    /// <summary>A faint field of motes around the avatar while the magnet pulls; they ride along with it.</summary>
    public static ParticleSystem MagnetField(GameObject magnet, ParticleEffect effect, float radius, int sortingOrder)
    {
        var system = NewSystem(Child(magnet, MagnetFieldName), sortingOrder, seed: 0x3A6E);
        system.SimulationSpace = ParticleSimulationSpace.Local;
        system.MaxParticles = 40;
        system.EmissionRate = 30f;
        system.StartLifetime = 0.9f;
        system.LifetimeVariation = 0.3f;
        system.StartSpeed = 0.25f;
        system.ShapeRadius = radius;
        system.StartSize = 0.14f;
        system.EndSize = 0.02f;
        system.StartColor = effect.Color.WithAlpha(0.6f);
        system.EndColor = effect.Color.WithAlpha(0f);
        Drive(system, effect, burst: 0);
        return system;
    }

    private static ParticleSystem NewSystem(GameObject host, int sortingOrder, int seed)
    {
        var system = host.AddComponent<ParticleSystem>();
        // The effect decides when it plays.
        system.PlayOnAwake = false;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.SortingOrder = sortingOrder;
        system.Seed = seed;
        return system;
    }

    private static ParticleEffectPlayer Drive(ParticleSystem system, ParticleEffect effect, int burst)
    {
        var player = system.GameObject.AddComponent<ParticleEffectPlayer>();
        player.effect = effect;
        player.particles = system;
        player.burstCount = burst;
        return player;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
