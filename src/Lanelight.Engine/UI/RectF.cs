using System.Numerics;

namespace Lanelight.Engine;

/// <summary>An axis-aligned rectangle; in UI space x grows to the right and y downwards from the top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True for a point inside or on the edge; an empty or inverted rectangle contains nothing.</summary>
    public bool Contains(Vector2 p) =>
        Width > 0f && Height > 0f && p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>Space kept free inside a layout group's rectangle, in reference pixels.</summary>
public record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Nine-point alignment, row by row from the top left.</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class UiAlignmentExtensions
{
    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom, along axis 0 (x) or 1 (y).</summary>
    public static float OnAxis(this UiAlignment a, int axis) => axis == 0 ? (int)a % 3 * 0.5f : (int)a / 3 * 0.5f;
}
