using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lanelight.Engine;

/// <summary>
/// Drives the <see cref="Camera"/> on its object after every frame: it keeps <see cref="CameraDistance"/> in front of
/// its <see cref="Follow"/> target (looking along +z at the track), aims where the target will be
/// <see cref="LookAheadTime"/> seconds ahead, and closes the gap on each axis over its damping time. Impulses from an
/// <see cref="ImpulseSource"/> add a short decaying shake on top. While the target is away (hidden, standing, about to
/// come back elsewhere) the camera can be held: it stays put for a beat, glides to where it will rest once the target
/// runs again, and waits there (<see cref="HoldFor"/>, <see cref="ReleaseHold"/>). Runs on the game clock, so a paused
/// game holds the camera still.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Most shakes that can overlap; the oldest gives way to a new one.</summary>
    private const int MaxImpulses = 8;

    /// <summary>Seconds a shake lasts.</summary>
    public const float ShakeDuration = 0.35f;

    /// <summary>Oscillations per second of a shake.</summary>
    public const float ShakeFrequency = 9f;

    // ln(0.01): after its damping time the camera has closed 99% of the gap.
    private const float NegligibleResidual = -4.605170f;

    private static readonly ConditionalWeakTable<World, List<FollowCamera>> LiveByWorld = new();

    private readonly Impulse[] _impulses = new Impulse[MaxImpulses];
    private Camera? _camera;
    private float _fieldOfView = 60f;
    private Vector3 _rigPosition;
    private Vector3 _lastTargetPosition;
    private Vector3 _targetVelocity;
    private bool _hasState;
    private Hold _hold;

    private struct Hold
    {
        public bool On;
        public Vector3 From, To;
        public Vector3 TargetVelocity;
        public float GlideStart, GlideSeconds;
    }

    private struct Impulse
    {
        public Vector3 Velocity;
        public float StartTime;
        public bool Live;
    }

    /// <summary>The object the camera follows; none holds the camera where it is (shakes still play).</summary>
    public Transform? Follow { get; set; }

    /// <summary>Vertical field of view in degrees, written through to the camera on this object.</summary>
    public float FieldOfView
    {
        get => _camera?.FieldOfView ?? _fieldOfView;
        set
        {
            _fieldOfView = value;
            if (_camera != null) _camera.FieldOfView = value;
        }
    }

    /// <summary>Seconds to close the horizontal gap to the target (0 follows at once).</summary>
    public float XDamping { get; set; } = 1f;

    /// <summary>Seconds to close the vertical gap to the target (0 follows at once).</summary>
    public float YDamping { get; set; } = 1f;

    /// <summary>Seconds to get back to <see cref="CameraDistance"/> in depth (0 at once).</summary>
    public float ZDamping { get; set; } = 1f;

    /// <summary>How far ahead, in seconds of the target's current velocity, the camera aims.</summary>
    public float LookAheadTime { get; set; }

    /// <summary>
    /// A fixed offset of the aim from the target, in world units: (0, 3, 0) frames the target three units below the
    /// middle of the view, whichever way it is moving, so a sideways step does not swing the view as a look-ahead would.
    /// </summary>
    public Vector3 FramingOffset { get; set; }

    /// <summary>Seconds over which the measured target velocity is smoothed, so the aim does not jitter.</summary>
    public float LookAheadSmoothing { get; set; } = 0.3f;

    /// <summary>How far in front of the target (towards negative z) the camera stays.</summary>
    public float CameraDistance { get; set; } = 10f;

    /// <summary>Where the camera stands without its shake.</summary>
    public Vector3 RigPosition => _rigPosition;

    /// <summary>The shake's displacement this frame.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>The camera is held (see <see cref="HoldFor"/>) and does not follow its target.</summary>
    public bool IsHeld => _hold.On;

    /// <summary>Where a held camera comes to rest, without its shake.</summary>
    public Vector3 HeldRestPosition => _hold.To;

    /// <summary>Shakes still playing.</summary>
    public int ActiveImpulseCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _impulses.Length; i++)
                if (_impulses[i].Live) n++;
            return n;
        }
    }

    protected internal override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.FieldOfView = _fieldOfView;
    }

    protected internal override void OnEnable()
    {
        var list = LiveByWorld.GetOrCreateValue(World);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (LiveByWorld.TryGetValue(World, out var list)) list.Remove(this);
    }

    /// <summary>The target jumped by <paramref name="delta"/>: the camera jumps with it instead of gliding after it.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (target != Follow) return;
        _rigPosition += delta;
        _lastTargetPosition += delta;
        _hold.From += delta;
        _hold.To += delta;
        Apply();
    }

    /// <summary>
    /// Stops following: the camera stays where it is for <paramref name="delay"/> seconds, then glides (easing in and
    /// out over <paramref name="glideSeconds"/>) to where it rests when its target is at <paramref name="targetPosition"/>
    /// moving at <paramref name="targetVelocity"/>, and stays there, whatever the target does, until
    /// <see cref="ReleaseHold"/>. A target that then runs on from there at that velocity is followed without a jolt.
    /// </summary>
    public void HoldFor(Vector3 targetPosition, Vector3 targetVelocity, float delay, float glideSeconds)
    {
        if (!_hasState) _rigPosition = Transform.Position - ShakeOffset;
        _hasState = true;
        _hold = new Hold
        {
            On = true,
            From = _rigPosition,
            To = Desired(targetPosition, targetVelocity),
            TargetVelocity = targetVelocity,
            GlideStart = Time.Time + MathF.Max(0f, delay),
            GlideSeconds = glideSeconds,
        };
    }

    /// <summary>Stops following and stays where it is until <see cref="HoldFor"/> or <see cref="ReleaseHold"/>.</summary>
    public void HoldStill()
    {
        if (!_hasState) _rigPosition = Transform.Position - ShakeOffset;
        _hasState = true;
        _hold = new Hold { On = true, From = _rigPosition, To = _rigPosition, TargetVelocity = _targetVelocity };
    }

    /// <summary>Follows the target again from where the hold left the camera, as if it had been running all along.</summary>
    public void ReleaseHold()
    {
        if (!_hold.On) return;
        _hold.On = false;
        _targetVelocity = _hold.TargetVelocity;
        if (Follow != null) _lastTargetPosition = Follow.Position;
    }

    /// <summary>Puts the camera here at once; damping carries on from this position. Ends a hold.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        _hold.On = false;
        _rigPosition = position;
        Transform.Rotation = rotation;
        _targetVelocity = Vector3.Zero;
        if (Follow != null) _lastTargetPosition = Follow.Position;
        _hasState = true;
        Apply();
    }

    /// <summary>Starts a shake along <paramref name="velocity"/> (its length is the shake's strength in world units).</summary>
    internal void AddImpulse(Vector3 velocity)
    {
        int slot = 0;
        float oldest = float.MaxValue;
        for (int i = 0; i < _impulses.Length; i++)
        {
            if (!_impulses[i].Live)
            {
                slot = i;
                break;
            }
            if (_impulses[i].StartTime < oldest)
            {
                oldest = _impulses[i].StartTime;
                slot = i;
            }
        }
        _impulses[slot] = new Impulse { Velocity = velocity, StartTime = Time.Time, Live = true };
    }

    /// <summary>Hands an impulse to every enabled follow camera of the world.</summary>
    internal static int Broadcast(World world, Vector3 velocity)
    {
        if (!LiveByWorld.TryGetValue(world, out var list)) return 0;
        for (int i = 0; i < list.Count; i++) list[i].AddImpulse(velocity);
        return list.Count;
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!_hasState)
        {
            _rigPosition = Transform.Position;
            if (Follow != null)
            {
                _lastTargetPosition = Follow.Position;
                _rigPosition = Desired(_lastTargetPosition, _targetVelocity);
            }
            _hasState = true;
        }
        else if (_hold.On)
        {
            // Where the target goes meanwhile is not followed, and its jumps are no speed.
            if (Follow != null) _lastTargetPosition = Follow.Position;
            _rigPosition = Vector3.Lerp(_hold.From, _hold.To, GlideProgress(Time.Time));
        }
        else if (Follow != null)
        {
            var target = Follow.Position;
            if (dt > 0f)
            {
                var measured = (target - _lastTargetPosition) / dt;
                _targetVelocity += (measured - _targetVelocity) * DampFactor(LookAheadSmoothing, dt);
            }
            _lastTargetPosition = target;
            var desired = Desired(target, _targetVelocity);
            _rigPosition = new Vector3(
                _rigPosition.X + (desired.X - _rigPosition.X) * DampFactor(XDamping, dt),
                _rigPosition.Y + (desired.Y - _rigPosition.Y) * DampFactor(YDamping, dt),
                _rigPosition.Z + (desired.Z - _rigPosition.Z) * DampFactor(ZDamping, dt));
        }
        ShakeOffset = SumShakes(Time.Time);
        Apply();
    }

    /// <summary>How far a hold has glided: 0 before its glide, 1 at its end, easing in and out between.</summary>
    private float GlideProgress(float now)
    {
        if (_hold.GlideSeconds <= 0f) return now >= _hold.GlideStart ? 1f : 0f;
        float t = Math.Clamp((now - _hold.GlideStart) / _hold.GlideSeconds, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private Vector3 Desired(Vector3 target, Vector3 targetVelocity)
    {
        var ahead = targetVelocity * LookAheadTime + FramingOffset;
        return new Vector3(target.X + ahead.X, target.Y + ahead.Y, target.Z - CameraDistance);
    }

    private Vector3 SumShakes(float now)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < _impulses.Length; i++)
        {
            ref var impulse = ref _impulses[i];
            if (!impulse.Live) continue;
            float age = now - impulse.StartTime;
            if (age >= ShakeDuration)
            {
                impulse.Live = false;
                continue;
            }
            sum += impulse.Velocity * ShakeSignal(age);
        }
        return sum;
    }

    /// <summary>A swing along the impulse that starts in its direction and dies out over the shake's duration.</summary>
    public static float ShakeSignal(float age)
    {
        if (age < 0f || age >= ShakeDuration) return 0f;
        float fade = 1f - age / ShakeDuration;
        return MathF.Sin(2f * MathF.PI * ShakeFrequency * age) * fade * fade;
    }

    private void Apply() => Transform.Position = _rigPosition + ShakeOffset;

    private static float DampFactor(float dampTime, float dt)
    {
        if (dampTime <= 0f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(NegligibleResidual / dampTime * dt);
    }
}
