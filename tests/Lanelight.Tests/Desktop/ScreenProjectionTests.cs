/*
 * Checks where ScreenProjection puts world points in a window, for perspective and orthographic
 * cameras. Each test makes a world, places a camera, takes a projection from it for a given window
 * size and compares pixel positions. Expected positions come from the camera's own
 * VisibleHalfHeight, so the tests hold for any field of view. World y points up and screen y down,
 * with the track in the plane z = 0.
 */
using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

public class ScreenProjectionTests
{
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>
    /// Needs a TestHost to exist already, as the new game object has to have a world to live in.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float fieldOfView)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        // The tolerance is a distance in pixels, so the default allows a hundredth of a pixel.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(90f)]
    public void The_camera_frames_its_visible_half_height_around_its_own_x_and_y(float fieldOfView)
    {
        _ = new TestHost();
        var camera = MakeCamera(new Vector3(2f, 3f, -10f), fieldOfView);
        var projection = ScreenProjection.FromCamera(camera, Window);
        float h = camera.VisibleHalfHeight;
        // The width in view follows from the height and the window's shape: 1280 / 720 makes w
        // about 1.78 times h.
        float w = h * Window.X / Window.Y;

        AssertNear(new Vector2(640, 360), projection.WorldToScreen(new Vector3(2f, 3f, 0f)));
        // A point h above the camera lands on the top edge, y = 0, since screen y grows downwards.
        AssertNear(new Vector2(640, 0), projection.WorldToScreen(new Vector3(2f, 3f + h, 0f)));
        AssertNear(new Vector2(640, 720), projection.WorldToScreen(new Vector3(2f, 3f - h, 0f)));
        AssertNear(new Vector2(1280, 360), projection.WorldToScreen(new Vector3(2f + w, 3f, 0f)));
        AssertNear(new Vector2(0, 0), projection.WorldToScreen(new Vector3(2f - w, 3f + h, 0f)));
    }

    [Fact]
    public void A_wider_field_of_view_shows_more_of_the_track()
    {
        _ = new TestHost();
        var point = new Vector3(1f, 1f, 0f);
        var narrow = ScreenProjection.FromCamera(MakeCamera(new Vector3(0f, 0f, -10f), 40f), Window);
        var wide = ScreenProjection.FromCamera(MakeCamera(new Vector3(0f, 0f, -10f), 80f), Window);

        Assert.True(narrow.TryProject(point, out var onNarrow, out float narrowScale));
        Assert.True(wide.TryProject(point, out var onWide, out float wideScale));
        Assert.True(wideScale < narrowScale);
        // Measured from the window's middle, where both cameras look: the wider view draws the
        // same point smaller and closer in.
        Assert.True(Vector2.Distance(onWide, Window / 2) < Vector2.Distance(onNarrow, Window / 2));
        // Up in the world is up on screen, right is right.
        Assert.True(onWide.X > 640 && onWide.Y < 360);
    }

    [Fact]
    public void Things_further_away_look_smaller_and_things_behind_the_camera_are_not_drawn()
    {
        _ = new TestHost();
        var projection = ScreenProjection.FromCamera(MakeCamera(new Vector3(0f, 0f, -10f), 60f), Window);

        Assert.True(projection.TryProject(new Vector3(1f, 0f, 0f), out var onTrack, out float trackScale));
        Assert.True(projection.TryProject(new Vector3(1f, 0f, 10f), out var far, out float farScale));
        // From z = -10 the points are 10 and 20 units away. Twice the distance halves the scale,
        // and also halves the shift from the middle at x = 640.
        Assert.Equal(trackScale / 2f, farScale, 3);
        Assert.Equal(640 + (onTrack.X - 640) / 2f, far.X, 2);

        // Right at the camera the distance is zero and cannot be divided by; at -12 the point is
        // behind it. Both have to be refused.
        Assert.False(projection.TryProject(new Vector3(0f, 0f, -10f), out _, out _));
        Assert.False(projection.TryProject(new Vector3(0f, 0f, -12f), out _, out _));
    }

    [Fact]
    public void An_orthographic_camera_shows_its_size_at_any_depth()
    {
        _ = new TestHost();
        var camera = MakeCamera(new Vector3(0f, 0f, -10f), 60f);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var projection = ScreenProjection.FromCamera(camera, Window);

        AssertNear(new Vector2(640, 0), projection.WorldToScreen(new Vector3(0f, 4f, 0f)));
        // Now 35 units from the camera instead of 10, yet in the same place, as depth plays no
        // part without perspective.
        AssertNear(new Vector2(640, 0), projection.WorldToScreen(new Vector3(0f, 4f, 25f)));
    }

    [Fact]
    public void A_resized_window_keeps_the_same_height_of_track_in_view()
    {
        _ = new TestHost();
        var camera = MakeCamera(new Vector3(0f, 0f, -10f), 60f);
        float h = camera.VisibleHalfHeight;
        var tall = ScreenProjection.FromCamera(camera, new Vector2(600, 1000));

        AssertNear(new Vector2(300, 0), tall.WorldToScreen(new Vector3(0f, h, 0f)));
        // The height in view stays at h, so a window of 600 by 1000 shows 0.6 h to either side,
        // and that point lands on the right edge.
        AssertNear(new Vector2(600, 500), tall.WorldToScreen(new Vector3(h * 0.6f, 0f, 0f)));
    }
}
