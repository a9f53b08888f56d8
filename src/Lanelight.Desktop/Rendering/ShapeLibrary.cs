using System.Numerics;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The sprites drawn in code: each a list of triangles in a unit box centred on the origin (x right, y up), scaled
/// to the sprite's size when drawn. Built once.
/// </summary>
public static class ShapeLibrary
{
    private const int RoundSegments = 64;
    private const float RingInnerRadius = 0.36f;
    private const float StarInnerRadius = 0.2f;

    private static readonly Vector2[] SquareShape = Square();

    private static readonly Dictionary<string, Vector2[]> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["square"] = SquareShape,
        ["circle"] = Disc(),
        ["ring"] = Ring(),
        ["diamond"] = Diamond(),
        ["triangle"] = Triangle(),
        ["star"] = Star(),
    };

    /// <summary>The triangles (three corners each) of a built-in sprite, or false when the name is not one.</summary>
    public static bool TryGet(string name, out ReadOnlySpan<Vector2> triangles)
    {
        if (Shapes.TryGetValue(name, out var shape))
        {
            triangles = shape;
            return true;
        }
        triangles = default;
        return false;
    }

    /// <summary>The stand-in for a sprite whose picture is missing.</summary>
    public static ReadOnlySpan<Vector2> SquareTriangles => SquareShape;

    private static Vector2[] Square() =>
    [
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f),
        new(-0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    ];

    private static Vector2[] Diamond() =>
    [
        new(0f, 0.5f), new(-0.5f, 0f), new(0.5f, 0f),
        new(0.5f, 0f), new(-0.5f, 0f), new(0f, -0.5f),
    ];

    private static Vector2[] Triangle() => [new(0f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)];

    private static Vector2 OnCircle(float radius, float angle) => new(radius * MathF.Cos(angle), radius * MathF.Sin(angle));

    private static Vector2[] Disc()
    {
        var triangles = new Vector2[RoundSegments * 3];
        for (int i = 0; i < RoundSegments; i++)
        {
            float a0 = MathF.Tau * i / RoundSegments, a1 = MathF.Tau * (i + 1) / RoundSegments;
            triangles[i * 3] = Vector2.Zero;
            triangles[i * 3 + 1] = OnCircle(0.5f, a0);
            triangles[i * 3 + 2] = OnCircle(0.5f, a1);
        }
        return triangles;
    }

    private static Vector2[] Ring()
    {
        var triangles = new Vector2[RoundSegments * 6];
        for (int i = 0; i < RoundSegments; i++)
        {
            float a0 = MathF.Tau * i / RoundSegments, a1 = MathF.Tau * (i + 1) / RoundSegments;
            Vector2 o0 = OnCircle(0.5f, a0), o1 = OnCircle(0.5f, a1);
            Vector2 i0 = OnCircle(RingInnerRadius, a0), i1 = OnCircle(RingInnerRadius, a1);
            triangles[i * 6] = i0;
            triangles[i * 6 + 1] = o0;
            triangles[i * 6 + 2] = o1;
            triangles[i * 6 + 3] = i0;
            triangles[i * 6 + 4] = o1;
            triangles[i * 6 + 5] = i1;
        }
        return triangles;
    }

    /// <summary>A five-pointed star with a point straight up.</summary>
    private static Vector2[] Star()
    {
        const int corners = 10;
        var triangles = new Vector2[corners * 3];
        for (int i = 0; i < corners; i++)
        {
            float r0 = i % 2 == 0 ? 0.5f : StarInnerRadius, r1 = i % 2 == 0 ? StarInnerRadius : 0.5f;
            float a0 = MathF.PI / 2f + MathF.Tau * i / corners, a1 = MathF.PI / 2f + MathF.Tau * (i + 1) / corners;
            triangles[i * 3] = Vector2.Zero;
            triangles[i * 3 + 1] = OnCircle(r0, a0);
            triangles[i * 3 + 2] = OnCircle(r1, a1);
        }
        return triangles;
    }
}
