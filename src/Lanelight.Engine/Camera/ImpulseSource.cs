using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Emits camera-shake impulses: every enabled <see cref="FollowCamera"/> of the world shakes along the impulse's
/// velocity for a moment.
/// </summary>
public sealed class ImpulseSource : Component
{
    /// <summary>The impulse of <see cref="GenerateImpulse()"/>: a short drop of the view.</summary>
    public Vector3 DefaultVelocity { get; set; } = new(0f, -0.5f, 0f);

    /// <summary>The velocity of the last impulse emitted.</summary>
    public Vector3 LastImpulseVelocity { get; private set; }

    /// <summary>Impulses emitted so far.</summary>
    public int ImpulseCount { get; private set; }

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(Vector3 velocity)
    {
        LastImpulseVelocity = velocity;
        ImpulseCount++;
        if (RenderSettings.CameraShakeEnabled) FollowCamera.Broadcast(World, velocity);
    }
}
