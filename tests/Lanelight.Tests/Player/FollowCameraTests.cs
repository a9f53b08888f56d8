/*
 * Checks how FollowCamera trails its target: damping, framing offset, warps, forced positions,
 * look-ahead and impulse shake. The constructor sets up a target at the origin and a camera 8
 * units in front of it, then steps once so that the tests start from a settled camera. A test
 * changes the target or the camera's settings, steps the host and reads the camera's position,
 * which moves on with the host's frames.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Player;

public sealed class FollowCameraTests
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists when the
    /// first game object is made.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly Transform _target;
    private readonly FollowCamera _camera;

    public FollowCameraTests()
    {
        _target = new GameObject("target").Transform;
        var cameraObject = new GameObject("camera");
        cameraObject.AddComponent<Camera>();
        _camera = cameraObject.AddComponent<FollowCamera>();
        _camera.Follow = _target;
        _camera.CameraDistance = 8f;
        _host.Step();
    }

    [Fact]
    public void The_camera_starts_in_front_of_its_target_and_closes_a_gap_over_its_damping_time()
    {
        Assert.Equal(new Vector3(0, 0, -8), _camera.Transform.Position);
        _camera.XDamping = 1f;
        _camera.YDamping = 0f;

        _target.Position = new Vector3(10, 4, 0);
        _host.Step();
        float afterOneFrame = _camera.Transform.Position.X;
        _host.RunSeconds(1f);

        // One frame closes part of the 10 unit gap, neither none of it nor all; the undamped Y
        // arrives at once.
        Assert.InRange(afterOneFrame, 0.1f, 2f);
        Assert.Equal(4f, _camera.Transform.Position.Y, 4);
        // After the damping time at most 0.15 of the 10 units may be left, about 1.5 percent.
        Assert.InRange(_camera.Transform.Position.X, 9.85f, 10f);
    }

    [Fact]
    public void A_framing_offset_aims_past_the_target_and_a_sideways_step_does_not_move_it()
    {
        _camera.XDamping = _camera.YDamping = 0f;
        _camera.FramingOffset = new Vector3(0, 3, 0);
        _host.Step();
        Assert.Equal(new Vector3(0, 3, -8), _camera.Transform.Position);

        _target.Position = new Vector3(1.5f, 0, 0);
        _host.Step();

        Assert.Equal(new Vector3(1.5f, 3, -8), _camera.Transform.Position);
    }

    [Fact]
    public void A_warped_target_takes_the_camera_along_at_once()
    {
        _camera.XDamping = _camera.YDamping = 2f;
        _target.Position = new Vector3(50, -20, 0);

        // The second argument is how far the target moved, here the whole way from the origin.
        // Without this call the damping of 2 would leave the camera trailing behind.
        _camera.OnTargetObjectWarped(_target, new Vector3(50, -20, 0));
        _host.Step();

        Assert.Equal(new Vector3(50, -20, -8), _camera.Transform.Position);
    }

    [Fact]
    public void A_forced_position_holds_and_damping_goes_on_from_there()
    {
        _camera.ZDamping = 1f;
        _camera.ForceCameraPosition(new Vector3(3, 3, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(3, 3, 0), _camera.Transform.Position);

        _host.Step();
        var afterOne = _camera.Transform.Position;
        _host.RunSeconds(2f);

        // The first frame after the forced position starts back towards -8 from 0 and covers less
        // than 1 unit.
        Assert.True(afterOne.Z < 0f && afterOne.Z > -1f);
        Assert.Equal(-8f, _camera.Transform.Position.Z, 1);
    }

    [Fact]
    public void The_camera_aims_ahead_of_a_moving_target()
    {
        _camera.XDamping = 0f;
        _camera.LookAheadTime = 0.5f;
        // Two seconds of steady movement at 10 units a second let the look-ahead settle; half a
        // second ahead is then 10 * 0.5 = 5 units.
        for (int i = 0; i < 120; i++)
        {
            _target.Position += new Vector3(10f / 60f, 0, 0);
            _host.Step();
        }

        Assert.Equal(_target.Position.X + 5f, _camera.Transform.Position.X, 1);
    }

    [Fact]
    public void An_impulse_swings_the_camera_along_it_and_dies_out()
    {
        var source = new GameObject("source").AddComponent<ImpulseSource>();
        _host.Step();

        source.GenerateImpulse(new Vector3(0.5f, 0, 0));
        float largest = 0f;
        // The shake swings, so its largest size over ten frames is taken; Y must stay at zero
        // because the impulse has no Y part.
        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            largest = MathF.Max(largest, MathF.Abs(_camera.ShakeOffset.X));
            Assert.Equal(0f, _camera.ShakeOffset.Y);
        }
        // Outlasts the shake, after which the camera must be exactly back and the impulse dropped
        // from the active ones.
        _host.RunSeconds(FollowCamera.ShakeDuration);

        Assert.InRange(largest, 0.2f, 0.5f);
        Assert.Equal(Vector3.Zero, _camera.ShakeOffset);
        Assert.Equal(new Vector3(0, 0, -8), _camera.Transform.Position);
        Assert.Equal(0, _camera.ActiveImpulseCount);
    }
}
