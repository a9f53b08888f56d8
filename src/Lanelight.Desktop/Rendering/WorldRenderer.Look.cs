using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;
using Color = Lanelight.Engine.Color;

namespace Lanelight.Desktop.Rendering;

/// <summary>The look's renderers: textured quads (the backgrounds), particles as added soft dots, lights as added glows.</summary>
public sealed partial class WorldRenderer : IDisposable
{
    /// <summary>How much the background fill lightens towards the middle of the view, as a share of its colour plus a little.</summary>
    private const float BackgroundLift = 0.6f;
    private const float BackgroundLiftFloor = 0.012f;

    private readonly SpriteTextures _tiled;
    private readonly Texture2D _softDot;
    private readonly SceneLighting _lighting = new();
    private readonly LightGlowBuilder _glow = new();
    private readonly Vector2[] _meshCorners = new Vector2[4];
    private readonly StrokeBuilder _emission = new(WorldStrokeVertices, WorldStrokePoints);
    private float _time;

    /// <summary>
    /// While set, the lines whose material glows ("_Glow" above 0) are also kept as <see cref="Emission"/>: what they
    /// shine beyond their colour, for the bloom to spread.
    /// </summary>
    internal bool RecordEmission { get; set; }

    /// <summary>The glowing lines of the last frame drawn while <see cref="RecordEmission"/> was set, in window pixels.</summary>
    internal ReadOnlySpan<StrokeVertex> Emission => _emission.Vertices;

    /// <summary>The lights of the frame being drawn.</summary>
    internal SceneLighting Lighting => _lighting;

    private Color Lit(Renderer renderer, Color color) =>
        SceneLighting.IsLit(renderer.Material) ? SceneLighting.Apply(color, _lighting.LightAt(renderer.Transform.Position)) : color;

    /// <summary>
    /// Keeps a line's glow: the line (or its dashes) again, at least <see cref="EmissionGlow.MinHalfWidthPixels"/> wide
    /// so it survives the bloom's smaller textures, its colour as the lights make it (beyond white, near a light)
    /// times the glow, thinned by the widening so the light stays the same.
    /// </summary>
    private void RecordGlow(LineRenderer line, int count, in LineLook look, bool loop)
    {
        float glow = line.Material?.GetFloat(MaterialProperties.Glow) ?? 0f;
        if (glow <= 0f) return;
        for (int i = 0; i < count; i++)
        {
            float half = _lineHalfWidths[i];
            float widened = MathF.Max(half, EmissionGlow.MinHalfWidthPixels);
            _lineEmission[i] = EmissionGlow.Of(_lineEmission[i], glow, half / widened);
            _lineHalfWidths[i] = widened;
        }
        AddStroke(_emission, count, look, _lineEmission, loop);
    }

    private void DrawMesh(MeshRenderer mesh, in ScreenProjection projection)
    {
        Vector2 size = (mesh.GetComponent<MeshFilter>()?.Mesh ?? QuadMesh.Unit).Size;
        Matrix4x4 toWorld = mesh.Transform.LocalToWorldMatrix;
        var unit = UnitQuad;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(unit[i].X * size.X, unit[i].Y * size.Y, 0f);
            if (!projection.TryProject(Vector3.Transform(local, toWorld), out _meshCorners[i], out _)) return;
        }
        if (OutsideScreen(_meshCorners, projection.ScreenSize)) return;

        var material = mesh.Material;
        if (mesh.Texture == null && material != null && material.HasColor(MaterialProperties.FillColor))
        {
            DrawBackgroundFill(material.GetColor(MaterialProperties.FillColor) * mesh.Tint, projection);
            return;
        }

