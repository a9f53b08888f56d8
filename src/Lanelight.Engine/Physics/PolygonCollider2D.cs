using System.Numerics;
using System.Runtime.InteropServices;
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
        var split = shapes.Polygon;
        if (!TryOutline(toBody, split))
        {
            Log.Warning($"Polygon collider on '{Name}' encloses no area ({PointCount} points); it has no shape.");
            return;
        }

        int before = shapes.Count;
        ConvexDecomposition.Split(split.Outline, Settings.MaxPolygonVertices, split);
        for (int i = 0; i < split.Count; i++) AddPiece(split[i], shapes);
        if (shapes.Count == before)
            Log.Warning($"Polygon collider on '{Name}' has an outline that cannot be split into convex pieces " +
                        $"({PointCount} points, crossing itself?); it has no shape.");
    }

    /// <summary>
    /// The path in body space, counter-clockwise, without repeated points or corners on a straight run, into the
    /// split's outline; false when it encloses nothing.
    /// </summary>
    private bool TryOutline(in Matrix3x2 toBody, PolygonSplit split)
    {
        var body = split.Points;
        body.Clear();
        var points = LocalPoints;
        for (int i = 0; i < points.Length; i++) body.Add(ToBody(points[i], toBody));
        var outline = split.Outline;
        ConvexDecomposition.Simplify(CollectionsMarshal.AsSpan(body), ColliderGeometry.MinSegmentLength, outline);
        return outline.Count >= 3 && MathF.Abs(ConvexDecomposition.SignedArea(outline)) >= ColliderGeometry.MinArea;
    }

    private void AddPiece(ReadOnlySpan<Vector2> piece, ShapeBuilder shapes)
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
