using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// The shape a <see cref="MeshRenderer"/> draws: a flat rectangle of <see cref="Size"/> world units centred on its
/// object, in the object's local x-y plane (facing the camera), with texture coordinates 0..1 from its lower-left to
/// its upper-right corner. It is the only shape the game needs.
/// </summary>
public readonly record struct QuadMesh(Vector2 Size)
{
    public static readonly QuadMesh Unit = new(Vector2.One);
}

/// <summary>Holds the mesh of its object for the object's <see cref="MeshRenderer"/>.</summary>
public sealed class MeshFilter : Component
{
    public QuadMesh Mesh { get; set; } = QuadMesh.Unit;
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh at the object's position, rotation, scale and depth, textured
/// with <see cref="Texture"/> (a file in the content's sprites, or a registered <see cref="ProceduralTexture"/>
/// name), tinted with <see cref="Tint"/> times the material's "_Color". The texture repeats: its coordinates are
/// uv × <see cref="UvScale"/> + <see cref="UvOffset"/>, wrapped. Without a texture the quad is filled with the tint.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public string? Texture { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Vector2 UvScale { get; set; } = Vector2.One;
    public Vector2 UvOffset { get; set; }

    /// <summary>Added on top of what lies behind (glow, stars) instead of covering it.</summary>
    public bool Additive { get; set; }

    /// <summary>The size of the drawn quad in world units: the mesh's size times the object's scale.</summary>
    public Vector3 BoundsSize
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh ?? QuadMesh.Unit;
            var scale = Transform.LossyScale;
            return new Vector3(MathF.Abs(mesh.Size.X * scale.X), MathF.Abs(mesh.Size.Y * scale.Y), 0f);
        }
    }

    /// <summary>Takes every drawing setting of <paramref name="other"/> (material shared).</summary>
    public void CopySettingsFrom(MeshRenderer other)
    {
        Texture = other.Texture;
        Tint = other.Tint;
        UvScale = other.UvScale;
        UvOffset = other.UvOffset;
        Additive = other.Additive;
        Material = other.Material;
        SortingOrder = other.SortingOrder;
    }
}
