using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Tweens of a transform and of render colours, made on the object's world and linked to the object, so they stop
/// quietly when it is destroyed. Scale tweens work on the local scale.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Linked(t, Tweens(t).To(() => t.Position, v => t.Position = v, end, duration));

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration));

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration));

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration));

    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.Position.Z, z => t.Position = t.Position with { Z = z }, end, duration));

    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration));

    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration));

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, end, duration));

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration));

    /// <summary>All three axes to the same scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, end, duration));

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration));

    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalScale.Z, z => t.LocalScale = t.LocalScale with { Z = z }, end, duration));

    /// <summary>World rotation to Euler angles in degrees, each axis the short way round.</summary>
    public static Tweener<Vector3> TweenRotation(this Transform t, Vector3 endDegrees, float duration) =>
        Linked(t, Tweens(t).ToEuler(() => t.EulerAngles, e => t.EulerAngles = e, endDegrees, duration));

    /// <summary>Local rotation to Euler angles in degrees, each axis the short way round.</summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform t, Vector3 endDegrees, float duration) =>
        Linked(t, Tweens(t).ToEuler(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endDegrees, duration));

    /// <summary>World rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Linked(t, Tweens(t).To(() => t.Rotation, q => t.Rotation = q, end, duration));

    /// <summary>Local rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Linked(t, Tweens(t).To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration));

    /// <summary>A named colour of the renderer's material (whichever material it has at each step).</summary>
    public static Tweener<Color> TweenMaterialColor(this Renderer r, string property, Color end, float duration)
    {
        var tween = Tweens(r.Transform).To(() => r.Material?.GetColor(property) ?? Color.White,
            c => r.Material?.SetColor(property, c), end, duration);
        return tween.SetTarget(r);
    }

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Tweens(r.Transform).To(() => r.Color, c => r.Color = c, end, duration).SetTarget(r);

    /// <summary>The sprite's alpha only; its red, green and blue stay as they are.</summary>
    public static Tweener<float> TweenAlpha(this SpriteRenderer r, float end, float duration) =>
        Tweens(r.Transform).Fade(() => r.Color, c => r.Color = c, end, duration).SetTarget(r);

    private static TweenScheduler Tweens(Transform t) => t.GameObject.World.Tweens;

    private static Tweener<T> Linked<T>(Transform t, Tweener<T> tween) where T : struct => tween.SetTarget(t.GameObject);
}
