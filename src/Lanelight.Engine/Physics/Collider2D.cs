using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Lanelight.Engine;

/// <summary>
/// Base of every 2D collider. Its shapes follow the object's full world transform (position, rotation,
/// per-axis and negative scale). Without a <see cref="Rigidbody2D"/> on the object or above it the collider
/// is static. Its collision layer is its object's <see cref="GameObject.Layer"/>.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;

    private bool _isTrigger;
    private Vector2 _offset;

    // Kept by Physics2D: where the shapes live and what they were built from.
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Fixture> Fixtures = [];
    internal Physics2D? Owner;
    internal int RegistryIndex = -1;
    internal Body? Host;
    internal StaticBodyGroup? StaticGroup;
    internal Rigidbody2D? Attached;
    internal Matrix3x2 BuiltShapeSpace;
    internal int SyncedChangeCount = -1;
    /// <summary>The body that carries it may have changed (one was added above it or taken away): look again at the next sync.</summary>
    internal bool NeedsReattach = true;
    internal bool ShapeDirty = true;
    /// <summary>Waiting in the physics' queue for its next sync.</summary>
    internal bool SyncQueued;
    /// <summary>Counted among its transform's parked physics members (see Physics2D.UpdateParked).</summary>
    internal bool Parked;

    /// <summary>On a body set aside, with nothing else to catch up on: it follows its transform when the body is simulated again.</summary>
    internal bool WaitsForItsBody => Attached is { Simulated: false } && !NeedsReattach && !ShapeDirty;
    internal int QueryStamp;

    /// <summary>A trigger reports contacts through OnTriggerEnter2D/OnTriggerExit2D and pushes nothing away.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Contacts are re-judged when the body next moves; wake it so that happens now.
            if (Host != null && Host.BodyType != BodyType.Static) Host.Awake = true;
        }
    }

    /// <summary>Shifts the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            MarkShapeDirty();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            Owner?.Sync(this);
            return Attached;
        }
    }

    /// <summary>The world-space box around the collider's shapes (a zero box at the object when it has none).</summary>
    public Bounds2D Bounds
    {
        get
        {
            Owner?.Sync(this);
            return ColliderGeometry.Bounds(this);
        }
    }

    /// <summary>Whether the world point lies inside the collider's area (an edge has none).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Owner?.Sync(this);
        return ColliderGeometry.ContainsPoint(this, point);
    }

    /// <summary>The point of the collider nearest to the world point: the point itself when inside, itself when the collider has no shape.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        Owner?.Sync(this);
        return ColliderGeometry.ClosestPoint(this, point, out _);
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);
    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>The shape changed: it is rebuilt before the next physics step or query.</summary>
    private protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        Owner?.NoteReshaped(this);
    }

    /// <summary>
    /// Adds the shapes of this collider, in the body's local space, to <paramref name="shapes"/>.
    /// <paramref name="toBody"/> maps the object's local space to the body's.
    /// </summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, ShapeBuilder shapes);

    private protected Vector2 ToBody(Vector2 local, in Matrix3x2 toBody) => Vector2.Transform(local + _offset, toBody);
}
