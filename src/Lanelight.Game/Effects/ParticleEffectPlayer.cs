using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Effects;

/// <summary>
/// Shows a <see cref="ParticleEffect"/> (game state only: playing or not, times played, the turn of its emission
/// shape) with an engine <see cref="ParticleSystem"/>, which the host draws. A continuous effect
/// (<see cref="burstCount"/> 0: the trail, the boost sparks, the magnet's field) emits while the effect plays; a
/// one-shot effect (the splashes) bursts <see cref="burstCount"/> particles each time it is played, out along its
/// shape's axis (every way when the axis points out of the track).
/// </summary>
public sealed class ParticleEffectPlayer : Component
{
    public ParticleEffect? effect;
    public ParticleSystem? particles;

    /// <summary>Particles per play of a one-shot effect; 0 for a continuous one.</summary>
    public int burstCount;

    /// <summary>Full angle of a burst around its axis, degrees.</summary>
    public float burstSpread = 80f;

    private int seenPlays;

    protected override void Start()
    {
        // Plays from before the first frame (the effect waking up) are not a splash.
        seenPlays = effect?.PlayCount ?? 0;
    }

    protected override void LateUpdate()
    {
        if (effect == null || particles == null || effect.IsDestroyed || particles.IsDestroyed) return;
        if (burstCount > 0)
        {
            if (effect.PlayCount == seenPlays) return;
            seenPlays = effect.PlayCount;
            AimBurst(effect.ShapeRotation);
            particles.Emit(burstCount);
            return;
        }

        if (effect.IsPlaying && !particles.IsEmitting) particles.Play(false);
        else if (!effect.IsPlaying && particles.IsEmitting) particles.Stop(false);
    }

    private void AimBurst(Vector3 shapeRotation)
    {
        var axis = ShapeAxis(shapeRotation);
        if (axis.LengthSquared() < 0.01f)
        {
            particles!.SpreadAngle = 360f;
            return;
        }
        particles!.EmitDirection = Vector2.Normalize(axis);
        particles.SpreadAngle = burstSpread;
    }

    /// <summary>
    /// Where an emission shape turned by <paramref name="eulerDegrees"/> points in the object's x-y plane: its axis
    /// starts along +z (out of the track) and turns about z, then x, then y.
    /// </summary>
    public static Vector2 ShapeAxis(Vector3 eulerDegrees)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * Mathf.Deg2Rad, eulerDegrees.X * Mathf.Deg2Rad,
            eulerDegrees.Z * Mathf.Deg2Rad);
        var axis = Vector3.Transform(Vector3.UnitZ, turn);
        return new Vector2(axis.X, axis.Y);
    }
}
