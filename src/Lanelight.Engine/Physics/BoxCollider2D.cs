/*
 * Builds a four-cornered polygon from the size and offset, carried into body space by the base
 * class's ToBody; a new size only marks the shape dirty, to be rebuilt later.
 */
using System.Numerics;
using Vector2 = System.Numerics.Vector2;

namespace Lanelight.Engine;

/// <summary>A rectangle centred on the object (plus <see cref="Collider2D.Offset"/>).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuilder shapes)
    {
        var h = _size * 0.5f;
        // The builder's own list is reused, so it must be cleared before corners are added.
        var corners = shapes.Corners;
        corners.Clear();
        corners.Add(ToBody(new Vector2(-h.X, -h.Y), toBody).ToAether());
        corners.Add(ToBody(new Vector2(h.X, -h.Y), toBody).ToAether());
        corners.Add(ToBody(new Vector2(h.X, h.Y), toBody).ToAether());
        corners.Add(ToBody(new Vector2(-h.X, h.Y), toBody).ToAether());
        // A zero size or a scale that flattens the box leaves no area, hence no shape.
        if (MathF.Abs(corners.GetSignedArea()) < ColliderGeometry.MinArea) return;
        corners.ForceCounterClockWise(); // a mirrored box winds the other way
        shapes.AddPolygon(corners);
    }
}
