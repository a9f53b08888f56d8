using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Runs a camera's post-processing: the world is drawn into a screen-sized texture, its edges are smoothed (the
/// texture has no multisampling), its graded highlights are blurred at a quarter of the size, and one last pass puts
/// grading, bloom, chromatic aberration and vignette onto the screen. Textures follow the window's size. A machine whose shaders do not compile is reported once and
/// drawn without effects.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly Shader _smooth, _bright, _blur, _composite;
    private readonly bool _ready;
    private RenderTexture2D _scene, _smoothed, _bloomA, _bloomB;
    private int _width, _height;
    private readonly float[] _weights = new float[PostProcessParameters.BlurTaps + 1];
    private readonly float[] _offsets = new float[PostProcessParameters.BlurTaps + 1];

    // Uniform locations, looked up once.
    private readonly int _smoothTexel;
    private readonly GradeLocations _brightGrade, _compGrade;
    private readonly int _brightTexel, _brightThreshold;
    private readonly int _blurStep, _blurWeights, _blurOffsets;
    private readonly int _compBloom, _compBloomIntensity, _compAberration, _compScreen,
        _compVignette, _compVignetteColor, _compWeight;

    public PostProcessor()
    {
        _smooth = Compile(PostShaders.Smooth);
        _bright = Compile(PostShaders.BrightPass);
        _blur = Compile(PostShaders.Blur);
        _composite = Compile(PostShaders.Composite);
        _ready = Valid(_smooth) && Valid(_bright) && Valid(_blur) && Valid(_composite);
        if (!_ready)
        {
            Log.Warning("The post-processing shaders did not compile on this machine; drawing without bloom, vignette and colour grading.");
            return;
        }
        _smoothTexel = Raylib.GetShaderLocation(_smooth, "sourceTexel");
        _brightGrade = GradeLocations.Of(_bright);
        _brightTexel = Raylib.GetShaderLocation(_bright, "sourceTexel");
        _brightThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _blurStep = Raylib.GetShaderLocation(_blur, "tapStep");
        _blurWeights = Raylib.GetShaderLocation(_blur, "weights");
        _blurOffsets = Raylib.GetShaderLocation(_blur, "offsets");
        _compGrade = GradeLocations.Of(_composite);
        _compBloom = Raylib.GetShaderLocation(_composite, "bloomTexture");
        _compBloomIntensity = Raylib.GetShaderLocation(_composite, "bloomIntensity");
        _compAberration = Raylib.GetShaderLocation(_composite, "aberration");
        _compScreen = Raylib.GetShaderLocation(_composite, "screenSize");
        _compVignette = Raylib.GetShaderLocation(_composite, "vignette");
        _compVignetteColor = Raylib.GetShaderLocation(_composite, "vignetteColor");
        _compWeight = Raylib.GetShaderLocation(_composite, "weight");
    }

    private static Shader Compile(string fragment)
    {
        // raylib logs a shader that fails to compile as a warning of its own; the summary follows below.
        return Raylib.LoadShaderFromMemory(null, fragment);
    }

    /// <summary>A shader that failed to compile comes back as raylib's default one.</summary>
    private static bool Valid(Shader shader) => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Whether effects can run at all on this machine.</summary>
    public bool Ready => _ready;

    /// <summary>Starts drawing the world into the scene texture (sized to the screen). Call instead of drawing to the screen.</summary>
    public void BeginScene(Vector2 screen)
    {
        EnsureTargets((int)screen.X, (int)screen.Y);
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>
    /// Ends the scene and draws it onto the screen through the profile's effects; <paramref name="emission"/> (window
    /// pixels, premultiplied) is light beyond the picture's own that the bloom spreads too.
    /// </summary>
    public unsafe void EndScene(in PostProcessParameters p, ReadOnlySpan<StrokeVertex> emission)
    {
        Raylib.EndTextureMode();
        var screen = new Vector2(_width, _height);
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        var texel = new Vector2(1f / _width, 1f / _height);

        Raylib.BeginTextureMode(_smoothed);
        Raylib.BeginShaderMode(_smooth);
        Raylib.SetShaderValue(_smooth, _smoothTexel, &texel, ShaderUniformDataType.Vec2);
        Blit(_scene, _smoothed);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        if (p.BloomOn)
        {
            // Highlights, graded, down to a quarter of the size.
            Raylib.BeginTextureMode(_bloomA);
            Raylib.ClearBackground(black);
            Raylib.BeginShaderMode(_bright);
            SetGrading(_bright, _brightGrade, p);
            var threshold = new Vector2(p.BloomThreshold, PostProcessParameters.BloomKnee);
            Raylib.SetShaderValue(_bright, _brightTexel, &texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_bright, _brightThreshold, &threshold, ShaderUniformDataType.Vec2);
            Blit(_scene, _bloomA);
            Raylib.EndShaderMode();
            if (emission.Length > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                Rlgl.Scalef((float)_bloomA.Texture.Width / _width, (float)_bloomA.Texture.Height / _height, 1f);
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(BlendMode.AddColors);
                RaylibDraw.Triangles(emission);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.PopMatrix();
            }
            Raylib.EndTextureMode();

            PostProcessParameters.BlurWeights(p.BloomRadiusTexels, _weights, _offsets);
            Blur(_bloomA, _bloomB, new Vector2(1f / _bloomA.Texture.Width, 0f));
            Blur(_bloomB, _bloomA, new Vector2(0f, 1f / _bloomA.Texture.Height));
        }

        Raylib.BeginShaderMode(_composite);
        SetGrading(_composite, _compGrade, p);
        float bloomIntensity = p.BloomIntensity, aberration = p.AberrationScale, weight = p.Weight;
        var vignette = new Vector4(p.VignetteIntensity, p.VignetteSmoothness, 0f, 0f);
        var vignetteColor = p.VignetteColor;
        Raylib.SetShaderValueTexture(_composite, _compBloom, p.BloomOn ? _bloomA.Texture : _smoothed.Texture);
        Raylib.SetShaderValue(_composite, _compBloomIntensity, &bloomIntensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _compAberration, &aberration, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _compScreen, &screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_composite, _compVignette, &vignette, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_composite, _compVignetteColor, &vignetteColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_composite, _compWeight, &weight, ShaderUniformDataType.Float);
        Blit(_smoothed, null);
        Raylib.EndShaderMode();
    }

    private unsafe void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurStep, &step, ShaderUniformDataType.Vec2);
        fixed (float* weights = _weights)
            Raylib.SetShaderValueV(_blur, _blurWeights, weights, ShaderUniformDataType.Float, _weights.Length);
        fixed (float* offsets = _offsets)
            Raylib.SetShaderValueV(_blur, _blurOffsets, offsets, ShaderUniformDataType.Float, _offsets.Length);
        Blit(from, to);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Where a pass takes the grading's rows and offset.</summary>
    private readonly record struct GradeLocations(int Red, int Green, int Blue, int Offset)
    {
        public static GradeLocations Of(Shader shader) => new(
            Raylib.GetShaderLocation(shader, "gradeRed"), Raylib.GetShaderLocation(shader, "gradeGreen"),
            Raylib.GetShaderLocation(shader, "gradeBlue"), Raylib.GetShaderLocation(shader, "gradeOffset"));
    }

    private static unsafe void SetGrading(Shader shader, in GradeLocations at, in PostProcessParameters p)
    {
        var g = p.Grading;
        Vector3 red = g.Red, green = g.Green, blue = g.Blue, offset = g.Offset;
        Raylib.SetShaderValue(shader, at.Red, &red, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Green, &green, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Blue, &blue, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Offset, &offset, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a render texture over the whole of the target (the screen when null); rows of render textures run bottom up.</summary>
    private void Blit(RenderTexture2D from, RenderTexture2D? to)
    {
        var source = new Rectangle(0f, 0f, from.Texture.Width, -from.Texture.Height);
        float w = to?.Texture.Width ?? _width, h = to?.Texture.Height ?? _height;
        Raylib.DrawTexturePro(from.Texture, source, new Rectangle(0f, 0f, w, h), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private void EnsureTargets(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height && _scene.Id != 0) return;
        UnloadTargets();
        _width = width;
        _height = height;
        _scene = Target(width, height);
        _smoothed = Target(width, height);
        int bw = Math.Max(1, width / PostProcessParameters.BloomDownscale), bh = Math.Max(1, height / PostProcessParameters.BloomDownscale);
        _bloomA = FineTarget(bw, bh);
        _bloomB = FineTarget(bw, bh);
    }

    private static RenderTexture2D Target(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    /// <summary>
    /// A target of half floats for the bloom: its faint tails, multiplied by the bloom's intensity, would show the steps
    /// of an 8-bit texture as bands beside every line. Falls back to 8 bits where the machine cannot draw into floats.
    /// </summary>
    private static unsafe RenderTexture2D FineTarget(int width, int height)
    {
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
        uint framebuffer = texture == 0 ? 0 : Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer))
            {
                var target = new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
                };
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
                return target;
            }
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (texture != 0) Rlgl.UnloadTexture(texture);
        if (!_fineTargetRefused)
        {
            _fineTargetRefused = true;
            Log.Info("This machine cannot draw the bloom into half floats; it is drawn in 8 bits, and faint bands may show beside lines.");
        }
        return Target(width, height);
    }

    private static bool _fineTargetRefused;

    private void UnloadTargets()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        if (_bloomA.Id != 0) Raylib.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Raylib.UnloadRenderTexture(_bloomB);
        _scene = _smoothed = _bloomA = _bloomB = default;
    }

    public void Dispose()
    {
        UnloadTargets();
        if (!_ready) return;
        Raylib.UnloadShader(_smooth);
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_composite);
    }
}
