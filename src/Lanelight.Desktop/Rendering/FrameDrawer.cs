using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// One frame on screen. When the main camera's post-processing volume applies (and the machine runs the shaders),
/// the world and the canvases drawn in front of the camera go into a texture, the effects put it onto the screen,
/// and overlay canvases come on top, untouched by the effects; otherwise everything is drawn straight to the screen.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly WorldRenderer _world;
    private readonly UiDrawer _ui;
    private readonly PostProcessor _post = new();

    public FrameDrawer(WorldRenderer world, UiDrawer ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>Whether the last frame went through post-processing.</summary>
    public bool LastFrameProcessed { get; private set; }

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, Vector2 screen)
    {
        var camera = Camera.Main(world);
        var volume = camera == null ? null : PostProcessVolume.Of(camera);
        LastFrameProcessed = _post.Ready && volume is { ShouldApply: true } && screen.X >= 1f && screen.Y >= 1f;
        _world.RecordEmission = LastFrameProcessed;
        _world.MarkForeground = LastFrameProcessed;
        if (!LastFrameProcessed)
        {
            _world.Draw(world, screen);
            _ui.Draw(world);
            return;
        }

        _post.BeginScene(screen);
        _world.Draw(world, screen);
        _ui.Draw(world, UiRenderMode.ScreenSpaceCamera);
        _post.EndScene(PostProcessParameters.From(volume!.Profile!, volume.Weight, screen), _world.Emission);
        _ui.Draw(world, UiRenderMode.ScreenSpaceOverlay);
    }

    public void Dispose() => _post.Dispose();
}
