using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// A tween of one value, read and written through a getter and a setter. The start value is read when the tween
/// first starts and kept for <see cref="Tween.Restart"/> and <see cref="Tween.Rewind"/>; change it (or the end)
/// to reuse the tween for another run.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start;
    private T _end;
    private bool _hasStart;

    private protected Tweener(TweenScheduler scheduler, Func<T> getter, Action<T> setter, T end, float duration)
        : base(scheduler, duration, EaseType.OutQuad)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The start value is known: read at the first start, or given.</summary>
    public bool HasStartValue => _hasStart;

    /// <summary>A new end value; with <paramref name="snapStartValue"/> the start is read again from the target now.</summary>
    public Tweener<T> ChangeEndValue(T end, bool snapStartValue = false)
    {
        _end = end;
        if (snapStartValue)
        {
            _start = _getter();
            _hasStart = true;
        }
        return this;
    }

    /// <summary>A new start value, used from the next frame and by every later restart and rewind.</summary>
    public Tweener<T> ChangeStartValue(T start)
    {
        _start = start;
        _hasStart = true;
        return this;
    }

    public Tweener<T> ChangeValues(T start, T end)
    {
        _end = end;
        return ChangeStartValue(start);
    }

    /// <summary>Starts from <paramref name="start"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T start)
    {
        ChangeStartValue(start);
        _setter(start);
        return this;
    }

    private protected override void CaptureStartValues()
    {
        if (_hasStart) return;
        _start = _getter();
        _hasStart = true;
    }

    private protected override void Apply(float eased, bool rewinding, bool callbacks)
    {
        if (!_hasStart)
        {
            if (rewinding) return; // never started: nothing to put back
            CaptureStartValues();
        }
        _setter(Interpolate(_start, _end, eased));
    }

    /// <summary>The value at eased progress <paramref name="t"/>, which may leave 0..1 on overshooting curves.</summary>
    private protected abstract T Interpolate(T start, T end, float t);
}

internal sealed class FloatTweener(TweenScheduler s, Func<float> get, Action<float> set, float end, float duration)
    : Tweener<float>(s, get, set, end, duration)
{
    private protected override float Interpolate(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tweener(TweenScheduler s, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    : Tweener<Vector2>(s, get, set, end, duration)
{
    private protected override Vector2 Interpolate(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tweener(TweenScheduler s, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    : Tweener<Vector3>(s, get, set, end, duration)
{
    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal sealed class ColorTweener(TweenScheduler s, Func<Color> get, Action<Color> set, Color end, float duration)
    : Tweener<Color>(s, get, set, end, duration)
{
    private protected override Color Interpolate(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

internal sealed class QuaternionTweener(TweenScheduler s, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration)
    : Tweener<Quaternion>(s, get, set, end, duration)
{
    private protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}

/// <summary>Euler angles in degrees, each axis turning the short way round (350 to 10 passes through 0).</summary>
internal sealed class EulerTweener(TweenScheduler s, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    : Tweener<Vector3>(s, get, set, end, duration)
{
    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) =>
        new(a.X + ShortestTurn(a.X, b.X) * t, a.Y + ShortestTurn(a.Y, b.Y) * t, a.Z + ShortestTurn(a.Z, b.Z) * t);

    private static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
