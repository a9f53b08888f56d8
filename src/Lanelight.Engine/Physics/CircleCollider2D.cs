/*
 * Builds one circle in body space from the radius and offset; a new radius only marks the shape
 * dirty.
 */
using System.Numerics;

namespace Lanelight.Engine;

/// <summary>A disc; under a non-uniform scale its radius follows the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuilder shapes)
    {
        // Row lengths are the scales along the local axes: radius 0.5 under scale (2, 3) becomes
        // 1.5.
        float scale = MathF.Max(new Vector2(toBody.M11, toBody.M12).Length(), new Vector2(toBody.M21, toBody.M22).Length());
        float radius = _radius * scale;
        // Negated so that a NaN radius is refused too.
        if (!(radius > ColliderGeometry.MinSegmentLength)) return;
        shapes.AddCircle(radius, ToBody(Vector2.Zero, toBody));
    }
}
