using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The shapes and icons of <see cref="IconLibrary"/> as textures, painted once when the window opens: each at
/// <see cref="Size"/> pixels with mipmaps, so an icon of any size on screen is sampled from a raster a little larger
/// than itself and its edges come out smooth. Textures hold premultiplied shades of white (draw them with
/// <see cref="BlendMode.AlphaPremultiply"/> and a premultiplied tint), which keeps their mipmaps free of dark fringes.
/// Rows run bottom up, as in every render texture.
/// </summary>
public sealed class IconTextures : IDisposable
{
    public const int Size = 512;

    private readonly Dictionary<string, RenderTexture2D> _textures = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Paints every icon. Call with the window open and outside any drawing.</summary>
    public IconTextures()
    {
        foreach (string name in IconLibrary.Names)
        {
            IconLibrary.TryGet(name, out var layers);
            var target = Raylib.LoadRenderTexture(Size, Size);
            if (target.Id == 0)
            {
                Log.Warning($"Icon \"{name}\" could not be painted (no render texture); it is drawn as a plain rectangle.");
                continue;
            }
            Paint(target, layers);
            Raylib.GenTextureMipmaps(ref target.Texture);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            _textures[name] = target;
        }
    }

    public bool TryGet(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out var target))
        {
            texture = target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    private static void Paint(RenderTexture2D target, IconLayer[] layers)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Layers replace what lies under them, erasing ones included: no blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        foreach (var layer in layers)
        {
            byte shade = (byte)(Math.Clamp(layer.Shade, 0f, 1f) * 255f + 0.5f);
            var color = layer.Erases ? new Raylib_cs.Color(0, 0, 0, 0) : new Raylib_cs.Color(shade, shade, shade, (byte)255);
            var triangles = layer.Triangles;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i < triangles.Length; i++)
            {
                Vector2 p = ToPixels(triangles[i]);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Each layer lands before the next paints over it.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>The unit box (y up) onto the texture's pixels (y down as drawn, so the picture reads upright once flipped).</summary>
    private static Vector2 ToPixels(Vector2 p) => new((p.X + 0.5f) * Size, (0.5f - p.Y) * Size);

    public void Dispose()
    {
        foreach (var target in _textures.Values) Raylib.UnloadRenderTexture(target);
        _textures.Clear();
    }
}
