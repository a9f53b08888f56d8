using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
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
    /// <summary>The longest outline split into few large pieces; longer ones are split into triangles.</summary>
    public const int MaxOutlineForBayazit = 256;

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        if (PointCount < 3) return;
        var outline = Outline(toBody);
        if (outline == null)
        {
            Log.Warning($"Polygon collider on '{Name}' encloses no area ({PointCount} points); it has no shape.");
            return;
        }

        int before = shapes.Count;
        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            AddPiece(outline, shapes);
        }
        else
        {
            // Bayazit is only for simple outlines: on one that runs back over itself (a band around a path that
            // doubles back) it can recurse until the stack overflows, which no catch survives. It also takes time
            // that grows far faster than the outline: a long one goes to ear clipping straight away.
            if (outline.Count <= MaxOutlineForBayazit && outline.IsSimple())
                AddPieces(Decompose(outline, TriangulationAlgorithm.Bayazit), shapes);
            if (shapes.Count == before) AddPieces(Decompose(outline, TriangulationAlgorithm.Earclip), shapes);
        }
        if (shapes.Count == before)
            Log.Warning($"Polygon collider on '{Name}' has an outline that cannot be split into convex pieces " +
                        $"({PointCount} points, crossing itself?); it has no shape.");
    }

    /// <summary>The path in body space, counter-clockwise, without repeated points; null when it encloses nothing.</summary>
    private Vertices? Outline(in Matrix3x2 toBody)
    {
        float minSq = ColliderGeometry.MinSegmentLength * ColliderGeometry.MinSegmentLength;
        var outline = new Vertices(PointCount);
        foreach (var p in LocalPoints)
        {
            var v = ToBody(p, toBody);
            if (outline.Count > 0 && Vector2.DistanceSquared(outline[^1].ToNumerics(), v) < minSq) continue;
            outline.Add(v.ToAether());
        }
        if (outline.Count > 1 && Vector2.DistanceSquared(outline[0].ToNumerics(), outline[^1].ToNumerics()) < minSq)
            outline.RemoveAt(outline.Count - 1);
        if (outline.Count < 3 || MathF.Abs(outline.GetSignedArea()) < ColliderGeometry.MinArea) return null;
        outline.ForceCounterClockWise(); // a mirrored object turns the winding round
        return outline;
    }

    private static List<Vertices>? Decompose(Vertices outline, TriangulationAlgorithm algorithm)
    {
        try
        {
            var pieces = Triangulate.ConvexPartition(outline, algorithm, true, 0.001f, false);
            return pieces is { Count: > 0 } ? pieces : null;
        }
        catch (Exception)
        {
            // The decomposers throw on outlines they cannot handle; the next one gets its turn.
            return null;
        }
    }

    private void AddPieces(List<Vertices>? pieces, List<Shape> shapes)
    {
        if (pieces == null) return;
        foreach (var piece in pieces) AddPiece(piece, shapes);
    }

    private void AddPiece(Vertices piece, List<Shape> shapes)
    {
        if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < ColliderGeometry.MinArea) return;
        try
        {
            shapes.Add(new PolygonShape(piece, ColliderGeometry.Density));
        }
        catch (Exception e)
        {
            Log.Warning($"Polygon collider on '{Name}' dropped a degenerate piece: {e.Message}");
        }
    }
}
