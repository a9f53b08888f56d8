namespace Lanelight.Engine;

/// <summary>Settings of a tween, chained: <c>tweens.To(...).SetEase(EaseType.OutQuint).SetDelay(1f)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, EaseType ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Seconds before the tween starts; also waited again by every restart.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        bool waiting = !tween.HasStarted;
        tween.Delay = MathF.Max(0f, seconds);
        if (waiting) tween.ResetDelay();
        return tween;
    }

    /// <summary><paramref name="loops"/> runs in all (-1: forever), each from the beginning or back the way it came.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, also while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (it is not by default, so it can be restarted).</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Stops the tween quietly once <paramref name="target"/> is destroyed.</summary>
    public static T SetTarget<T>(this T tween, GameObject target) where T : Tween
    {
        tween.LinkTo(target, null);
        return tween;
    }

    /// <summary>Stops the tween quietly once <paramref name="target"/> (or its object) is destroyed.</summary>
    public static T SetTarget<T>(this T tween, Component target) where T : Tween
    {
        tween.LinkTo(target.GameObject, target);
        return tween;
    }

    /// <summary>Called at the beginning of each play-through, after the delay.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Called after every step of play.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called each time the tween reaches its end playing forward, or is completed.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }
}
