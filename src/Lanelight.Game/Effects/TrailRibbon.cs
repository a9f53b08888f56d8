using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Effects;

/// <summary>
/// The avatar's trail as a ribbon: the line renderer on this object runs from the avatar back along where it was
/// during the last <see cref="duration"/> seconds of game time, tapering and fading (its start and end widths and
/// colours). Points are added while the trail effect plays; once it stops, the ribbon shrinks away as its points
/// grow old. A jump farther than <see cref="breakDistance"/> in one frame (a new run, a respawn) starts a new ribbon
/// instead of drawing a streak across the track. Allocates nothing once its buffers are made.
/// </summary>
public sealed class TrailRibbon : Component
{
    public const int Capacity = 96;

    public ParticleEffect? effect;
    public LineRenderer? line;

    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float duration = 0.35f;

    /// <summary>Points closer than this to the last one are not kept (world units).</summary>
    public float minSpacing = 0.05f;

    public float breakDistance = 3f;

    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _times = new float[Capacity];
    private readonly Vector3[] _drawn = new Vector3[Capacity + 1];
    private int _first;
    private int _count;

    /// <summary>Points kept (the avatar's own position, always drawn first, not counted).</summary>
    public int PointCount => _count;

    protected override void LateUpdate()
    {
        if (line == null) return;
        float now = Time.Time;
        var head = Transform.Position;
        bool playing = effect is { IsPlaying: true, IsDestroyed: false };

        if (_count > 0 && Vector3.Distance(Newest, head) > breakDistance) _count = 0;
        while (_count > 0 && now - _times[_first] > duration)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        if (playing && (_count == 0 || Vector3.Distance(Newest, head) >= minSpacing)) Add(head, now);

        // Newest first: the line's start is at the avatar.
        int n = 0;
        if ((playing || _count > 0) && (_count == 0 || Newest != head)) _drawn[n++] = head;
        for (int i = _count - 1; i >= 0; i--) _drawn[n++] = _points[(_first + i) % Capacity];
        line.SetPositions(n >= 2 ? _drawn.AsSpan(0, n) : []);
    }

    private Vector3 Newest => _points[(_first + _count - 1) % Capacity];

    private void Add(Vector3 point, float time)
    {
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        int slot = (_first + _count) % Capacity;
        _points[slot] = point;
        _times[slot] = time;
        _count++;
    }
}
