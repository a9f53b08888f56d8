using System.Numerics;

namespace Lanelight.Engine;

/// <summary>A collider whose shape is a list of points in the object's local space.</summary>
public abstract class PointListCollider2D : Collider2D
{
    private Vector2[] _points = [];

    /// <summary>The points in the object's local space. Reading gives a copy; writing copies too.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value == null ? [] : (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>
    /// Takes the x and y of each point. The array is kept when the count stays the same, so moving a line's
    /// points (a mirrored or joined level part) makes no garbage.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length != points.Length) _points = points.Length == 0 ? [] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) _points[i] = new Vector2(points[i].X, points[i].Y);
        MarkShapeDirty();
    }

    /// <summary>The points as they stand, for building shapes without a copy.</summary>
    private protected Vector2[] LocalPoints => _points;
}