        var color = Lit(mesh, mesh.Tint * Tint(mesh));
        if (color.A <= 0f) return;
        if (mesh.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
        if (mesh.Texture != null && _tiled.TryGet(mesh.Texture, out var texture))
        {
            for (int i = 0; i < 4; i++)
            {
                // The mesh's texture coordinates run up from its lower left; picture rows run down.
                float u = (unit[i].X + 0.5f) * mesh.UvScale.X + mesh.UvOffset.X;
                float v = (unit[i].Y + 0.5f) * mesh.UvScale.Y + mesh.UvOffset.Y;
                _quadUvs[i] = new Vector2(u, 1f - v);
            }
            RaylibDraw.TexturedQuad(texture, _meshCorners, _quadUvs, RaylibDraw.ToRaylib(color));
        }
        else
        {
            RaylibDraw.Quad(_meshCorners, RaylibDraw.ToRaylib(color));
        }
        if (mesh.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// The flat background, a little lighter in the middle of the view: one disc reaching past the screen's corners,
    /// so the fill costs a single layer (it travels with the camera and covers any view).
    /// </summary>
    private void DrawBackgroundFill(Color color, in ScreenProjection projection)
    {
        var rim = color with { A = 1f };
        var middle = new Color(MathF.Min(1f, color.R * (1f + BackgroundLift) + BackgroundLiftFloor),
            MathF.Min(1f, color.G * (1f + BackgroundLift) + BackgroundLiftFloor), MathF.Min(1f, color.B * (1f + BackgroundLift) + BackgroundLiftFloor));
        var screen = projection.ScreenSize;
        _glow.BuildDisc(screen * 0.5f, screen.Length() * 0.55f, middle, rim);
        RaylibDraw.Triangles(_glow.Vertices);
    }

    private static bool OutsideScreen(ReadOnlySpan<Vector2> corners, Vector2 screen)
    {
        Vector2 min = corners[0], max = corners[0];
        for (int i = 1; i < corners.Length; i++)
        {
            min = Vector2.Min(min, corners[i]);
            max = Vector2.Max(max, corners[i]);
        }
        return IsOffScreen(min, max, 0f, screen);
    }

    private void DrawParticles(ParticleSystem system, in ScreenProjection projection)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 toWorld = local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float sizeScale = local ? MathF.Abs(system.Transform.LossyScale.X) : 1f;
        var tint = Tint(system);

        // The dot's colours are premultiplied: added, or laid over what is below.
        Rlgl.SetBlendMode(system.Additive ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
        // Soft dots have no edge to smooth: like a light's glow they leave the foreground mark alone (see DrawGlow).
        Rlgl.ColorMask(true, true, true, false);
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            if (!projection.TryProject(world, out var at, out float pixelsPerUnit)) continue;
            float half = p.Size * 0.5f * sizeScale * pixelsPerUnit;
            if (half < 0.25f) continue;
            var c = RaylibDraw.Premultiplied(p.Color * tint);
            if (c.A == 0) continue;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(at.X - half, at.Y - half);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(at.X - half, at.Y + half);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(at.X + half, at.Y + half);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(at.X + half, at.Y - half);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ColorMask(true, true, true, !_drawingBackdrop);
    }

    private void DrawGlow(Light2D light, in ScreenProjection projection)
    {
        if (light.Kind != LightKind.Point) return;
        if (!projection.TryProject(light.Transform.Position, out var at, out float pixelsPerUnit)) return;
        _glow.Build(light, at, pixelsPerUnit);
        if (_glow.VertexCount == 0) return;
        Rlgl.SetBlendMode(BlendMode.AddColors);
        // A light's glow is soft all over, nothing to smooth: it leaves the mark of what lies over the backdrop alone,
        // or the stars under a light would be smoothed into crosses (changing the blend mode sends what is queued).
        Rlgl.ColorMask(true, true, true, false);
        RaylibDraw.Triangles(_glow.Vertices);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ColorMask(true, true, true, !_drawingBackdrop);
    }

    private static unsafe Texture2D LoadSoftDot()
    {
        byte[] pixels = SoftDot.Pixels();
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = SoftDot.Size,
                Height = SoftDot.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose() => Raylib.UnloadTexture(_softDot);
}
