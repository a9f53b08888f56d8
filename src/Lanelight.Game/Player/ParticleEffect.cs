using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Player;

/// <summary>
/// The state of a particle effect (trail, splash, boost sparks): whether it plays, the noise strength of its
/// particles and the rotation of its emission shape. Game code drives the state; a host may draw it.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Starts playing when the object wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the effect is emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Times <see cref="Play"/> was called; a one-shot effect plays again on each call.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts fully developed instead of from its first particle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Scales how much the particles wander.</summary>
    public float NoiseStrengthMultiplier { get; set; } = 1f;

    /// <summary>Rotation of the emission shape, Euler degrees.</summary>
    public Vector3 ShapeRotation { get; set; }

    public Color Color { get; set; } = Color.White;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;
}
