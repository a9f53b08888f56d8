using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Level;

namespace Lanelight.Game.Player;

/// <summary>
/// Keeps a fast avatar from running through collectables between two physics steps. The avatar's own body is
/// moved to the follower's position before each step (its transform is synced into the physics), so contacts are
/// only judged where the avatar stands at a step; at high speed, or after a long frame, it may travel further
/// than its own size between steps. This component remembers the way the follower travelled since the last step
/// and, before each step, spreads a pool of small trigger bodies along it, each the avatar's size; those the way
/// does not need are out of the physics until it does. Their contacts are real trigger contacts, handed to the
/// player controller like the avatar's own. They touch only the collectables' layer; sideways jumps and respawns
/// are not swept.
/// </summary>
public sealed class AvatarContactSweep : Component
{
    /// <summary>The layer of the sweep bodies; it touches the collectables' layer only.</summary>
    public const int SweepLayer = 10;
    public const string SweepLayerName = "AvatarSweep";

    /// <summary>Sweep bodies; with the avatar's radius as spacing they cover this many radii of travel per step.</summary>
    public const int PoolSize = 24;

    private const int MaxSamples = 16;
    private const float SamePointSq = 1e-8f;

    /// <summary>Radius of each sweep body; the avatar's trigger radius.</summary>
    public float radius = 0.25f;

    private readonly Vector2[] _samples = new Vector2[MaxSamples];
    private int _sampleCount;
    private readonly Transform[] _pool = new Transform[PoolSize];
    private readonly Rigidbody2D[] _bodies = new Rigidbody2D[PoolSize];
    private LineFollower? _follower;
    private int _sweptLastStep;

    /// <summary>How many sweep bodies stood along the way at the last step (the others waited on the avatar).</summary>
    public int SweptLastStep => _sweptLastStep;

    protected override void Awake()
    {
        Layers.Define(SweepLayer, SweepLayerName);
        Layers.Define(CollectableTemplates.CollectablesLayer, CollectableTemplates.CollectablesLayerName);
        var physics = World.Physics;
        for (int layer = 0; layer < 32; layer++)
            physics.IgnoreLayerCollision(SweepLayer, layer, layer != CollectableTemplates.CollectablesLayer);

        var controller = GetComponent<PlayerController>();
        for (int i = 0; i < PoolSize; i++)
        {
            var echo = new GameObject("ContactSweep " + i, World) { Layer = SweepLayer };
            echo.Transform.SetParent(Transform, false);
            var body = echo.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Dynamic;
            body.GravityScale = 0f;
            body.SleepingAllowed = false;
            body.Simulated = false;
            var circle = echo.AddComponent<CircleCollider2D>();
            circle.Radius = radius;
            circle.IsTrigger = true;
            echo.AddComponent<SweepContactRelay>().controller = controller;
            _pool[i] = echo.Transform;
            _bodies[i] = body;
        }
    }

    protected override void Start()
    {
        _follower = GetComponentInParent<LineFollower>();
        RestartAt(FollowerPosition());
    }

    private Vector2 FollowerPosition()
    {
        var p = (_follower != null ? _follower.Transform : Transform).Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>After the frame's moves: a step along the line extends the way; anything else starts it afresh.</summary>
    protected override void LateUpdate()
    {
        if (_follower == null) return;
        var now = FollowerPosition();
        var last = _samples[_sampleCount - 1];
        bool stepped = _follower.LastStepFrame == Time.FrameCount;
        var from = new Vector2(_follower.LastStepFrom.X, _follower.LastStepFrom.Y);
        var to = new Vector2(_follower.LastStepTo.X, _follower.LastStepTo.Y);
        if (stepped && Same(to, now))
        {
            // A jump before this frame's step (a sideways move) is not travelled.
            if (!Same(from, last)) RestartAt(from);
            Append(now);
        }
        else if (!Same(now, last))
        {
            RestartAt(now);
        }
    }

    /// <summary>Before each physics step: the sweep bodies stand evenly along the way travelled since the last one.</summary>
    protected override void FixedUpdate()
    {
        var now = FollowerPosition();
        if (!Same(_samples[_sampleCount - 1], now)) RestartAt(now);

        float length = 0f;
        for (int i = 1; i < _sampleCount; i++) length += Vector2.Distance(_samples[i - 1], _samples[i]);
        // The avatar stood at the way's start at the last step and stands at its end now: only the inside is swept.
        int inside = length > radius ? Math.Min(PoolSize, (int)MathF.Ceiling(length / radius) - 1) : 0;

        var avatar = Transform.Position;
        var offset = new Vector2(avatar.X, avatar.Y) - now;
        for (int i = 0; i < PoolSize; i++)
        {
            // The ones not needed are set aside: where the avatar stands its own trigger touches all there is.
            bool needed = i < inside;
            if (needed) _pool[i].Position = new Vector3(PointAlong(length * (i + 1) / (inside + 1)) + offset, avatar.Z);
            _bodies[i].Simulated = needed;
        }
        _sweptLastStep = inside;
        RestartAt(now);
    }

    private Vector2 PointAlong(float distance)
    {
        for (int i = 1; i < _sampleCount; i++)
        {
            var a = _samples[i - 1];
            var b = _samples[i];
            float segment = Vector2.Distance(a, b);
            if (distance <= segment && segment > 0f) return a + (b - a) * (distance / segment);
            distance -= segment;
        }
        return _samples[_sampleCount - 1];
    }

    private void RestartAt(Vector2 point)
    {
        _samples[0] = point;
        _sampleCount = 1;
    }

    private void Append(Vector2 point)
    {
        // More frames than expected between two steps: the newest point replaces the last one.
        if (_sampleCount == MaxSamples) _sampleCount--;
        _samples[_sampleCount++] = point;
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= SamePointSq;

    /// <summary>Hands a sweep body's contacts to the player controller.</summary>
    private sealed class SweepContactRelay : Component
    {
        public PlayerController? controller;

        protected override void OnTriggerEnter2D(Collider2D other) => controller?.HandleContact(other);
    }
}
