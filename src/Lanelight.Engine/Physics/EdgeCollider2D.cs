using System.Numerics;

namespace Lanelight.Engine;

/// <summary>An open polyline collider (its points, in order); fewer than two points means no shape.</summary>
public sealed class EdgeCollider2D : PointListCollider2D
{
    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuilder shapes)
    {
        var points = LocalPoints;
        if (points.Length < 2) return;
        float minLengthSq = ColliderGeometry.MinSegmentLength * ColliderGeometry.MinSegmentLength;
        var a = ToBody(points[0], toBody);
        for (int i = 1; i < points.Length; i++)
        {
            var b = ToBody(points[i], toBody);
            // A repeated point would make a zero-length segment that rays go through as NaN.
            if (Vector2.DistanceSquared(a, b) < minLengthSq) continue;
            shapes.AddEdge(a, b);
            a = b;
        }
    }
}
