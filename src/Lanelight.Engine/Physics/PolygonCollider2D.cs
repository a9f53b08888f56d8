using System.Numerics;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Lanelight.Engine;

/// <summary>
/// A filled area bounded by one closed path, concave allowed (a band around a polyline, for instance): it is
/// split into convex pieces for the physics engine. Its points are the closed path (the last joins the first);
/// fewer than three distinct points means no shape.
/// </summary>
public sealed class PolygonCollider2D : PointListCollider2D
{
    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuilder shapes)
    {
        if (PointCount < 3) return;
        var outline = Outline(toBody);
        if (outline == null)
        {
            Log.Warning($"Polygon collider on '{Name}' encloses no area ({PointCount} points); it has no shape.");
            return;
        }

        int before = shapes.Count;
        foreach (var piece in ConvexDecomposition.Split(outline, Settings.MaxPolygonVertices)) AddPiece(piece, shapes);
        if (shapes.Count == before)
            Log.Warning($"Polygon collider on '{Name}' has an outline that cannot be split into convex pieces " +
                        $"({PointCount} points, crossing itself?); it has no shape.");
    }

    /// <summary>
    /// The path in body space, counter-clockwise, without repeated points or corners on a straight run; null
    /// when it encloses nothing.
    /// </summary>
    private List<Vector2>? Outline(in Matrix3x2 toBody)
    {
        var body = new Vector2[PointCount];
        for (int i = 0; i < body.Length; i++) body[i] = ToBody(LocalPoints[i], toBody);
        var outline = ConvexDecomposition.Simplify(body, ColliderGeometry.MinSegmentLength);
        if (outline.Count < 3 || MathF.Abs(ConvexDecomposition.SignedArea(outline)) < ColliderGeometry.MinArea) return null;
        return outline;
    }

    private void AddPiece(Vector2[] piece, ShapeBuilder shapes)
    {
        var vertices = shapes.Corners;
        vertices.Clear();
        foreach (var p in piece) vertices.Add(p.ToAether());
        if (vertices.Count < 3 || MathF.Abs(vertices.GetSignedArea()) < ColliderGeometry.MinArea) return;
        try
        {
            shapes.AddPolygon(vertices);
        }
        catch (Exception e)
        {
            Log.Warning($"Polygon collider on '{Name}' dropped a degenerate piece: {e.Message}");
        }
    }
}
