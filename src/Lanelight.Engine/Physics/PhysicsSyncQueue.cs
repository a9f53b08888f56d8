namespace Lanelight.Engine;

/// <summary>
/// What the physics must look at again before its next step or query: the transforms (carrying colliders or bodies)
/// that moved, and the colliders and bodies that asked for it (new, reshaped, to be re-attached, simulated again).
/// A sync visits these alone, so its cost follows what changed, not how many colliders there are. They are handed
/// out in registry order, the order a walk over every collider would visit them in, so the physics engine is told
/// of them in the same order as before (its contacts, and so the trigger hooks, come out in the same order).
/// </summary>
internal sealed class PhysicsSyncQueue
{
    private static readonly Comparison<Collider2D> ColliderOrder = static (a, b) => a.RegistryIndex.CompareTo(b.RegistryIndex);

    /// <summary>Bodies in registry order.</summary>
    internal static readonly Comparison<Rigidbody2D> BodyOrder = static (a, b) => a.RegistryIndex.CompareTo(b.RegistryIndex);

    private readonly List<Transform> _moved;
    private readonly List<Collider2D> _colliders;
    private readonly List<Rigidbody2D> _bodies;

    /// <param name="colliders">Room for the colliders (and the moved transforms) one sync may look at.</param>
    /// <param name="bodies">Room for the bodies one sync may look at.</param>
    public PhysicsSyncQueue(int colliders, int bodies)
    {
        _moved = new List<Transform>(colliders);
        _colliders = new List<Collider2D>(colliders);
        _bodies = new List<Rigidbody2D>(bodies);
    }

    /// <summary>Moved transforms waiting; for tests.</summary>
    public int MovedCount => _moved.Count;

    public bool IsEmpty => _moved.Count == 0 && _colliders.Count == 0 && _bodies.Count == 0;

    /// <summary>A transform with physics on it moved (or an ancestor did).</summary>
    public void Moved(Transform t)
    {
        t.PhysicsMoveQueued = true;
        _moved.Add(t);
    }

    public void Add(Collider2D collider)
    {
        if (collider.SyncQueued) return;
        collider.SyncQueued = true;
        _colliders.Add(collider);
    }

    public void Add(Rigidbody2D body)
    {
        if (body.SyncQueued) return;
        body.SyncQueued = true;
        _bodies.Add(body);
    }

    /// <summary>
    /// Turns the moved transforms into the colliders and bodies on them that <paramref name="owner"/> keeps. Bodies set
    /// aside, and the shapes they carry, are left out: they catch up when they are simulated again (they are queued
    /// then), so a pool of bodies riding on a moving object costs nothing while it waits.
    /// </summary>
    public void TakeMoved(Physics2D owner)
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.PhysicsMoveQueued = false;
            var components = t.GameObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Collider2D collider)
                {
                    if (collider.Owner == owner && !collider.WaitsForItsBody) Add(collider);
                }
                else if (components[c] is Rigidbody2D { Simulated: true } body && body.Owner == owner) Add(body);
            }
        }
        _moved.Clear();
    }

    /// <summary>The queued bodies in registry order; <see cref="ClearBodies"/> once they are done.</summary>
    public List<Rigidbody2D> SortedBodies()
    {
        if (_bodies.Count > 1) _bodies.Sort(BodyOrder);
        return _bodies;
    }

    public void ClearBodies()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncQueued = false;
        _bodies.Clear();
    }

    /// <summary>The queued colliders in registry order; <see cref="ClearColliders"/> once they are done.</summary>
    public List<Collider2D> SortedColliders()
    {
        if (_colliders.Count > 1) _colliders.Sort(ColliderOrder);
        return _colliders;
    }

    public void ClearColliders()
    {
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncQueued = false;
        _colliders.Clear();
    }
}
