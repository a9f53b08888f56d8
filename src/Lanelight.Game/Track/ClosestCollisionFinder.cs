/*
 * Queries the current world's physics for colliders overlapping a circle, skips those without a
 * Circuit, and keeps the one whose closest point lies nearest the centre. The two single-result
 * methods each run that whole search. Searches on one instance share and refill its buffer, so
 * they must not overlap.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>Finds the circuit nearest to a point within a circle, and the nearest point on it.</summary>
public sealed class ClosestCollisionFinder
{
    /// <summary>
    /// Only distances below 2^31 can win; otherwise both results stay null.
    /// </summary>
    private const float StartingBound = 2147483648f;

    private Collider2D[] _overlaps = new Collider2D[64];

    public (GameObject? circuit, Vector2? point) getClosestCircuitAndPoint(Vector2 centre, float radius)
    {
        var world = World.Current;
        if (world == null) return (null, null);
        int count = world.Physics.OverlapCircleNonAlloc(centre, radius, _overlaps, Physics2D.AllLayers);
        // A full buffer may have left colliders out: grow it and ask again.
        while (count == _overlaps.Length)
        {
            // Exactly 64 hits also count as full: the buffer doubles to 128 and the query refills
            // it.
            _overlaps = new Collider2D[_overlaps.Length * 2];
            count = world.Physics.OverlapCircleNonAlloc(centre, radius, _overlaps, Physics2D.AllLayers);
        }

        GameObject? best = null;
        Vector2? bestPoint = null;
        float bestDistance = StartingBound;
        for (int i = 0; i < count; i++)
        {
            var collider = _overlaps[i];
            // Clearing the slot keeps the buffer from holding colliders alive between searches.
            _overlaps[i] = null!;
            if (!isCircuit(collider.GameObject)) continue;
            var point = collider.ClosestPoint(centre);
            float distance = Vector2.Distance(point, centre);
            // Strictly less, so on a tie the earlier overlap stays.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = collider.GameObject;
                bestPoint = point;
            }
        }
        return (best, bestPoint);
    }

    public GameObject? getClosestCircuit(Vector2 centre, float radius) => getClosestCircuitAndPoint(centre, radius).circuit;

    public Vector2? getPointOnClosestCircuit(Vector2 centre, float radius) => getClosestCircuitAndPoint(centre, radius).point;

    public bool isCircuit(GameObject? obj) => obj != null && obj.GetComponent<Circuit>() != null;
}
