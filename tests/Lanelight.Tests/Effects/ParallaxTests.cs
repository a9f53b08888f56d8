/*
 * Tests the three kinds of scrolling background against a camera moved by hand, one frame for each
 * move. ParallaxComponent and Parallax3DComponent follow a share of the camera's position,
 * surround themselves with copies and shift their origin when they lag too far behind;
 * ParallaxLayer follows the camera's movement and jumps by whole tiles. Background builds each one
 * with its renderer and settings in place before it wakes, and MoveCameraTo then drives it. A
 * captured log shows what is reported when a renderer is missing.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public sealed class ParallaxTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly TestHost _host = new();
    private readonly Transform _camera;

    public ParallaxTests()
    {
        // The log is shared by the whole process, so Dispose takes the sink out again; otherwise
        // it would go on collecting entries from later tests.
        Log.AddSink(_log);
        var camera = new GameObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        _camera = camera.Transform;
    }

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// The renderers are added first and the settings applied inside the construction scope,
    /// because the component measures its renderer and builds its buffers as it wakes. Settings
    /// made after the scope would come too late for them.
    /// </summary>
    private T Background<T>(Action<GameObject> renderers, Action<T>? configure = null) where T : Component, new()
    {
        using (_host.World.BeginConstruction())
        {
            var go = new GameObject("Background");
            renderers(go);
            var component = go.AddComponent<T>();
            configure?.Invoke(component);
            return component;
        }
    }

    private static void Sprite(GameObject go) => go.AddComponent<SpriteRenderer>().Size = new Vector2(10f, 6f);

    /// <summary>
    /// Mesh size times scale gives bounds of 20 by 12, from 10 × 2 and 4 × 3.
    /// </summary>
    private static void Quad(GameObject go)
    {
        go.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        go.AddComponent<MeshFilter>().Mesh = new QuadMesh(new Vector2(10f, 4f));
        go.AddComponent<MeshRenderer>().Texture = "procedural:stars";
    }

    /// <summary>
    /// The frame is part of the move: a background reacts only when the host steps, so the number
    /// of calls is also the number of frames.
    /// </summary>
    private void MoveCameraTo(float x, float y = 0f)
    {
        _camera.Position = new Vector3(x, y, -10f);
        _host.Step();
    }

    [Theory]
    // camera x, expected background x, expected tiling origin x afterwards
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 3f, 0f)]
    [InlineData(14.2f, 4.26f, 0f)]
    [InlineData(14.3f, 4.29f, 10f)] // the lag 0.7 × 14.3 passes the width: the origin jumps, applying from the next frame
    [InlineData(14.4f, 14.32f, 10f)]
    [InlineData(20f, 16f, 10f)]
    public void Sprite_background_follows_three_tenths_of_the_camera_and_jumps_by_its_width(float cameraX, float expectedX, float expectedOrigin)
    {
        var parallax = Background<ParallaxComponent>(Sprite, p => p.scrollVertical = false);
        _host.Step();
        // The camera travels there from 0 in steps of 0.1, as it does in a run.
        int steps = (int)MathF.Round(cameraX * 10f);
        // Small steps matter because a jump of the origin shows only one frame later. Going from 0
        // to 20 at once would place the background at 6, and only the following frame would bring
        // it to 10 + 6 = 16.
        for (int i = 1; i <= steps; i++) MoveCameraTo(i * 0.1f);

        Assert.Equal(expectedX, parallax.Transform.Position.X, 3);
        Assert.Equal(expectedOrigin, parallax.startPosition.X, 3);
        Assert.Equal(ParallaxComponent.Depth, parallax.Transform.Position.Z);
    }

    [Theory]
    [InlineData(true, false, new[] { "LeftBuffer", "RightBuffer" })]
    [InlineData(false, true, new[] { "TopBuffer", "BottomBuffer" })]
    [InlineData(true, true, new[] { "LeftBuffer", "RightBuffer", "TopBuffer", "BottomBuffer", "TopLeftBuffer", "TopRightBuffer", "BottomLeftBuffer", "BottomRightBuffer" })]
    public void Buffers_ring_the_background_on_the_scrolled_axes(bool horizontal, bool vertical, string[] names)
    {
        var parallax = Background<ParallaxComponent>(Sprite, p =>
        {
            p.scrollHorizontal = horizontal;
            p.scrollVertical = vertical;
        });
        // Each copy sits one full background size away, 10 across and 6 up or down, so that the
        // copies meet edge to edge without a gap.
        var offsets = new Dictionary<string, Vector3>
        {
            ["LeftBuffer"] = new(-10f, 0f, 0f), ["RightBuffer"] = new(10f, 0f, 0f),
            ["TopBuffer"] = new(0f, 6f, 0f), ["BottomBuffer"] = new(0f, -6f, 0f),
            ["TopLeftBuffer"] = new(-10f, 6f, 0f), ["TopRightBuffer"] = new(10f, 6f, 0f),
            ["BottomLeftBuffer"] = new(-10f, -6f, 0f), ["BottomRightBuffer"] = new(10f, -6f, 0f),
        };
        var children = parallax.Transform.Children;
        // The comparison covers order as well as names, and proves that an axis that does not
        // scroll gets no copies.
        Assert.Equal(names, children.Select(c => c.GameObject.Name));
        foreach (var child in children)
        {
            Assert.Equal(offsets[child.GameObject.Name], child.LocalPosition);
            Assert.Equal(new Vector2(10f, 6f), child.GameObject.GetComponent<SpriteRenderer>()!.Size);
        }
    }

    [Fact]
    public void Quad_background_tiles_by_its_bounds_less_the_overlap_and_jumps_at_the_scaled_distance()
    {
        var parallax = Background<Parallax3DComponent>(Quad, p =>
        {
            p.scrollPerspKoef = 2f;
            p.overlapKoef = 0.1f;
            p.movementOffset = 0.5f;
        });
        Assert.Equal(18f, parallax.width, 4);   // 10 × scale 2 × 0.9
        Assert.Equal(10.8f, parallax.height, 4); // 4 × scale 3 × 0.9
        var right = parallax.Transform.Find("RightBuffer")!;
        Assert.Equal(18f, right.Position.X, 4);
        // The copy keeps its full width of 20 but stands only 18 away, so neighbours overlap by 2,
        // a tenth of the width.
        Assert.Equal(new Vector3(20f, 12f, 0f), right.GameObject.GetComponent<MeshRenderer>()!.BoundsSize);
        _host.Step();

        // The origin jumps once the camera's lag, x × 0.5, passes 2 × 18.
        for (float x = 0f; x <= 71f; x += 0.5f) MoveCameraTo(x);
        // At x = 71 the lag is 35.5, still short of 36.
        Assert.Equal(0f, parallax.startPosition.X);
        MoveCameraTo(72.5f);
        // A lag of 36.25 is past the limit. The limit is two widths, yet the origin moves on by
        // only one.
        Assert.Equal(18f, parallax.startPosition.X);
        Assert.Equal(Parallax3DComponent.Depth, parallax.Transform.Position.Z);
    }

    [Theory]
    [InlineData(true, "MeshRenderer")]
    [InlineData(false, "SpriteRenderer")]
    public void A_background_without_its_renderer_is_reported_and_stops(bool quad, string missing)
    {
        // With neither mesh component present, the renderer is the one reported as missing.
        Component parallax = quad ? Background<Parallax3DComponent>(_ => { }) : Background<ParallaxComponent>(_ => { });
        _host.RunFrames(3);
        Assert.True(_log.Contains(LogLevel.Error, "Missing required component: " + missing));
        Assert.False(parallax.Enabled);
        // The component stops before it builds any buffers, so no half-made copies are left
        // behind.
        Assert.Equal(0, parallax.Transform.ChildCount);
    }

    [Fact]
    public void A_quad_background_without_its_mesh_filter_is_reported()
    {
        // The renderer is present, so the check gets as far as the mesh filter. No frame is run:
        // the report comes while the component wakes.
        var parallax = Background<Parallax3DComponent>(go => go.AddComponent<MeshRenderer>());
        Assert.True(_log.Contains(LogLevel.Error, "Missing required component: MeshFilter"));
        Assert.False(parallax.Enabled);
    }

    /// <summary>
    /// The scale of 12 by 6 is the size the tile steps are worked out from. The caller's settings
    /// run last, so they can override the two speeds.
    /// </summary>
    private ParallaxLayer Layer(Action<ParallaxLayer> configure) => Background<ParallaxLayer>(go => go.Transform.LocalScale = new Vector3(12f, 6f, 1f), l =>
    {
        l.speedX = 0.5f;
        l.speedY = 0.25f;
        configure(l);
    });

    [Fact]
    public void Layer_moves_by_its_share_of_the_camera_movement()
    {
        var layer = Layer(l => l.disableOverviewCheck = true);
        var opposite = Layer(l =>
        {
            l.disableOverviewCheck = true;
            l.moveInOppositeDirection = true;
        });
        _host.Step();

        // The camera ends at (3, 4), so the shares add up over two frames to 3 × 0.5 = 1.5 and 4 ×
        // 0.25 = 1; the opposite layer gets the same amounts negated.
        MoveCameraTo(2f, 4f);
        MoveCameraTo(3f, 4f);

        Assert.Equal(new Vector3(1.5f, 1f, 0f), layer.Transform.Position);
        Assert.Equal(new Vector3(-1.5f, -1f, 0f), opposite.Transform.Position);
    }

    [Fact]
    public void Layer_checks_its_lag_every_fifth_frame_and_jumps_by_whole_tiles_towards_the_camera()
    {
        // With both speeds at zero the layer does not follow the camera at all, so each change of
        // position is a jump.
        var layer = Layer(l =>
        {
            l.speedX = 0f;
            l.speedY = 0f;
        });
        _host.Step(); // frame 1
        var jumps = new List<(int Frame, Vector3 Position)>();
        var last = layer.Transform.Position;
        for (int frame = 2; frame <= 15; frame++)
        {
            MoveCameraTo(-20f, 5f); // 20 behind along x (more than 4), 5 above (more than 2)
            if (layer.Transform.Position != last) jumps.Add((frame, layer.Transform.Position));
            last = layer.Transform.Position;
        }

        // Checks at frames 5, 10 and 15: each jump is two tiles of 12 ÷ 3 along x and one tile of 6 ÷ 1.5 along y,
        // towards the camera, while the lag on that axis is out of bounds.
        Assert.Equal([5, 10], jumps.Select(j => j.Frame));
        Assert.Equal(new Vector3(-8f, 4f, 0f), jumps[0].Position);
        // After the first jump the lag along x is 12, still over 4, so a second follows. It leaves
        // a lag of exactly 4, which is not more than the limit, and frame 15 changes nothing.
        // Along y the first jump cut the lag from 5 to 1.
        Assert.Equal(new Vector3(-16f, 4f, 0f), jumps[1].Position);
    }

    [Fact]
    public void Layer_with_the_check_disabled_never_jumps()
    {
        var layer = Layer(l =>
        {
            l.speedX = 0f;
            l.disableOverviewCheck = true;
        });
        _host.Step();
        // Forty frames pass eight of the five-frame checks with the camera at least 100 away, far
        // beyond the limit of 4, so an active check would have moved the layer.
        for (int i = 0; i < 40; i++) MoveCameraTo(-100f - i, 0f);
        Assert.Equal(0f, layer.Transform.Position.X);
    }
}
