using System.Numerics;

namespace Lanelight.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (a trail).</summary>
    World,

    /// <summary>Particles move with the emitter; their positions are in its local space.</summary>
    Local,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones play out their lifetime.</summary>
    StopEmitting,

    /// <summary>No new particles, and the live ones vanish at once.</summary>
    StopEmittingAndClear,
}

/// <summary>One live particle, as the host draws it: a round sprite of <see cref="Size"/> in <see cref="Color"/>.</summary>
public struct Particle
{
    /// <summary>In world space, or in the emitter's local space for <see cref="ParticleSimulationSpace.Local"/>.</summary>
    public Vector3 Position;

    /// <summary>World units per second, in the same space as the position.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since the particle was born.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Diameter in world units at its present age.</summary>
    public float Size;

    /// <summary>Colour at its present age (alpha fades with <see cref="ParticleSystem.EndColor"/>).</summary>
    public Color Color;
}

/// <summary>
/// A simple particle effect simulated in the engine: while emitting it spawns <see cref="EmissionRate"/> particles
/// a second inside a disc of <see cref="ShapeRadius"/> around the object, flying out at <see cref="StartSpeed"/>
/// within <see cref="SpreadAngle"/> of <see cref="EmitDirection"/>; each grows or shrinks from
/// <see cref="StartSize"/> to <see cref="EndSize"/> and blends from <see cref="StartColor"/> to
/// <see cref="EndColor"/> over its lifetime. The host reads <see cref="Particles"/> each frame and draws them.
/// The particle store is made once (<see cref="MaxParticles"/>), so a playing effect allocates nothing, and the
/// random sequence comes from <see cref="Seed"/>, so a run replays the same way.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>The longest step of the simulation; longer frames (and prewarming) are cut into steps of this.</summary>
    public const float MaxStep = 1f / 30f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private int _maxParticles = 64;
    private float _emissionRate = 10f;
    private float _emitDebt;
    private uint _random = 1;
    private int _seed = 1;
    private bool _playStateChosen;

    // ---- emission ------------------------------------------------------------------------------------------

    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = MathF.Max(0f, value); }

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>0..1: each lifetime is shortened by up to this fraction at random.</summary>
    public float LifetimeVariation { get; set; }

    public float StartSpeed { get; set; } = 1f;

    /// <summary>0..1: each speed is lowered by up to this fraction at random.</summary>
    public float SpeedVariation { get; set; }

    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Radius of the disc (in the x-y plane, world units) particles are born in; 0 is the object's position.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Main direction of flight in the object's local x-y plane.</summary>
    public Vector2 EmitDirection { get; set; } = Vector2.UnitY;

    /// <summary>Full angle in degrees around <see cref="EmitDirection"/>; 360 flies out every way.</summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Share of its speed a particle loses per second, 0..1 and up.</summary>
    public float Drag { get; set; }

    /// <summary>The most particles alive at once; the store is resized only when this changes.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    // ---- playback ------------------------------------------------------------------------------------------

    /// <summary>Emits without end; otherwise emission stops after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 1f;

    /// <summary>A looping effect started with this set begins as if it had already run one full lifetime.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Starts at its first frame unless played or stopped before.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Runs on real time, also while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// Particles add their light onto what is under them (true, the default: sparks, glows); false draws them over it
    /// with their own colour, so a warning colour keeps its hue on a bright light.
    /// </summary>
    public bool Additive { get; set; } = true;

    /// <summary>Starts the random sequence again from this number.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = (uint)value == 0 ? 0x9E3779B9u : (uint)value;
        }
    }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/> from a stop.</summary>
    public float PlaybackTime { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, read without copying; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting (and prewarms, when set); a playing effect goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        _playStateChosen = true;
        if (!IsPlaying)
        {
            IsPlaying = true;
            IsEmitting = true;
            PlaybackTime = 0f;
            _emitDebt = 0f;
            if (Prewarm && Looping) Simulate(MathF.Max(StartLifetime, Duration));
        }
        if (withChildren) ForEachChildSystem(Transform, static (ps, _) => ps.Play(false), ParticleStopBehavior.StopEmitting);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playStateChosen = true;
        IsPlaying = false;
        IsEmitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForEachChildSystem(Transform, static (ps, b) => ps.Stop(false, b), behavior);
    }

    /// <summary>Removes the live particles; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForEachChildSystem(Transform, static (ps, _) => ps.Clear(false), ParticleStopBehavior.StopEmitting);
    }

    /// <summary>Spawns <paramref name="count"/> particles now (up to the limit), playing or not.</summary>
    public void Emit(int count)
    {
        var origin = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero;
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn(origin);
    }

    /// <summary>Advances the effect by <paramref name="seconds"/> now, in steps of at most <see cref="MaxStep"/>.</summary>
    public void Simulate(float seconds)
    {
        while (seconds > 1e-6f)
        {
            float step = MathF.Min(seconds, MaxStep);
            Advance(step);
            seconds -= step;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !_playStateChosen) Play(false);
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt > 0f && (_count > 0 || IsEmitting)) Simulate(dt);
    }

    private void Advance(float dt)
    {
        Age(dt);
        if (!IsEmitting) return;
        PlaybackTime += dt;
        _emitDebt += _emissionRate * dt;
        if (_emitDebt >= 1f)
        {
            var origin = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (_count < _maxParticles) Spawn(origin);
            }
        }
        if (!Looping && PlaybackTime >= Duration)
        {
            IsEmitting = false;
            IsPlaying = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(Gravity, 0f);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Spawn(Vector3 origin)
    {
        ref var p = ref _particles[_count++];
        float lifetime = StartLifetime * (1f - LifetimeVariation * NextFloat());
        p.Lifetime = MathF.Max(1e-3f, lifetime);
        p.Age = 0f;

        float angle = MathF.Atan2(EmitDirection.Y, EmitDirection.X) + (NextFloat() - 0.5f) * SpreadAngle * Mathf.Deg2Rad;
        var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        float radius = ShapeRadius * MathF.Sqrt(NextFloat());
        float around = NextFloat() * MathF.Tau;
        var offset = new Vector3(MathF.Cos(around) * radius, MathF.Sin(around) * radius, 0f);
        if (SimulationSpace == ParticleSimulationSpace.World) direction = Transform.TransformDirection(direction);

        p.Position = origin + offset;
        p.Velocity = direction * (StartSpeed * (1f - SpeedVariation * NextFloat()));
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = StartSize + (EndSize - StartSize) * t;
        p.Color = Color.LerpUnclamped(StartColor, EndColor, t);
    }

    // xorshift32: small, fast and the same on every machine.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static void ForEachChildSystem(Transform parent, Action<ParticleSystem, ParticleStopBehavior> action, ParticleStopBehavior behavior)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var system = child.GameObject.GetComponent<ParticleSystem>();
            if (system != null) action(system, behavior);
            ForEachChildSystem(child, action, behavior);
        }
    }
}
