using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;
using Color = Lanelight.Engine.Color;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Draws the scene graph through the main camera: the camera's background, then every enabled line, sprite, text,
/// quad (mesh), particle effect and point light's glow, lower sorting orders first and, within one order, in the
/// order they were enabled. A material with a "_Color" tints what it is on; a lit one (see
/// <see cref="SceneLighting"/>) is also multiplied by the light where it is, and a line's material may widen, fade,
/// whiten, pulse or dash it (see <see cref="LineLook"/> and <see cref="DashedStroke"/>). Sprites are the soft light
/// "glow", the shapes of <see cref="ShapeLibrary"/>, the icons of <see cref="IconLibrary"/> (the tutorial's arrow,
/// hand and check) or pictures. Nothing here allocates once the buffers have grown to the scene's size.
/// </summary>
public sealed partial class WorldRenderer
{
    /// <summary>The clear colour when no camera exists yet.</summary>
    private static readonly Color NoCameraBackground = new(0f, 0f, 0f);

    /// <summary>The sprite drawn as a soft round light added onto the picture (a halo).</summary>
    public const string GlowSprite = "glow";

    /// <summary>The most a light multiplies a line's glow by.</summary>
    private const float MaxLightInGlow = 1.15f;

    /// <summary>The thinnest a line with any width is drawn, in pixels, so hairlines do not vanish.</summary>
    private const float MinHalfWidthPixels = 0.5f;

    private readonly FontLibrary _fonts;
    private readonly SpriteTextures _sprites;
    private readonly IconTextures _icons;
    private readonly StrokeBuilder _stroke = new(WorldStrokeVertices, WorldStrokePoints);

    /// <summary>
    /// The marks of a weak circuit along a long stretch on screen, and the glow of a whole frame, run to about 16 000
    /// vertices: room for them from the start, so a long line first seen in the middle of a run grows no buffer.
    /// </summary>
    internal const int WorldStrokeVertices = 16 * 1024;

    /// <summary>
    /// A patterned circuit's marks and the pieces of a dashed one run to a few hundred points a line: room for a
    /// thousand from the start, so the first long line seen in the middle of a run grows no buffer.
    /// </summary>
    internal const int WorldStrokePoints = 1024;

    private readonly Utf8Text _utf8 = new();

    // Three parts of coins and circuits on the track come to a few thousand renderers: room for them from the start,
    // so the lists are not grown in the middle of a run as the parts fill up.
    private const int RenderersRoom = 4096;
    private long[] _sortKeys = new long[RenderersRoom];
    private Renderer[] _sorted = new Renderer[RenderersRoom];

    private Vector2[] _linePoints = new Vector2[WorldStrokePoints];
    private Vector3[] _lineWorld = new Vector3[WorldStrokePoints];
    private float[] _lineHalfWidths = new float[WorldStrokePoints];
    private Color[] _lineColors = new Color[WorldStrokePoints];
    private Color[] _lineEmission = new Color[WorldStrokePoints];
    private float[] _lineFractions = new float[WorldStrokePoints];
    private readonly DashedStroke _dashes = new(WorldStrokePoints);
    private readonly PatternStroke _patterns = new(WorldStrokePoints);
    private readonly Vector2[] _shapeCorners = new Vector2[1024];
    private readonly Vector2[] _quad = new Vector2[4];
    private readonly RoundedRectBuilder _plate = new();
    private readonly Vector2[] _quadUvs = new Vector2[4];
    private static readonly Vector2[] UnitQuad = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    private Camera? _blindCameraReported;

    internal WorldRenderer(FontLibrary fonts, SpriteTextures sprites, SpriteTextures tiledTextures, IconTextures icons)
    {
        _fonts = fonts;
        _sprites = sprites;
        _tiled = tiledTextures;
        _icons = icons;
        _softDot = LoadSoftDot();
    }

    /// <summary>
    /// Whether the frame's alpha channel marks what lies over the backdrop: the backdrop (renderers of negative sorting
    /// order: the background fill, stars, dust, nebula) leaves it at 0, everything else raises it where it draws, so the
    /// smoothing pass can leave the backdrop alone. Only for a frame drawn into a texture for post-processing.
    /// </summary>
    internal bool MarkForeground { get; set; }

    /// <summary>The backdrop is being drawn with the alpha channel's writes off.</summary>
    private bool _drawingBackdrop;

