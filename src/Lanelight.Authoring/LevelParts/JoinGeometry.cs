using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// How a part meets its neighbours. The next part is placed with its first point at this part's end point
/// offset by (±1, −5), and the autopilot switches over from 5 units before the end: so the end circuit has to
/// finish with 6 units of straight track running up the screen, and the start circuit has to begin running
/// straight up, beside the previous part's end.
/// </summary>
internal static class JoinGeometry
{
    public const float EndStretchLength = 6f;

    /// <summary>How far a "straight up" stretch may stray sideways.</summary>
    public const float Tolerance = 0.001f;

    /// <summary>The circuit's points with its rotation applied (world directions; the position does not matter here).</summary>
    public static Vector2[] OrientedPoints(TiledObject obj)
    {
        var points = obj.GetLocalPoints();
        float angle = obj.WorldRotation * (MathF.PI / 180f);
        if (angle == 0f) return points;
        var rotation = Matrix3x2.CreateRotation(angle);
        for (int i = 0; i < points.Length; i++) points[i] = Vector2.Transform(points[i], rotation);
        return points;
    }

    /// <summary>The length of straight track running up the screen from the first point.</summary>
    public static float StraightUpFromStart(Vector2[] points)
    {
        if (points.Length < 2) return 0f;
        var first = points[0];
        float length = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            if (!RunsUp(points[i - 1], points[i], first.X)) break;
            length = points[i].Y - first.Y;
        }
        return length;
    }

    /// <summary>The length of straight track running up the screen into the last point.</summary>
    public static float StraightUpIntoEnd(Vector2[] points)
    {
        if (points.Length < 2) return 0f;
        var last = points[^1];
        float length = 0f;
        for (int i = points.Length - 1; i > 0; i--)
        {
            if (!RunsUp(points[i - 1], points[i], last.X)) break;
            length = last.Y - points[i - 1].Y;
        }
        return length;
    }

    private static bool RunsUp(Vector2 from, Vector2 to, float x) =>
        to.Y - from.Y > Tolerance && MathF.Abs(from.X - x) <= Tolerance && MathF.Abs(to.X - x) <= Tolerance;
}
