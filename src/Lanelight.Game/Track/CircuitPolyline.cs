using System.Numerics;

namespace Lanelight.Game.Track;

/// <summary>Measures along a circuit's line as it lies in the world: for tools that walk a route, not per frame.</summary>
public static class CircuitPolyline
{
    /// <summary>The circuit's points in world space, on the track's plane.</summary>
    public static Vector3[] WorldPoints(Circuit circuit)
    {
        var path = circuit.path;
        var points = new Vector3[path.NumPoints];
        for (int i = 0; i < points.Length; i++) points[i] = path.GetWorldPoint(i) with { Z = 0f };
        return points;
    }

    /// <summary>The length of the line through the points.</summary>
    public static float Length(Vector3[] points)
    {
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>How far along the line the point nearest to <paramref name="point"/> lies.</summary>
    public static float DistanceAlong(Vector3[] points, Vector3 point)
    {
        float best = float.MaxValue, along = 0f, walked = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            var closest = VertexPath.ClosestPointOnLineSegment(point, points[i - 1], points[i]);
            float distance = Vector3.Distance(point, closest);
            if (distance < best)
            {
                best = distance;
                along = walked + Vector3.Distance(points[i - 1], closest);
            }
            walked += Vector3.Distance(points[i - 1], points[i]);
        }
        return along;
    }
}
