using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanelight.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's own.</summary>
internal static class AetherConvert
{
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>The 2D affine part of a world matrix: how the plane z = 0 of the object maps onto the track plane.</summary>
    public static Matrix3x2 ToAffine2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>
    /// The rigid part (position and angle about z) of an affine map; what is left over (scale, mirroring, skew)
    /// is baked into the shapes.
    /// </summary>
    public static void RigidPose(in Matrix3x2 affine, out Vector2 position, out float angle)
    {
        position = affine.Translation;
        float ax = affine.M11, ay = affine.M12;
        if (ax * ax + ay * ay > 1e-12f) angle = MathF.Atan2(ay, ax);
        else angle = MathF.Atan2(-affine.M21, affine.M22);
    }

    public static Matrix3x2 PoseMatrix(Vector2 position, float angle) =>
        Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(position);

    /// <summary>
    /// What an affine map holds beyond a pose taken from it (scale, mirroring, skew), with no translation: the pose's
    /// position is the map's own, so the difference is nothing but rounding.
    /// </summary>
    public static Matrix3x2 WithoutPose(in Matrix3x2 affine, in Matrix3x2 pose)
    {
        // Undo the pose's rotation: multiply by its transpose.
        var linear = new Matrix3x2(affine.M11, affine.M12, affine.M21, affine.M22, 0f, 0f);
        var unrotate = new Matrix3x2(pose.M11, pose.M21, pose.M12, pose.M22, 0f, 0f);
        return linear * unrotate;
    }

    /// <summary>The 2D affine part of a transform's local matrix (scale, rotation, position within its parent).</summary>
    public static Matrix3x2 LocalAffine2D(Transform t) =>
        ToAffine2D(Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                   Matrix4x4.CreateTranslation(t.LocalPosition));

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float linear = 1e-5f, translation = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) <= linear && MathF.Abs(a.M12 - b.M12) <= linear &&
               MathF.Abs(a.M21 - b.M21) <= linear && MathF.Abs(a.M22 - b.M22) <= linear &&
               MathF.Abs(a.M31 - b.M31) <= translation && MathF.Abs(a.M32 - b.M32) <= translation;
    }
}
