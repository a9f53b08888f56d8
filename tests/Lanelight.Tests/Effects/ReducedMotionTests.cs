/*
 * Drives camera shake and parallax backgrounds through the static RenderSettings switches and
 * measures how far the view or the background moves. The constructor puts a tagged main camera
 * into the test host's world; each test sets its switch, adds the components it needs and steps
 * the host frame by frame. The settings outlive a test, so they are captured before a test changes
 * them and put back in Dispose.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

/// <summary>Reduced motion: no camera shake and backgrounds that stay put on screen.</summary>
public sealed class ReducedMotionTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Transform _camera;

    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the settings
    /// as they were before either switch is touched.
    /// </summary>
    private readonly RenderSettings.State _settingsBefore = RenderSettings.Capture();

    public ReducedMotionTests()
    {
        var camera = new GameObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        _camera = camera.Transform;
        _camera.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose() => RenderSettings.Restore(_settingsBefore);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_the_view_only_while_shaking_is_allowed(bool allowed)
    {
        RenderSettings.CameraShakeEnabled = allowed;
        var source = new GameObject("Avatar").AddComponent<ImpulseSource>();
        var follow = _camera.GameObject.AddComponent<FollowCamera>();
        _host.Step();

        source.GenerateImpulse(new Vector3(0.22f, 0f, 0f));
        float largest = 0f;
        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            // The maximum over ten frames is kept because a shake can swing back through zero, and
            // a single frame might miss it.
            largest = MathF.Max(largest, follow.ShakeOffset.Length());
        }

        // The impulse is counted in both cases: the switch stills the view, not the source.
        Assert.Equal(1, source.ImpulseCount);
        if (allowed) Assert.True(largest > 0.01f, $"the view should shake, largest offset {largest}");
        else Assert.Equal(0f, largest);
    }

    public static TheoryData<string> Layers => new() { nameof(ParallaxComponent), nameof(Parallax3DComponent), nameof(ParallaxLayer) };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Without_drift_a_background_keeps_its_place_on_screen(string kind)
    {
        RenderSettings.BackgroundDriftEnabled = false;
        Transform background;
        using (_host.World.BeginConstruction())
        {
            var go = new GameObject("Background");
            go.AddComponent<SpriteRenderer>().Size = new Vector2(10f, 6f);
            go.AddComponent<MeshFilter>().Mesh = new QuadMesh(new Vector2(10f, 4f));
            go.AddComponent<MeshRenderer>().Texture = "procedural:stars";
            switch (kind)
            {
                case nameof(ParallaxComponent): go.AddComponent<ParallaxComponent>(); break;
                case nameof(Parallax3DComponent): go.AddComponent<Parallax3DComponent>(); break;
                default: go.AddComponent<ParallaxLayer>().speedX = 0.4f; break;
            }
            background = go.Transform;
        }
        _host.Step();
        // Measured after the first step, so any placement the component does when it starts is
        // already included.
        var offset = background.Position.XY() - _camera.Position.XY();

        for (int i = 1; i <= 200; i++)
        {
            // The camera ends at (20, 50), well beyond the background's own 10 by 6 size, so a
            // wrap or jump by a whole tile would show as well as a slow drift.
            _camera.Position = new Vector3(i * 0.1f, i * 0.25f, -10f);
            _host.Step();
        }

        var after = background.Position.XY() - _camera.Position.XY();
        Assert.True(Vector2.Distance(offset, after) < 1e-3f, $"{kind} drifted from {offset} to {after}");
    }
}
