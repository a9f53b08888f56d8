using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>The result of a sideways hit test; its owner reuses one record for every test.</summary>
public sealed class CircuitHit
{
    /// <summary>The circuit hit is weak.</summary>
    public bool isWeakCircuitHit;

    /// <summary>The circuit hit may be switched onto.</summary>
    public bool isActiveCircuitHit;

    /// <summary>The circuit hit is deadly, or a glass circuit lies between the start and the target.</summary>
    public bool isInactiveCircuitHit;

    /// <summary>A glass circuit was found between the start and the target.</summary>
    public bool isGlassCircuitInsideHit;

    /// <summary>The ray-cast result; no collider means nothing was hit.</summary>
    public RaycastHit2D hit;

    public bool AnyCircuitHit => isActiveCircuitHit || isInactiveCircuitHit;

    public bool DeadlyCircuitHit => isInactiveCircuitHit || isGlassCircuitInsideHit;

    public void deepClone(CircuitHit other)
    {
        isWeakCircuitHit = other.isWeakCircuitHit;
        isActiveCircuitHit = other.isActiveCircuitHit;
        isInactiveCircuitHit = other.isInactiveCircuitHit;
        isGlassCircuitInsideHit = other.isGlassCircuitInsideHit;
        hit = other.hit;
    }

    internal void ClearFlags()
    {
        isWeakCircuitHit = false;
        isActiveCircuitHit = false;
        isInactiveCircuitHit = false;
        isGlassCircuitInsideHit = false;
    }

    public override string ToString() =>
        $"active {isActiveCircuitHit}, weak {isWeakCircuitHit}, inactive {isInactiveCircuitHit}, glass inside {isGlassCircuitInsideHit}, {hit}";
}
