using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Lanelight.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, gravity and contacts; the only kind that makes contacts with static colliders.</summary>
    Dynamic,

    /// <summary>Moved by velocity only, pushed by nothing.</summary>
    Kinematic,

    /// <summary>Does not move in the physics step.</summary>
    Static,
}

/// <summary>
/// A physics body for its object and the colliders on it and below it. The body follows the object's transform:
/// moving the transform from game code moves (and wakes) the body before the next step; after a step, bodies
/// that moved write their pose back to the transform.
///
/// A static body that nothing asks to move in a step (a collectable lying still) gets no physics-engine body of its
/// own: its colliders' shapes sit on the static body their root shares, as colliders without a body do. The engine
/// walks all of its bodies several times a step, and a large level part has a thousand collectables. The body is
/// made the first time it is needed (made kinematic or dynamic, given a place to move to, set aside) and kept from
/// then on.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private bool _sleepingAllowed = true;
    private bool _freezeRotation;
    private bool _simulated = true;
    private bool _hasMoveTarget;
    private Vector2 _moveTarget;
    private Vector2 _velocityBeforeMove;
    private Vector2 _positionBeforeStep;
    private float _angleBeforeStep;

    internal Body? Body;
    internal Physics2D? Owner;
    internal int RegistryIndex = -1;
    internal int SyncedChangeCount = -1;
    /// <summary>Waiting in the physics' queue for its next sync.</summary>
    internal bool SyncQueued;
    /// <summary>Counted among its transform's parked physics members (see Physics2D.UpdateParked).</summary>
    internal bool Parked;
    /// <summary>In the physics' list of bodies a step can move.</summary>
    internal bool InSteppedList;

    /// <summary>The body's pose (as given to the physics engine) as a matrix; attached colliders are placed relative to it.</summary>
    internal Matrix3x2 Pose = Matrix3x2.Identity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body != null) Body.BodyType = ToAether(value);
            Owner?.NoteNeeds(this);
        }
    }

    /// <summary>The body's world position. Writing teleports the object there.</summary>
    public Vector2 Position
    {
        get
        {
            Owner?.SyncBody(this);
            return Body?.Position.ToNumerics() ?? Transform.Position.XY();
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            Owner?.SyncBody(this);
        }
    }

    /// <summary>The body's angle about the view axis, in degrees. Writing turns the object to it.</summary>
    public float Rotation
    {
        get
        {
            Owner?.SyncBody(this);
            if (Body != null) return Body.Rotation * Mathf.Rad2Deg;
            AetherConvert.RigidPose(AetherConvert.ToAffine2D(Transform.LocalToWorldMatrix), out _, out float angle);
            return angle * Mathf.Rad2Deg;
        }
        set
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
            Owner?.SyncBody(this);
        }
    }

    /// <summary>World units per second. Setting a non-zero velocity wakes the body; a static body keeps none.</summary>
    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = IsStaticWithoutBody ? Vector2.Zero : value;
            if (Body != null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise; a static body keeps none.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = IsStaticWithoutBody ? 0f : value;
            if (Body != null) Body.AngularVelocity = value * Mathf.Deg2Rad;
        }
    }

    // The engine's static bodies take no velocity either.
    private bool IsStaticWithoutBody => Body == null && _bodyType == RigidbodyType2D.Static;

    /// <summary>How much of the world's gravity pulls this body; 0 switches gravity off for it.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body != null) Body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>A body that may sleep stops making new contacts once it has rested for a moment.</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (Body != null) Body.SleepingAllowed = value;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null) Body.FixedRotation = value;
        }
    }

    /// <summary>
    /// A body that is not simulated is out of the physics until it is again: no steps, contacts or queries see it or
    /// its colliders (contacts it had end), and it does not follow its transform meanwhile. Switching it costs no
    /// more than taking its shapes out of the broad phase and putting them back, so a pool of bodies can be set
    /// aside this way between uses.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Body != null) Body.Enabled = value;
            Owner?.NoteNeeds(this);
            if (value) Owner?.NoteSimulatedAgain(this);
        }
    }

    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body != null) Body.Awake = true;
    }

    public void Sleep()
    {
        if (Body != null) Body.Awake = false;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step, by velocity, so contacts along
    /// the way are found; it stands exactly there after the step.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        _hasMoveTarget = true;
        Owner?.NoteNeeds(this);
        _moveTarget = position;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);

    internal void CreateBody(BodyPool bodies, Vector2 position, float angle)
    {
        var body = bodies.Create(position.ToAether(), angle, ToAether(_bodyType));
        body.Tag = this;
        body.IgnoreGravity = _gravityScale != 1f;
        body.SleepingAllowed = _sleepingAllowed;
        body.FixedRotation = _freezeRotation;
        body.Enabled = _simulated;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        Body = body;
        Pose = AetherConvert.PoseMatrix(position, angle);
    }

    /// <summary>Keeps what the body was doing so a re-enabled component carries on from there.</summary>
    internal void ForgetBody()
    {
        if (Body == null) return;
        _velocity = Body.LinearVelocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity * Mathf.Rad2Deg;
        Body = null;
        _hasMoveTarget = false;
    }

    /// <summary>The colliders whose shapes this body carries (kept by the physics).</summary>
    internal readonly List<Collider2D> AttachedColliders = [];

    /// <summary>Whether a step can move the body: not when it is static and was given no place to move to.</summary>
    internal bool MovesInStep => _bodyType != RigidbodyType2D.Static || _hasMoveTarget;

    /// <summary>Whether it needs a physics-engine body of its own: a static one lying still, in the physics, does not.</summary>
    internal bool NeedsEngineBody => MovesInStep || !_simulated;

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var body = Body!;
        _positionBeforeStep = body.Position.ToNumerics();
        _angleBeforeStep = body.Rotation;
        if (_bodyType == RigidbodyType2D.Static) return;

        if (_hasMoveTarget)
        {
            _velocityBeforeMove = body.LinearVelocity.ToNumerics();
            body.LinearVelocity = ((_moveTarget - _positionBeforeStep) / dt).ToAether();
        }
        // The engine only knows gravity on or off; other scales are a force of their own.
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f && body.Awake)
            body.ApplyForce((gravity * (_gravityScale * body.Mass)).ToAether());
    }

    /// <summary>Writes a pose the step changed back to the transform; true when it did.</summary>
    internal bool AfterStep()
    {
        var body = Body!;
        if (_hasMoveTarget)
        {
            _hasMoveTarget = false;
            body.SetTransform(_moveTarget.ToAether(), body.Rotation);
            body.LinearVelocity = _velocityBeforeMove.ToAether();
        }

        var position = body.Position.ToNumerics();
        float angle = body.Rotation;
        bool moved = position != _positionBeforeStep;
        bool turned = angle != _angleBeforeStep;
        if (moved || turned)
        {
            var t = Transform;
            if (turned)
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - _angleBeforeStep) * t.Rotation;
            if (moved) t.Position = new Vector3(position.X, position.Y, t.Position.Z);
            Pose = AetherConvert.PoseMatrix(position, angle);
        }
        SyncedChangeCount = Transform.ChangeCount;
        return moved || turned;
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
