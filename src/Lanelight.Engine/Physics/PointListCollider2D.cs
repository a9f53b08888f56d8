using System.Numerics;

namespace Lanelight.Engine;

/// <summary>A collider whose shape is a list of points in the object's local space.</summary>
public abstract class PointListCollider2D : Collider2D
{
    // Room for more points than there are is kept: a collider used again for a line of another length makes no garbage.
    private Vector2[] _points = [];
    private int _count;

    /// <summary>The points in the object's local space. Reading gives a copy; writing copies too.</summary>
    public Vector2[] Points
    {
        get => LocalPoints.ToArray();
        set
        {
            _points = value == null ? [] : (Vector2[])value.Clone();
            _count = _points.Length;
            MarkShapeDirty();
        }
    }

    public int PointCount => _count;

    /// <summary>
    /// Takes the x and y of each point. The array is kept while it has room, so moving a line's points (a mirrored
    /// or joined level part) or giving a collider used again a new line makes no garbage.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length < points.Length) _points = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) _points[i] = new Vector2(points[i].X, points[i].Y);
        _count = points.Length;
        MarkShapeDirty();
    }

    /// <summary>The points as they stand, for building shapes without a copy.</summary>
    private protected ReadOnlySpan<Vector2> LocalPoints => _points.AsSpan(0, _count);
}
