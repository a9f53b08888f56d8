using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;
using Color = Lanelight.Engine.Color;

namespace Lanelight.Desktop.Rendering;

/// <summary>Small bridges from engine values to raylib's immediate-mode drawing.</summary>
internal static class RaylibDraw
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    /// <summary>Sends triangles with a colour per corner.</summary>
    public static void Triangles(ReadOnlySpan<StrokeVertex> vertices)
    {
        if (vertices.Length < 3) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.TexCoord2f(0f, 0f);
        for (int i = 0; i < vertices.Length; i++)
        {
            var c = ToRaylib(vertices[i].Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(vertices[i].Position.X, vertices[i].Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Sends triangles of one colour.</summary>
    public static void Triangles(ReadOnlySpan<Vector2> corners, Raylib_cs.Color color)
    {
        if (corners.Length < 3) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < corners.Length; i++) Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A textured quad; corners run bottom left, bottom right, top right, top left of the picture.</summary>
    public static void TexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
