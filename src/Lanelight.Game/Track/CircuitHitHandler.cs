using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// Decides whether a sideways move reaches a circuit: short ray casts against the "Circuits" layer, classified
/// by circuit kind, looking through weak circuits and back for glass. Main thread only; the weak follow-up
/// shares one scratch record.
/// </summary>
public static class CircuitHitHandler
{
    public const float distanceOffset = 0.3f;
    public const float maxDistanceToSwitchLine = 1.5f;
    public const float extraHitOffset = 0.5f;
    public const float debugRayDuration = 2.5f;

    private const float MinDirectionLength = 0.00001f;

    public static readonly int circuitsLayerMask = CircuitLayers.Mask;

    /// <summary>The scratch record of the follow-up test behind a weak circuit.</summary>
    public static readonly CircuitHit additionalHit = new();

    /// <summary>The reach of a switch: the ray's offset plus its length.</summary>
    public static float getSwitchRadius() => distanceOffset + maxDistanceToSwitchLine;

    public static float getSwitchRadiusWithDeviationCorrection() => 1.7f;

    /// <summary>The plain test, looking through a weak circuit.</summary>
    public static void tryHittingCircuit(Vector3 startPosition, Vector2 direction, int prevCircuitGOId,
        int currentCircuitGOId, CircuitHit circuitHit, bool debug)
    {
        tryHittingCircuitInternal(startPosition, direction, prevCircuitGOId, currentCircuitGOId, circuitHit,
            Vector2.Zero, false, debug);
        if (circuitHit.isWeakCircuitHit) handleWeakCircuitHit(direction, prevCircuitGOId, currentCircuitGOId, circuitHit, debug);
    }

    /// <summary>The test for the player: widened sideways by half of <paramref name="hittingObjectRight"/> when nothing lies straight out.</summary>
    public static void tryHittingCircuitApproximately(Vector3 startPosition, Vector2 direction, int prevCircuitGOId,
        int currentCircuitGOId, CircuitHit circuitHit, Vector2 hittingObjectRight, bool debug)
    {
        tryHittingCircuitInternal(startPosition, direction, prevCircuitGOId, currentCircuitGOId, circuitHit,
            hittingObjectRight, true, debug);
        if (circuitHit.isWeakCircuitHit) handleWeakCircuitHit(direction, prevCircuitGOId, currentCircuitGOId, circuitHit, debug);
    }

    public static void tryHittingCircuitInternal(Vector3 startPosition, Vector2 direction, int prevCircuitGOId,
        int currentCircuitGOId, CircuitHit circuitHit, Vector2 hittingObjectRight, bool useApproximateHitHelper, bool debug)
    {
        var start = new Vector2(startPosition.X, startPosition.Y);
        var hit = hitOtherCircuit(start, direction, circuitsLayerMask, debug);

        bool widened = false;
        if (useApproximateHitHelper && !hit)
        {
            var side = hittingObjectRight * extraHitOffset;
            hit = hitOtherCircuit(start - side, direction, circuitsLayerMask, debug);
            if (!hit || isSameCircuitHit(hit, currentCircuitGOId))
                hit = hitOtherCircuit(start + side, direction, circuitsLayerMask, debug);
            widened = true;
        }

        circuitHit.ClearFlags();
        if (!hit || isSameCircuitHit(hit, currentCircuitGOId))
        {
            circuitHit.hit = hit;
            return;
        }

        var target = hit.Collider!.GameObject;
        string tag = target.Tag;
        bool deadly = tag is CircuitTags.InactiveCircuit or CircuitTags.GlassCircuit;
        bool weak = tag == CircuitTags.WeakCircuit;
        bool active = tag is CircuitTags.InversionCircuit or CircuitTags.WeakCircuit or CircuitTags.Circuit;

        // A widened test only helps onto a circuit: it must not kill, nor lead back where the avatar came from.
        if (widened && (deadly || target.InstanceId == prevCircuitGOId)) return;

        bool glassInside = false;
        if (active || deadly)
        {
            // Glass whose band holds the ray's origin is not reported forward; looking back from the target finds it.
            var back = hitOtherCircuit(hit.Point, -direction, circuitsLayerMask, debug);
            if (back && back.Collider!.GameObject.Tag == CircuitTags.GlassCircuit)
            {
                hit = back;
                active = false;
                weak = false;
                deadly = true;
                glassInside = true;
            }
        }

        circuitHit.isInactiveCircuitHit = deadly;
        circuitHit.isWeakCircuitHit = weak;
        circuitHit.isActiveCircuitHit = active;
        circuitHit.hit = hit;
        circuitHit.isGlassCircuitInsideHit = glassInside;
    }

    /// <summary>Looks on past a weak circuit: a circuit beyond it, within reach, is taken instead.</summary>
    public static void handleWeakCircuitHit(Vector2 direction, int prevCircuitGOId, int currentCircuitGOId,
        CircuitHit circuitHit, bool debug)
    {
        var from = new Vector3(circuitHit.hit.Point, 0f);
        tryHittingCircuitInternal(from, direction, prevCircuitGOId, currentCircuitGOId, additionalHit, Vector2.Zero, false, debug);
        if (additionalHit.AnyCircuitHit) circuitHit.deepClone(additionalHit);
    }

    /// <summary>One ray covering 0.3 to 1.8 units from the start along the direction.</summary>
    public static RaycastHit2D hitOtherCircuit(Vector2 startPosition, Vector2 direction, int layerMask, bool debug)
    {
        float length = direction.Length();
        var unit = length > MinDirectionLength ? direction / length : Vector2.Zero;
        var origin = startPosition + unit * distanceOffset;
        var world = World.Current;
        if (world == null) return default;
        return world.Physics.Raycast(origin, direction, maxDistanceToSwitchLine, layerMask);
    }

    public static bool isSameCircuitHit(RaycastHit2D hit, int currentCircuitGOId) =>
        hit.Collider != null && hit.Collider.GameObject.InstanceId == currentCircuitGOId;
}
