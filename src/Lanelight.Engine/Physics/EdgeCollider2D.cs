using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Lanelight.Engine;

/// <summary>An open polyline collider; fewer than two points means no shape.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [];

    /// <summary>The polyline in the object's local space. Reading gives a copy; writing copies too.</summary>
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

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        if (_points.Length < 2) return;
        float minLengthSq = ColliderGeometry.MinSegmentLength * ColliderGeometry.MinSegmentLength;
        var a = ToBody(_points[0], toBody);
        for (int i = 1; i < _points.Length; i++)
        {
            var b = ToBody(_points[i], toBody);
            // A repeated point would make a zero-length segment that rays go through as NaN.
            if (Vector2.DistanceSquared(a, b) < minLengthSq) continue;
            shapes.Add(new EdgeShape(a.ToAether(), b.ToAether()));
            a = b;
        }
    }
}