    /// <summary>Clears to the camera's background and draws the world. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        var camera = Camera.Main(world);
        var background = camera?.BackgroundColor ?? NoCameraBackground;
        // Marking: the backdrop leaves the alpha channel at 0, everything over it raises it.
        Raylib.ClearBackground(RaylibDraw.ToRaylib(MarkForeground ? background with { A = 0f } : background));
        if (camera == null) return;

        var projection = ScreenProjection.FromCamera(camera, screenSize);
        ReportBlindCamera(camera, projection);
        int count = CollectInDrawOrder(world);
        _lighting.Gather(world);
        _time = world.Time.Time;
        _emission.Clear();

        // Shapes are built in whichever winding falls out of the geometry; none is a back face here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _drawingBackdrop = MarkForeground;
        if (_drawingBackdrop) Rlgl.ColorMask(true, true, true, false);
        for (int i = 0; i < count; i++)
        {
            if (_drawingBackdrop && _sorted[i].SortingOrder >= 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
                _drawingBackdrop = false;
            }
            switch (_sorted[i])
            {
                case LineRenderer line: DrawLine(line, projection); break;
                case SpriteRenderer sprite: DrawSprite(sprite, projection); break;
                case TextRenderer text: DrawText(text, projection); break;
                case MeshRenderer mesh: DrawMesh(mesh, projection); break;
                case ParticleSystem particles: DrawParticles(particles, projection); break;
                case Light2D light: DrawGlow(light, projection); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (_drawingBackdrop) Rlgl.ColorMask(true, true, true, true);
        _drawingBackdrop = false;
        Rlgl.EnableBackfaceCulling();
        Array.Clear(_sorted, 0, count);
    }

    /// <summary>Fills <see cref="_sorted"/> with the drawable renderers by sorting order, then enable order.</summary>
    private int CollectInDrawOrder(World world)
    {
        var renderers = world.Renderers;
        if (_sorted.Length < renderers.Count)
        {
            _sorted = new Renderer[renderers.Count * 2];
            _sortKeys = new long[renderers.Count * 2];
        }
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || r is Camera || !r.IsActiveAndEnabled) continue;
            _sorted[count] = r;
            _sortKeys[count] = ((long)r.SortingOrder << 32) | (uint)i;
            count++;
        }
        Array.Sort(_sortKeys, _sorted, 0, count);
        return count;
    }

    private static Color Tint(Renderer r) => r.Material is { } m && m.HasColor(MaterialProperties.Color) ? m.Color : Color.White;

    private void DrawLine(LineRenderer line, in ScreenProjection projection)
    {
        var positions = line.Positions;
        int n = positions.Length;
        if (n < 2) return;
        EnsureLineBuffers(n + 1);

        Matrix4x4 toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;
        float length = 0f;
        Vector3 previous = default;
        int visible = 0;
        float maxHalfWidth = 0f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            Vector3 world = Vector3.Transform(positions[i], toWorld);
            if (i > 0) length += Vector3.Distance(previous, world);
            previous = world;
            if (!projection.TryProject(world, out var screen, out float pixelsPerUnit)) continue;
            _linePoints[visible] = screen;
            _lineWorld[visible] = world;
            _lineFractions[visible] = length;
            _lineHalfWidths[visible] = pixelsPerUnit;
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
            visible++;
        }
        if (visible < 2) return;

        Color tint = Tint(line);
        var look = LineLook.From(line.Material, _time);
        bool lit = SceneLighting.IsLit(line.Material);
        for (int i = 0; i < visible; i++)
        {
            float t = length > 0f ? _lineFractions[i] / length : 0f;
            float width = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * look.WidthScale;
            float halfWidth = width <= 0f ? 0f : MathF.Max(MinHalfWidthPixels, width * 0.5f * _lineHalfWidths[i]);
            _lineHalfWidths[i] = halfWidth;
            var color = look.Apply(Color.Lerp(line.StartColor, line.EndColor, t) * tint);
            if (lit)
            {
                // The picture stops at white; what the lights add beyond it goes into the glow.
                var light = _lighting.LightAt(_lineWorld[i]);
                _lineColors[i] = SceneLighting.Apply(color, light);
                // Lights brighten the glow, but only so far: the avatar's own light would wash the bloom over its face.
                _lineEmission[i] = new Color(color.R * MathF.Min(light.R, MaxLightInGlow), color.G * MathF.Min(light.G, MaxLightInGlow),
                    color.B * MathF.Min(light.B, MaxLightInGlow), color.A);
            }
            else
            {
                _lineColors[i] = color;
                _lineEmission[i] = color;
            }
            maxHalfWidth = MathF.Max(maxHalfWidth, halfWidth);
        }
        if (maxHalfWidth <= 0f || IsOffScreen(min, max, maxHalfWidth, projection.ScreenSize)) return;

        bool loop = line.Loop;
        if ((look.IsDashed || look.IsPatterned) && loop)
        {
            // Dashes run on round the closing stretch: the first point again, as the last.
            _linePoints[visible] = _linePoints[0];
            _lineWorld[visible] = _lineWorld[0];
            _lineFractions[visible] = _lineFractions[visible - 1] + Vector3.Distance(_lineWorld[visible - 1], _lineWorld[0]);
            _lineHalfWidths[visible] = _lineHalfWidths[0];
            _lineColors[visible] = _lineColors[0];
            _lineEmission[visible] = _lineEmission[0];
            visible++;
            loop = false;
        }

        _stroke.Clear();
        AddStroke(_stroke, visible, look, _lineColors, loop);
        RaylibDraw.Triangles(_stroke.Vertices);
        if (RecordEmission) RecordGlow(line, visible, look, loop);
    }

    /// <summary>The line's points (solid), its dashes (each a piece of the polyline with round ends) or the marks of its pattern.</summary>
    private void AddStroke(StrokeBuilder stroke, int count, in LineLook look, Color[] colors, bool loop)
    {
        if (look.IsPatterned)
        {
            _patterns.Add(stroke, look, _linePoints.AsSpan(0, count), _lineFractions.AsSpan(0, count), _lineHalfWidths.AsSpan(0, count),
                colors.AsSpan(0, count));
            return;
        }
        _dashes.Add(stroke, look, _linePoints.AsSpan(0, count), _lineFractions.AsSpan(0, count), _lineHalfWidths.AsSpan(0, count),
            colors.AsSpan(0, count), loop);
    }

    private static bool IsOffScreen(Vector2 min, Vector2 max, float margin, Vector2 screen) =>
        max.X + margin < 0f || max.Y + margin < 0f || min.X - margin > screen.X || min.Y - margin > screen.Y;

    private void EnsureLineBuffers(int n)
    {
        if (_linePoints.Length >= n) return;
        int size = Math.Max(n, _linePoints.Length * 2);
        _linePoints = new Vector2[size];
        _lineWorld = new Vector3[size];
        _lineHalfWidths = new float[size];
        _lineColors = new Color[size];
        _lineEmission = new Color[size];
        _lineFractions = new float[size];
    }

    private void DrawSprite(SpriteRenderer sprite, in ScreenProjection projection)
    {
        Matrix4x4 toWorld = sprite.Transform.LocalToWorldMatrix;
        Vector2 size = new(sprite.FlipX ? -sprite.Size.X : sprite.Size.X, sprite.FlipY ? -sprite.Size.Y : sprite.Size.Y);
        var shade = Lit(sprite, sprite.Color * Tint(sprite));
        var color = RaylibDraw.ToRaylib(shade);
        if (color.A == 0) return;

        if (string.Equals(sprite.Sprite, GlowSprite, StringComparison.OrdinalIgnoreCase))
        {
            // A soft light: the particles' dot, added onto what is below.
            Rlgl.SetBlendMode(BlendMode.AddColors);
            DrawPicture(_softDot, toWorld, size, projection, RaylibDraw.Premultiplied(shade));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }
        if (ShapeLibrary.TryGet(sprite.Sprite, out var triangles))
        {
            DrawShape(triangles, toWorld, size, projection, color);
            return;
        }
        if (_icons.TryGet(sprite.Sprite, out var icon))
        {
            // Icon textures hold premultiplied colour, with rows bottom up.
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            DrawPicture(icon, toWorld, size, projection, RaylibDraw.Premultiplied(shade), rowsBottomUp: true);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }
        if (_sprites.TryGet(sprite.Sprite, out var texture))
        {
            DrawPicture(texture, toWorld, size, projection, color);
            return;
        }
        DrawShape(ShapeLibrary.SquareTriangles, toWorld, size, projection, color);
    }

    private void DrawShape(ReadOnlySpan<Vector2> triangles, in Matrix4x4 toWorld, Vector2 size, in ScreenProjection projection,
        Raylib_cs.Color color)
    {
        int count = Math.Min(triangles.Length, _shapeCorners.Length);
        for (int i = 0; i < count; i++)
        {
            var local = new Vector3(triangles[i].X * size.X, triangles[i].Y * size.Y, 0f);
            if (!projection.TryProject(Vector3.Transform(local, toWorld), out _shapeCorners[i], out _)) return;
        }
        RaylibDraw.Triangles(_shapeCorners.AsSpan(0, count), color);
    }

    private void DrawPicture(Texture2D texture, in Matrix4x4 toWorld, Vector2 size, in ScreenProjection projection, Raylib_cs.Color color,
        bool rowsBottomUp = false)
    {
        var unit = UnitQuad;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(unit[i].X * size.X, unit[i].Y * size.Y, 0f);
            if (!projection.TryProject(Vector3.Transform(local, toWorld), out _quad[i], out _)) return;
            // Picture rows run top down; the world's y runs up.
            _quadUvs[i] = new Vector2(unit[i].X + 0.5f, rowsBottomUp ? unit[i].Y + 0.5f : 0.5f - unit[i].Y);
        }
        RaylibDraw.TexturedQuad(texture, _quad, _quadUvs, color);
    }

    private unsafe void DrawText(TextRenderer text, in ScreenProjection projection)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var transform = text.Transform;
        Vector3 position = transform.Position;
        if (!projection.TryProject(position, out var screen, out float pixelsPerUnit)) return;
        float pixelSize = text.FontSize * MathF.Abs(transform.LossyScale.Y) * pixelsPerUnit;
        if (pixelSize < 1f) return;
        var color = RaylibDraw.ToRaylib(text.Color * Tint(text));
        if (color.A == 0) return;

        // The text turns with its object: measure the angle its right axis makes on screen.
        float angle = 0f;
        if (projection.TryProject(position + transform.Right, out var right, out _))
            angle = MathF.Atan2(right.Y - screen.Y, right.X - screen.X) * Mathf.Rad2Deg;

        Font font = text.Bold ? _fonts.Bold : _fonts.Regular;
        Raylib.SetTextLineSpacing((int)(pixelSize * 0.2f));
        fixed (byte* utf8 = _utf8.Encode(text.Text))
        {
            Vector2 extent = Raylib.MeasureTextEx(font, (sbyte*)utf8, pixelSize, 0f);
            if (text.Plate.A > 0f) DrawTextPlate(screen, extent, pixelSize, angle, text.Plate * Tint(text));
            Raylib.DrawTextPro(font, (sbyte*)utf8, screen, extent * 0.5f, angle, pixelSize, 0f, color);
        }
    }

    /// <summary>The plate behind a text: its extent with a margin, rounded when upright, turned with the text when not.</summary>
    private void DrawTextPlate(Vector2 centre, Vector2 extent, float pixelSize, float angleDegrees, Color plate)
    {
        var half = extent * 0.5f + new Vector2(pixelSize * 0.45f, pixelSize * 0.12f);
        if (MathF.Abs(angleDegrees) < 0.5f)
        {
            _plate.Clear();
            _plate.AddFilled(new RectF(centre.X - half.X, centre.Y - half.Y, half.X * 2f, half.Y * 2f), half.Y * 0.6f, plate);
            RaylibDraw.Triangles(_plate.Vertices);
            return;
        }
        float radians = angleDegrees * Mathf.Deg2Rad;
        var along = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var across = new Vector2(-along.Y, along.X);
        _quad[0] = centre - along * half.X - across * half.Y;
        _quad[1] = centre + along * half.X - across * half.Y;
        _quad[2] = centre + along * half.X + across * half.Y;
        _quad[3] = centre - along * half.X + across * half.Y;
        RaylibDraw.Quad(_quad, RaylibDraw.ToRaylib(plate));
    }

    /// <summary>A camera in or behind the track plane sees nothing; say so once instead of drawing a blank world.</summary>
    private void ReportBlindCamera(Camera camera, in ScreenProjection projection)
    {
        if (ReferenceEquals(_blindCameraReported, camera)) return;
        var p = camera.Transform.Position;
        if (projection.TryProject(new Vector3(p.X, p.Y, 0f), out _, out _)) return;
        _blindCameraReported = camera;
        Log.Warning($"Camera '{camera.GameObject.Name}' at z = {p.Z:0.##} cannot see the track at z = 0; cameras belong at negative z, looking along +z.");
    }

}
