using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Vector2 = System.Numerics.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// The world's 2D physics: bodies, colliders, queries and trigger contacts, over one physics-engine world.
/// Colliders and bodies follow their transforms: anything game code moved is brought up to date before each
/// step and before each query. Steps, contact delivery and the queries that fill a caller's buffer allocate
/// nothing once warmed up.
/// </summary>
public sealed class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Rays cast without a length stop here.</summary>
    public const float MaxRayDistance = 100_000f;

    private readonly World _world;
    private readonly AWorld _aether;
    private readonly List<Collider2D> _colliders = new(PrimedColliders);
    private readonly List<Rigidbody2D> _bodies = [];
    // Bodies and fixtures taken away are kept and made again: colliders switched on, off and on again, and level
    // parts streamed one after another, then cost the physics engine nothing new.
    private readonly BodyPool _bodyPool;
    private readonly FixturePool _fixturePool = new();
    private readonly ShapeBuilder _shapes;
    private readonly Stack<StaticBodyGroup> _spareGroups = new(BodyPool.MaxSpare);
    private readonly TriggerContacts _triggers = new();
    // A part switched on, or put in its place, has all its colliders looked at in one sync.
    private readonly PhysicsSyncQueue _toSync = new(PrimedColliders, PrimedBodies);
    // The bodies a step can move (not static, or given a place to move to), in registry order when not stale.
    private readonly List<Rigidbody2D> _steppedBodies = new(PrimedBodies);
    private bool _steppedOrderStale;
    private readonly int[] _layerCollisionMasks = new int[32];
    private bool _batchingMoves;
    private Body? _lastPlacedBody;
    private int _queryStamp;

    // Cached callbacks and the state of the query in flight (queries never nest).
    private readonly RayCastReportFixtureDelegate _closestRayCallback;
    private readonly RayCastReportFixtureDelegate _allRaysCallback;
    private readonly QueryReportFixtureDelegate _circleCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private readonly QueryReportFixtureDelegate _wakeCallback;
    private int _queryMask;
    private float _queryLength;
    private RaycastHit2D _closestHit;
    private RaycastHit2D[]? _hitArray;
    private List<RaycastHit2D>? _hitList;
    private int _hitCount;
    private Vector2 _queryPoint;
    private float _queryRadius;
    private Collider2D[]? _colliderResults;
    private int _colliderCount;
    private Collider2D? _nearestCollider;
    private float _nearestDistance;

    internal Physics2D(World world)
    {
        _world = world;
        _aether = new AWorld(new AVector2(0f, -9.81f));
        _bodyPool = new BodyPool(_aether);
        _shapes = new ShapeBuilder(_fixturePool);
        Array.Fill(_layerCollisionMasks, AllLayers);
        _aether.ContactManager.ContactFilter = LayersCollide;
        _aether.ContactManager.PreSolve = KeepTriggersFromPushing;
        _closestRayCallback = OnClosestRayHit;
        _allRaysCallback = OnAnyRayHit;
        _circleCallback = OnCircleCandidate;
        _pointCallback = OnPointCandidate;
        _wakeCallback = OnWakeCandidate;
        PrimeForCrowds(PrimedContacts);
    }

    /// <summary>Contacts made, and handed back to the engine's pool, when the world is created; room for as many touching pairs.</summary>
    internal const int PrimedContacts = 256;

    /// <summary>Bodies the solver has room for from the start (a busy track has about a hundred).</summary>
    internal const int PrimedBodies = 512;

    /// <summary>Colliders there is room for from the start: three large parts' circuits and collectables.</summary>
    internal const int PrimedColliders = 4096;

    /// <summary>
    /// The physics engine keeps finished contacts for reuse and its solver's lists from step to step, but grows them
    /// whenever more contacts or bodies exist at once than ever before: in a long run that happens now and then, in
    /// the middle of steady play. Grown this far up front (the contacts by touching that many once), they are not.
    /// </summary>
    private const int PairListers = 4;

    private void PrimeForCrowds(int count)
    {
        var probe = _aether.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic);
        var crowd = _aether.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        // Small circles on a grid under one big one: each overlaps the big one only, so the engine's list of
        // candidate pairs stays as short as the contacts wanted (overlapping each other, it would grow to the square).
        const int row = 16;
        float half = (row - 1) * 0.5f;
        probe.CreateCircle(row * 0.5f, 1f);
        for (int i = 0; i < count; i++) crowd.CreateCircle(0.1f, 1f, new AVector2(i % row - half, i / row % row - half));
        // The engine's list of candidate pairs grows too when a step's moves overlap more shapes than ever (the
        // avatar's sweep through a dense field of coins and lines). Shapes of one body make candidate pairs but
        // never contacts: a few large ones over the crowd fill that list past anything a part asks for.
        for (int i = 0; i < PairListers; i++) crowd.CreateCircle(row, 1f);
        _aether.Step(0f);
        // Taking one shape off a body first happens when a level part is unloaded, in the middle of play; done
        // here once, its code is compiled before the first frame.
        probe.Remove(probe.FixtureList[0]);
        _aether.Remove(probe);
        _aether.Remove(crowd);
        // The solver's lists are sized by the whole world's bodies and contacts at each step; size them now.
        _aether.Island.Reset(PrimedBodies, count, 0, _aether.ContactManager);
    }

    public Vector2 Gravity
    {
        get => _aether.Gravity.ToNumerics();
        set => _aether.Gravity = value.ToAether();
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Live colliders; for tests and diagnostics.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Transforms whose move waits for the next sync; for tests.</summary>
    internal int QueuedMoveCount => _toSync.MovedCount;

    /// <summary>Bodies in the physics engine's world (what its step walks); for tests and diagnostics.</summary>
    internal int EngineBodyCount => _aether.BodyList.Count;

    /// <summary>Engine bodies and fixtures kept for the next colliders; for tests and diagnostics.</summary>
    internal (int Bodies, int Fixtures) PooledCount => (_bodyPool.Count, _fixturePool.Count);

    /// <summary>The physics engine's world underneath; for tests and diagnostics.</summary>
    internal AWorld Engine => _aether;

    // ---- layer collision matrix -------------------------------------------------------------------------

    /// <summary>Stops (or restores) contacts between two layers. Contacts already made run until they part.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= 32) throw new ArgumentOutOfRangeException(nameof(layerB));
        if (ignore)
        {
            _layerCollisionMasks[layerA] &= ~(1 << layerB);
            _layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisionMasks[layerA] |= 1 << layerB;
            _layerCollisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !GetLayerCollision(layerA, layerB);

    internal bool GetLayerCollision(int layerA, int layerB) =>
        (uint)layerA >= 32 || (uint)layerB >= 32 || (_layerCollisionMasks[layerA] & (1 << layerB)) != 0;

    private bool LayersCollide(Fixture a, Fixture b) =>
        a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || GetLayerCollision(ca.GameObject.Layer, cb.GameObject.Layer);

    /// <summary>
    /// Trigger shapes are ordinary (non-sensor) fixtures whose contacts are switched off before they are solved:
    /// the engine's sensor overlap test allocates on every step, its contact manifolds do not. Touching is then
    /// read from the contacts after the step.
    /// </summary>
    private static void KeepTriggersFromPushing(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { IsTrigger: true } || contact.FixtureB.Tag is Collider2D { IsTrigger: true })
            contact.Enabled = false;
    }

    // ---- the step ---------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        SyncTransforms();
        var gravity = Gravity;
        // A static body left where it is never moves in a step: only the others are prepared and read back.
        var stepped = SteppedBodies();
        for (int i = 0; i < stepped.Count; i++)
            if (stepped[i] is { Simulated: true, MovesInStep: true } body) body.BeforeStep(dt, gravity);
        _aether.Step(dt);
        for (int i = 0; i < stepped.Count; i++)
            if (stepped[i] is { Simulated: true, MovesInStep: true } body) body.AfterStep();
        _triggers.Collect(_aether.ContactList, this);
    }

    /// <summary>
    /// A body may have started or stopped moving in steps (its type changed, or it was given a place to move to), or
    /// been set aside: one that now needs a physics-engine body of its own is given one.
    /// </summary>
    internal void NoteNeeds(Rigidbody2D rigidbody)
    {
        if (rigidbody.Owner != this) return;
        UpdateParked(rigidbody);
        var carried = rigidbody.AttachedColliders;
        for (int i = 0; i < carried.Count; i++) UpdateParked(carried[i]);
        if (rigidbody.Body == null && rigidbody.NeedsEngineBody)
        {
            CreateEngineBody(rigidbody);
            // Its colliders leave the shared static body for it.
            MarkForReattach(rigidbody.Transform);
        }
        if (rigidbody.InSteppedList || !rigidbody.MovesInStep) return;
        rigidbody.InSteppedList = true;
        _steppedBodies.Add(rigidbody);
        _steppedOrderStale = true;
    }

    /// <summary>
    /// The bodies this step can move, in registry order (the order a walk over every body would prepare and read
    /// them back in); those that stopped moving or left since the last step are dropped first.
    /// </summary>
    private List<Rigidbody2D> SteppedBodies()
    {
        int kept = 0;
        for (int i = 0; i < _steppedBodies.Count; i++)
        {
            var body = _steppedBodies[i];
            if (body.Owner == this && body.MovesInStep) _steppedBodies[kept++] = body;
            else body.InSteppedList = false;
        }
        if (kept < _steppedBodies.Count) _steppedBodies.RemoveRange(kept, _steppedBodies.Count - kept);
        if (_steppedOrderStale)
        {
            if (_steppedBodies.Count > 1) _steppedBodies.Sort(PhysicsSyncQueue.BodyOrder);
            _steppedOrderStale = false;
        }
        return _steppedBodies;
    }

    /// <summary>Delivers the trigger enters and exits the last step found.</summary>
    internal void DispatchContacts() => _triggers.Dispatch();

    // ---- registration -----------------------------------------------------------------------------------

    internal void Register(Collider2D collider)
    {
        if (collider.Owner != null) return;
        collider.Owner = this;
        collider.RegistryIndex = _colliders.Count;
        collider.ShapeDirty = true;
        collider.NeedsReattach = true;
        collider.SyncedChangeCount = -1;
        _colliders.Add(collider);
        collider.Transform.PhysicsMembers++;
        _toSync.Add(collider);
    }

    internal void Unregister(Collider2D collider)
    {
        if (collider.Owner != this) return;
        RemoveFixtures(collider);
        Attach(collider, null);
        LeaveStaticGroup(collider);
        RemoveAt(_colliders, collider.RegistryIndex, static (c, i) => c.RegistryIndex = i);
        collider.RegistryIndex = -1;
        collider.Owner = null;
        collider.Transform.PhysicsMembers--;
        UpdateParked(collider);
    }

    internal void Register(Rigidbody2D rigidbody)
    {
        if (rigidbody.Owner != null) return;
        // A static body lying still needs no engine body (see Rigidbody2D): its colliders go on the shared static one.
        if (rigidbody.NeedsEngineBody) CreateEngineBody(rigidbody);
        rigidbody.Owner = this;
        rigidbody.RegistryIndex = _bodies.Count;
        _bodies.Add(rigidbody);
        rigidbody.Transform.PhysicsMembers++;
        NoteNeeds(rigidbody);
        // Only the colliders on its object and below can come to be carried by it.
        MarkForReattach(rigidbody.Transform);
    }

    private void CreateEngineBody(Rigidbody2D rigidbody)
    {
        AetherConvert.RigidPose(AetherConvert.ToAffine2D(rigidbody.Transform.LocalToWorldMatrix), out var position, out float angle);
        rigidbody.CreateBody(_bodyPool, position, angle);
        rigidbody.SyncedChangeCount = rigidbody.Transform.ChangeCount;
    }

    private void MarkForReattach(Transform t)
    {
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D collider && collider.Owner == this)
            {
                collider.NeedsReattach = true;
                _toSync.Add(collider);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) MarkForReattach(children[i]);
    }

    /// <summary>Notes which body carries the collider, on both sides.</summary>
    private static void Attach(Collider2D collider, Rigidbody2D? rigidbody)
    {
        if (collider.Attached == rigidbody) return;
        collider.Attached?.AttachedColliders.Remove(collider);
        collider.Attached = rigidbody;
        rigidbody?.AttachedColliders.Add(collider);
        UpdateParked(collider);
    }

    /// <summary>
    /// A body set aside and the colliders it carries do not follow their transforms until it is simulated again (it
    /// queues them then), so their transforms stop reporting moves for them: the sweep bodies parked on the avatar
    /// would otherwise send two dozen transforms to every sync as it moves.
    /// </summary>
    private static void UpdateParked(Collider2D collider)
    {
        bool parked = collider.Owner != null && collider.Attached is { Simulated: false };
        if (parked == collider.Parked) return;
        collider.Parked = parked;
        collider.Transform.ParkedPhysicsMembers += parked ? 1 : -1;
    }

    private static void UpdateParked(Rigidbody2D rigidbody)
    {
        bool parked = rigidbody.Owner != null && !rigidbody.Simulated;
        if (parked == rigidbody.Parked) return;
        rigidbody.Parked = parked;
        rigidbody.Transform.ParkedPhysicsMembers += parked ? 1 : -1;
    }

    internal void Unregister(Rigidbody2D rigidbody)
    {
        if (rigidbody.Owner != this) return;
        var body = rigidbody.Body;
        // The colliders it carried fall back to static bodies (or another rigidbody) at the next sync.
        var carried = rigidbody.AttachedColliders;
        for (int i = carried.Count - 1; i >= 0; i--)
        {
            var c = carried[i];
            RemoveFixtures(c);
            c.Attached = null;
            UpdateParked(c);
            c.ShapeDirty = true;
            c.NeedsReattach = true;
            _toSync.Add(c);
        }
        carried.Clear();
        rigidbody.ForgetBody();
        if (body != null) _bodyPool.Remove(body);
        RemoveAt(_bodies, rigidbody.RegistryIndex, static (b, i) => b.RegistryIndex = i);
        rigidbody.RegistryIndex = -1;
        rigidbody.Owner = null;
        rigidbody.Transform.PhysicsMembers--;
        UpdateParked(rigidbody);
        // Another body took its place in the registry: the stepped bodies' order is looked at again.
        _steppedOrderStale = true;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- keeping shapes on their transforms ---------------------------------------------------------------

    /// <summary>
    /// Brings every simulated body and collider up to date with its transform (done before each step and query):
    /// those that moved or asked to be looked at again since the last time, the others being up to date already.
    /// </summary>
    public void SyncTransforms()
    {
        if (_toSync.IsEmpty) return;
        _batchingMoves = true;
        try
        {
            _toSync.TakeMoved(this);
            var bodies = _toSync.SortedBodies();
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i] is { Simulated: true } body && body.Owner == this) SyncBody(body);
            _toSync.ClearBodies();
            var colliders = _toSync.SortedColliders();
            for (int i = 0; i < colliders.Count; i++)
            {
                var collider = colliders[i];
                // Shapes on a body set aside catch up when it is simulated again (it queues them then).
                if (collider.WaitsForItsBody) continue;
                Sync(collider);
            }
            _toSync.ClearColliders();
        }
        finally
        {
            _batchingMoves = false;
            FindContactsOfMovedBodies();
        }
    }

    /// <summary>
    /// Puts a body at a pose. The physics engine looks for the new contacts of every shape moved so far each time a
    /// body is put somewhere; a sync of all transforms moves many bodies (the avatar's sweep alone two dozen per
    /// step), so it puts them without that look and has it done once, after the last.
    /// </summary>
    private void PlaceBody(Body body, Vector2 position, float angle)
    {
        var at = position.ToAether();
        if (!_batchingMoves)
        {
            body.SetTransform(at, angle);
            return;
        }
        body.SetTransformIgnoreContacts(ref at, angle);
        _lastPlacedBody = body;
    }

    private void FindContactsOfMovedBodies()
    {
        var body = _lastPlacedBody;
        _lastPlacedBody = null;
        // Putting the last body where it already is makes the engine's one look for new contacts.
        if (body?.World != null) body.SetTransform(body.Position, body.Rotation);
    }

    /// <summary>A transform with colliders or bodies on it moved: they are looked at in the next sync.</summary>
    internal void NoteMoved(Transform t) => _toSync.Moved(t);

    /// <summary>The collider's shape changed: it is rebuilt in the next sync.</summary>
    internal void NoteReshaped(Collider2D collider)
    {
        if (collider.Owner == this) _toSync.Add(collider);
    }

    /// <summary>A body set aside is simulated again: it and the shapes it carries catch up with their transforms.</summary>
    internal void NoteSimulatedAgain(Rigidbody2D rigidbody)
    {
        if (rigidbody.Owner != this) return;
        _toSync.Add(rigidbody);
        var carried = rigidbody.AttachedColliders;
        for (int i = 0; i < carried.Count; i++) _toSync.Add(carried[i]);
    }

    internal void SyncBody(Rigidbody2D rigidbody)
    {
        var body = rigidbody.Body;
        if (body == null) return;
        var t = rigidbody.Transform;
        if (t.ChangeCount == rigidbody.SyncedChangeCount) return;
        AetherConvert.RigidPose(AetherConvert.ToAffine2D(t.LocalToWorldMatrix), out var position, out float angle);
        PlaceBody(body, position, angle);
        // A body put somewhere by game code must look for contacts there, asleep or not.
        if (rigidbody.BodyType != RigidbodyType2D.Static) body.Awake = true;
        rigidbody.Pose = AetherConvert.PoseMatrix(position, angle);
        rigidbody.SyncedChangeCount = t.ChangeCount;
    }

    internal void Sync(Collider2D collider)
    {
        if (collider.Owner != this) return;
        var t = collider.Transform;
        bool moved = t.ChangeCount != collider.SyncedChangeCount;
        bool reattach = collider.NeedsReattach;
        if (!moved && !reattach && !collider.ShapeDirty) return;

        var rigidbody = moved || reattach ? FindRigidbody(collider.GameObject) : collider.Attached;
        if (rigidbody != collider.Attached)
        {
            RemoveFixtures(collider);
            Attach(collider, rigidbody);
        }

        Body host;
        Matrix3x2 hostPose;
        Matrix3x2 shapeSpace;
        bool staticMoved = false;
        bool onSharedBody = rigidbody?.Body == null;
        if (onSharedBody)
        {
            var group = JoinStaticGroup(collider, t.Root, ofLyingBodies: rigidbody != null);
            hostPose = group.Pose;
            host = group.Body;
            shapeSpace = ShapeSpaceUnder(t, group.Root, hostPose);
            staticMoved = moved;
        }
        else
        {
            if (collider.StaticGroup != null)
            {
                RemoveFixtures(collider);
                LeaveStaticGroup(collider);
            }
            SyncBody(rigidbody!);
            hostPose = rigidbody!.Pose;
            host = rigidbody.Body!;
            shapeSpace = ShapeSpaceUnder(t, rigidbody.Transform, hostPose);
        }

        bool rebuilt = false;
        if (collider.ShapeDirty || collider.Host != host || !AetherConvert.NearlyEqual(shapeSpace, collider.BuiltShapeSpace))
        {
            Rebuild(collider, host, shapeSpace, massless: onSharedBody);
            rebuilt = true;
        }
        collider.SyncedChangeCount = t.ChangeCount;
        collider.NeedsReattach = false;
        if (onSharedBody && (staticMoved || rebuilt)) WakeBodiesUnder(collider);
    }

    /// <summary>
    /// The static colliders under one root object (a level part's circuits, say) share one static body at the root's
    /// pose, their shapes placed on it from the transforms in between: the physics engine walks all its bodies several
    /// times a step, and a body per circuit made a large part cost that much more. A root put somewhere moves the one
    /// body. Up to date with the root's pose when returned.
    /// The shapes of static bodies lying still (a part's collectables) have a shared body of their own beside it: the
    /// engine looks for a shape to take away through all the shapes of its body, and collectables come and go one by
    /// one among a part's hundreds of circuit shapes.
    /// </summary>
    private StaticBodyGroup JoinStaticGroup(Collider2D collider, Transform root, bool ofLyingBodies)
    {
        if (collider.StaticGroup is { } current && (current.Root != root || current.OfLyingBodies != ofLyingBodies))
        {
            RemoveFixtures(collider);
            LeaveStaticGroup(collider);
        }
        var group = ofLyingBodies ? root.LyingBodiesGroup : root.StaticGroup;
        if (group == null || group.Body.World == null)
        {
            AetherConvert.RigidPose(AetherConvert.ToAffine2D(root.LocalToWorldMatrix), out var position, out float angle);
            if (!_spareGroups.TryPop(out group)) group = new StaticBodyGroup();
            group.Root = root;
            group.Body = _bodyPool.Create(position.ToAether(), angle, BodyType.Static);
            group.Pose = AetherConvert.PoseMatrix(position, angle);
            group.SyncedChangeCount = root.ChangeCount;
            group.OfLyingBodies = ofLyingBodies;
            if (ofLyingBodies) root.LyingBodiesGroup = group;
            else root.StaticGroup = group;
        }
        else if (group.SyncedChangeCount != root.ChangeCount)
        {
            AetherConvert.RigidPose(AetherConvert.ToAffine2D(root.LocalToWorldMatrix), out var position, out float angle);
            PlaceBody(group.Body, position, angle);
            group.Pose = AetherConvert.PoseMatrix(position, angle);
            group.SyncedChangeCount = root.ChangeCount;
        }
        if (collider.StaticGroup != group)
        {
            collider.StaticGroup = group;
            group.Members++;
        }
        return group;
    }

    /// <summary>The collider no longer sits on its group's body; the last one to leave takes the body away.</summary>
    private void LeaveStaticGroup(Collider2D collider)
    {
        var group = collider.StaticGroup;
        if (group == null) return;
        collider.StaticGroup = null;
        if (--group.Members > 0) return;
        if (group.Body.World != null) _bodyPool.Remove(group.Body);
        if (group.Root.StaticGroup == group) group.Root.StaticGroup = null;
        if (group.Root.LyingBodiesGroup == group) group.Root.LyingBodiesGroup = null;
        // Nothing points at it any more: the next root to need one takes it.
        group.Root = null!;
        group.Body = null!;
        if (_spareGroups.Count < BodyPool.MaxSpare) _spareGroups.Push(group);
    }

    /// <summary>
    /// Where a collider's shape lies on the body that carries it, from the transforms in between: far from the origin
    /// world positions round off, and a difference of two of them would change from step to step and rebuild the
    /// shapes for nothing.
    /// </summary>
    private static Matrix3x2 ShapeSpaceUnder(Transform collider, Transform body, in Matrix3x2 bodyPose)
    {
        var chain = Matrix3x2.Identity;
        for (var t = collider; t != null && t != body; t = t.Parent) chain *= AetherConvert.LocalAffine2D(t);
        return chain * AetherConvert.WithoutPose(AetherConvert.ToAffine2D(body.LocalToWorldMatrix), bodyPose);
    }

    private static Rigidbody2D? FindRigidbody(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D { Owner: not null } rb) return rb;
        }
        return null;
    }

    /// <param name="massless">
    /// Shapes for a shared static body, which never moves by force: the engine sums the mass of all its shapes each time
    /// one is added (hundreds, on a large part's body), and skips the shapes without any.
    /// </param>
    private void Rebuild(Collider2D collider, Body host, in Matrix3x2 shapeSpace, bool massless)
    {
        RemoveFixtures(collider);
        _shapes.Clear();
        try
        {
            collider.BuildShapes(shapeSpace, _shapes);
        }
        catch (Exception e)
        {
            Log.Error($"Collider {collider.GetType().Name} on '{collider.Name}' could not build its shape: {e.Message}");
            _shapes.Discard();
        }
        var built = _shapes.Built;
        collider.Fixtures.EnsureCapacity(built.Count);
        for (int i = 0; i < built.Count; i++)
        {
            var fixture = built[i];
            if (massless) fixture.Shape.Density = 0f;
            host.Add(fixture);
            fixture.Tag = collider;
            collider.Fixtures.Add(fixture);
        }
        _shapes.Clear();
        collider.Host = host;
        collider.BuiltShapeSpace = shapeSpace;
        collider.ShapeDirty = false;
    }

    private void RemoveFixtures(Collider2D collider)
    {
        var host = collider.Host;
        var fixtures = collider.Fixtures;
        if (host != null && host.World != null)
            for (int i = 0; i < fixtures.Count; i++)
            {
                host.Remove(fixtures[i]);
                _fixturePool.Return(fixtures[i]);
            }
        fixtures.Clear();
        collider.Host = null;
    }

    /// <summary>
    /// Resting bodies make no new contacts, so a static collider moved onto one (a zone, a level part put in
    /// place) wakes the bodies it now covers.
    /// </summary>
    private void WakeBodiesUnder(Collider2D collider)
    {
        if (collider.Fixtures.Count == 0) return;
        var bounds = ColliderGeometry.Bounds(collider);
        var aabb = new AABB(bounds.Min.ToAether(), bounds.Max.ToAether());
        _aether.QueryAABB(_wakeCallback, ref aabb);
    }

    private bool OnWakeCandidate(Fixture fixture)
    {
        var body = fixture.Body;
        if (body.BodyType == BodyType.Dynamic && !body.Awake) body.Awake = true;
        return true;
    }

    // ---- ray casts --------------------------------------------------------------------------------------

    /// <summary>The closest collider on the layers of <paramref name="layerMask"/> along the ray, or an empty hit.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        if (!PrepareRay(origin, direction, ref distance, out var end)) return default;
        _queryMask = layerMask;
        _queryLength = distance;
        _closestHit = default;
        _aether.RayCast(_closestRayCallback, origin.ToAether(), end.ToAether());
        var hit = _closestHit;
        _closestHit = default;
        return hit;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders along the ray, one hit each, nearest first; when there
    /// are more than fit, the nearest are kept. Returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(origin, direction, ref distance, out var end)) return 0;
        _queryMask = layerMask;
        _queryLength = distance;
        _hitArray = results;
        _hitCount = 0;
        try
        {
            _aether.RayCast(_allRaysCallback, origin.ToAether(), end.ToAether());
        }
        finally
        {
            _hitArray = null;
        }
        SortByFraction(results, _hitCount);
        return _hitCount;
    }

    /// <summary>Clears <paramref name="results"/> and adds every collider along the ray, one hit each, nearest first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, direction, ref distance, out var end)) return 0;
        _queryMask = layerMask;
        _queryLength = distance;
        _hitList = results;
        try
        {
            _aether.RayCast(_allRaysCallback, origin.ToAether(), end.ToAether());
        }
        finally
        {
            _hitList = null;
        }
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            for (; j >= 0 && results[j].Fraction > item.Fraction; j--) results[j + 1] = results[j];
            results[j + 1] = item;
        }
        return results.Count;
    }

    private bool PrepareRay(Vector2 origin, Vector2 direction, ref float distance, out Vector2 end)
    {
        end = origin;
        float length = direction.Length();
        if (!(length > Mathf.Epsilon) || !(distance > 0f) || float.IsNaN(origin.X) || float.IsNaN(origin.Y)) return false;
        if (distance > MaxRayDistance) distance = MaxRayDistance;
        SyncTransforms();
        end = origin + direction / length * distance;
        return true;
    }

    private bool Accepts(Collider2D collider, int layerMask) =>
        (layerMask & (1 << collider.GameObject.Layer)) != 0 && (QueriesHitTriggers || !collider.IsTrigger);

    private float OnClosestRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider || !Accepts(collider, _queryMask)) return -1f;
        _closestHit = new RaycastHit2D(collider, point.ToNumerics(), normal.ToNumerics(), fraction * _queryLength, fraction);
        return fraction; // only nearer hits from here on
    }

    private float OnAnyRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider || !Accepts(collider, _queryMask)) return -1f;
        var hit = new RaycastHit2D(collider, point.ToNumerics(), normal.ToNumerics(), fraction * _queryLength, fraction);
        if (_hitList != null) AddHit(_hitList, hit);
        else AddHit(_hitArray!, ref _hitCount, hit);
        return 1f;
    }

    /// <summary>One hit per collider (a polyline meets a ray once per segment): the nearest is kept.</summary>
    private static void AddHit(List<RaycastHit2D> hits, in RaycastHit2D hit)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider != hit.Collider) continue;
            if (hit.Fraction < hits[i].Fraction) hits[i] = hit;
            return;
        }
        hits.Add(hit);
    }

    private static void AddHit(RaycastHit2D[] hits, ref int count, in RaycastHit2D hit)
    {
        int farthest = -1;
        for (int i = 0; i < count; i++)
        {
            if (hits[i].Collider == hit.Collider)
            {
                if (hit.Fraction < hits[i].Fraction) hits[i] = hit;
                return;
            }
            if (farthest < 0 || hits[i].Fraction > hits[farthest].Fraction) farthest = i;
        }
        if (count < hits.Length) hits[count++] = hit;
        else if (farthest >= 0 && hit.Fraction < hits[farthest].Fraction) hits[farthest] = hit;
    }

    private static void SortByFraction(RaycastHit2D[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            for (; j >= 0 && hits[j].Fraction > item.Fraction; j--) hits[j + 1] = hits[j];
            hits[j + 1] = item;
        }
    }

    // ---- overlaps and nearest points --------------------------------------------------------------------

    /// <summary>The collider nearest to <paramref name="point"/> among those overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        if (!BeginCircleQuery(point, radius, layerMask, null)) return null;
        var nearest = _nearestCollider;
        _nearestCollider = null;
        return nearest;
    }

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the circle (as many as fit); returns how many.</summary>
    public int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        try
        {
            if (!BeginCircleQuery(point, radius, layerMask, results)) return 0;
            return _colliderCount;
        }
        finally
        {
            _colliderResults = null;
            _nearestCollider = null;
        }
    }

    private bool BeginCircleQuery(Vector2 point, float radius, int layerMask, Collider2D[]? results)
    {
        if (!(radius >= 0f) || float.IsNaN(point.X) || float.IsNaN(point.Y)) return false;
        SyncTransforms();
        _queryPoint = point;
        _queryRadius = radius;
        _queryMask = layerMask;
        _queryStamp++;
        _colliderResults = results;
        _colliderCount = 0;
        _nearestCollider = null;
        _nearestDistance = float.PositiveInfinity;
        var aabb = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        _aether.QueryAABB(_circleCallback, ref aabb);
        return true;
    }

    private bool OnCircleCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D collider || collider.QueryStamp == _queryStamp) return true;
        // The whole collider is decided at its first piece the broad phase reports.
        collider.QueryStamp = _queryStamp;
        if (!Accepts(collider, _queryMask)) return true;
        ColliderGeometry.ClosestPoint(collider, _queryPoint, out float distance);
        if (distance > _queryRadius) return true;
        if (distance < _nearestDistance)
        {
            _nearestDistance = distance;
            _nearestCollider = collider;
        }
        if (_colliderResults == null) return true;
        _colliderResults[_colliderCount++] = collider;
        return _colliderCount < _colliderResults.Length;
    }

    /// <summary>A collider whose area holds the point (edges have none), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        if (float.IsNaN(point.X) || float.IsNaN(point.Y)) return null;
        SyncTransforms();
        _queryPoint = point;
        _queryMask = layerMask;
        _nearestCollider = null;
        var p = point.ToAether();
        var aabb = new AABB(p, p);
        _aether.QueryAABB(_pointCallback, ref aabb);
        var found = _nearestCollider;
        _nearestCollider = null;
        return found;
    }

    private bool OnPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D collider || !Accepts(collider, _queryMask)) return true;
        var p = _queryPoint.ToAether();
        if (!fixture.TestPoint(ref p)) return true;
        _nearestCollider = collider;
        return false;
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point, Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.ClosestPoint(point);
    }
}

/// <summary>The one static body the static colliders under a root object share (see Physics2D.JoinStaticGroup).</summary>
internal sealed class StaticBodyGroup
{
    public Transform Root = null!;
    public Body Body = null!;
    public Matrix3x2 Pose;
    public int SyncedChangeCount;
    public int Members;
    /// <summary>Carries the shapes of static bodies lying still, not those of colliders without a body.</summary>
    public bool OfLyingBodies;
}
