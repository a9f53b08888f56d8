using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// A polyline of points in its owner's local space, mapped to the world through the owner's transform
/// restricted to the path's plane.
/// </summary>
public class VertexPath
{
    public PathSpace space;
    public bool isClosedLoop;
    public List<Vector3> localPoints;

    /// <summary>The owning object's transform; a path without one maps points unchanged.</summary>
    public Transform? transform;

    /// <summary>An open path through the given points.</summary>
    public VertexPath(ReadOnlySpan<Vector3> points, PathSpace space)
    {
        localPoints = new List<Vector3>(points.Length);
        localPoints.AddRange(points);
        this.space = space;
    }

    public VertexPath(Vector3 centre, bool isClosed, PathSpace space)
    {
        var d = space == PathSpace.xz ? Vector3.UnitZ : Vector3.UnitY;
        localPoints =
        [
            centre + new Vector3(-2f, 0f, 0f),
            centre + new Vector3(-1f, 0f, 0f) + 0.5f * d,
            centre + new Vector3(1f, 0f, 0f) - 0.5f * d,
            centre + new Vector3(2f, 0f, 0f),
        ];
        this.space = space;
        isClosedLoop = isClosed;
    }

    public int NumPoints => localPoints.Count;

    public Vector3 GetWorldPoint(int i) => TransformPoint(localPoints[i], transform, space);

    /// <summary>Local to world through <paramref name="t"/> restricted to the space (rotation in its plane, uniform scale).</summary>
    public static Vector3 TransformPoint(Vector3 p, Transform? t, PathSpace space)
    {
        if (t == null) return p;
        RestrictedPose(t, space, out var position, out var rotation, out float scale);
        return position + Vector3.Transform(p * scale, rotation);
    }

    /// <summary>World to local through <paramref name="t"/> restricted to the space; the inverse of <see cref="TransformPoint"/>.</summary>
    public static Vector3 InverseTransformPoint(Vector3 p, Transform? t, PathSpace space)
    {
        if (t == null) return p;
        RestrictedPose(t, space, out var position, out var rotation, out float scale);
        var local = Vector3.Transform(p - position, Quaternion.Conjugate(rotation));
        return scale == 0f ? local : local / scale;
    }

    private static void RestrictedPose(Transform t, PathSpace space, out Vector3 position, out Quaternion rotation, out float scale)
    {
        position = t.Position;
        var scales = t.LossyScale;
        scale = MathF.Max(MathF.Max(scales.X, scales.Y), scales.Z);
        switch (space)
        {
            case PathSpace.xy:
                position.Z = 0f;
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t.EulerAngles.Z * (MathF.PI / 180f));
                break;
            case PathSpace.xz:
                position.Y = 0f;
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.EulerAngles.Y * (MathF.PI / 180f));
                break;
            default:
                rotation = t.Rotation;
                break;
        }
    }

    /// <summary>The point of the segment a–b nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPointOnLineSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSq = ab.LengthSquared();
        if (lengthSq == 0f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }
}
