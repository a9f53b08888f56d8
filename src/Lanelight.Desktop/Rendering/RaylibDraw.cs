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

    /// <summary>A colour with its red, green and blue multiplied by its alpha, for premultiplied blending.</summary>
    public static Raylib_cs.Color Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return ToRaylib(new Color(c.R * a, c.G * a, c.B * a, a));
    }

    /// <summary>A rectangle of one colour, in window pixels.</summary>
    public static void Rectangle(in RectF rect, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.Vertex2f(rect.X, rect.YMax);
        Rlgl.Vertex2f(rect.XMax, rect.YMax);
        Rlgl.Vertex2f(rect.XMax, rect.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Part <paramref name="uv"/> of a texture (0..1, rows top down) in a window rectangle; <paramref name="rowsBottomUp"/>
    /// for render textures, whose rows run the other way.
    /// </summary>
    public static void TexturedRectangle(Texture2D texture, in RectF rect, in RectF uv, bool rowsBottomUp, Raylib_cs.Color color)
    {
        float v0 = uv.Y, v1 = uv.YMax;
        if (rowsBottomUp) (v0, v1) = (1f - v0, 1f - v1);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, v0); Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.TexCoord2f(uv.X, v1); Rlgl.Vertex2f(rect.X, rect.YMax);
        Rlgl.TexCoord2f(uv.XMax, v1); Rlgl.Vertex2f(rect.XMax, rect.YMax);
        Rlgl.TexCoord2f(uv.XMax, v0); Rlgl.Vertex2f(rect.XMax, rect.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad of one colour from four corners in order round it.</summary>
    public static void Quad(ReadOnlySpan<Vector2> corners, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        for (int i = 0; i < 4; i++) Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
