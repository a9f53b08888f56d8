using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Makes and advances the world's tweens and sequences, after the routines and timers of each frame. New tweens
/// play at once; a tween started during a frame takes its start values that frame and moves from the next.
/// Scaled tweens stand still while the time scale is 0; unscaled ones go on. A tween whose linked object is
/// destroyed is killed quietly, and one whose getter, setter or callback throws is logged and killed.
/// </summary>
public sealed class TweenScheduler
{
    private readonly World _world;
    private readonly SlotList<Tween> _playing = new();

    internal TweenScheduler(World world) => _world = world;

    /// <summary>Top-level tweens and sequences playing now.</summary>
    public int PlayingCount => _playing.Count;

    // ---- making tweens -----------------------------------------------------------------------------------

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Started(new FloatTweener(this, getter, setter, end, duration));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Started(new Vector2Tweener(this, getter, setter, end, duration));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Started(new Vector3Tweener(this, getter, setter, end, duration));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Started(new ColorTweener(this, getter, setter, end, duration));

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Started(new QuaternionTweener(this, getter, setter, end, duration));

    /// <summary>Euler angles in degrees, each axis turning the short way round.</summary>
    public Tweener<Vector3> ToEuler(Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees, float duration) =>
        Started(new EulerTweener(this, getter, setter, endDegrees, duration));

    /// <summary>Only the alpha of a colour; red, green and blue are left as they are at every step.</summary>
    public Tweener<float> Fade(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);
    }

    /// <summary>A named colour of a material ("_Color", "_EmissionColor", ...).</summary>
    public Tweener<Color> MaterialColor(Material material, string property, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return To(() => material.GetColor(property), c => material.SetColor(property, c), end, duration);
    }

    /// <summary>A named float of a material.</summary>
    public Tweener<float> MaterialFloat(Material material, string property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return To(() => material.GetFloat(property), f => material.SetFloat(property, f), end, duration);
    }

    /// <summary>An empty sequence, playing; fill it before the next frame, or pause it and restart it later.</summary>
    public Sequence Sequence() => Started(new Sequence(this));

    private T Started<T>(T tween) where T : Tween
    {
        tween.Play();
        return tween;
    }

    // ---- playing -----------------------------------------------------------------------------------------

    internal void Add(Tween tween)
    {
        tween.PlayFrame = _world.Time.FrameCount;
        if (tween.Slot < 0) _playing.Add(tween);
    }

    internal void Remove(Tween tween) => _playing.Remove(tween);

    internal void Tick()
    {
        var time = _world.Time;
        int frame = time.FrameCount;
        float dt = time.DeltaTime, unscaledDt = time.UnscaledDeltaTime;

        // Tweens started by callbacks during the loop are appended and take their start values (no time passes) now.
        for (int i = 0; i < _playing.SlotCount; i++)
        {
            var tween = _playing[i];
            // Once a frame: a tween restarted by its own completion waits for the next one.
            if (tween == null || tween.LastAdvanceFrame == frame) continue;
            tween.LastAdvanceFrame = frame;
            if (tween.IsTargetGone)
            {
                tween.Kill();
                continue;
            }
            float step = tween.PlayFrame == frame ? 0f : tween.IsUnscaled ? unscaledDt : dt;
            try
            {
                tween.Advance(step);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a {tween.GetType().Name} tween: {e.Message}\n{e.StackTrace}");
                tween.Kill();
            }
        }
        _playing.CloseGaps();
    }
}
