using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Maps world points to window pixels the way the main camera sees them: a perspective view along the camera's
/// forward axis (+z when unrotated), so the track plane z = 0 shows <see cref="Camera.VisibleHalfHeight"/> units
/// above and below the camera's x, y. World y points up; window y points down. Nearer things look bigger, which is
/// what gives parallax layers at other depths their depth.
/// </summary>
public readonly struct ScreenProjection
{
    /// <summary>Points closer to the camera than this (or behind it) are not drawn.</summary>
    public const float NearPlane = 0.01f;

    private readonly Vector3 _cameraPosition;
    private readonly Quaternion _inverseRotation;
    private readonly bool _orthographic;
    private readonly float _halfHeightPixels;
    private readonly float _tanHalfFov;
    private readonly float _orthographicSize;

    public ScreenProjection(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfViewDegrees, bool orthographic,
        float orthographicSize, Vector2 screenSize)
    {
        _cameraPosition = cameraPosition;
        _inverseRotation = Quaternion.Inverse(Quaternion.Normalize(cameraRotation));
        _orthographic = orthographic;
        _orthographicSize = MathF.Max(1e-4f, orthographicSize);
        _tanHalfFov = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);
        ScreenSize = screenSize;
        _halfHeightPixels = screenSize.Y * 0.5f;
    }

    public static ScreenProjection FromCamera(Camera camera, Vector2 screenSize) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Orthographic,
            camera.OrthographicSize, screenSize);

    public Vector2 ScreenSize { get; }

    /// <summary>
    /// The window position of a world point and how many pixels one world unit covers at its depth; false when the
    /// point is behind the camera or too close to it.
    /// </summary>
    public bool TryProject(Vector3 world, out Vector2 screen, out float pixelsPerUnit)
    {
        Vector3 local = Vector3.Transform(world - _cameraPosition, _inverseRotation);
        if (_orthographic)
        {
            pixelsPerUnit = _halfHeightPixels / _orthographicSize;
        }
        else
        {
            if (local.Z < NearPlane)
            {
                screen = default;
                pixelsPerUnit = 0f;
                return false;
            }
            pixelsPerUnit = _halfHeightPixels / (local.Z * _tanHalfFov);
        }
        screen = new Vector2(ScreenSize.X * 0.5f + local.X * pixelsPerUnit, _halfHeightPixels - local.Y * pixelsPerUnit);
        return true;
    }

    /// <summary>The window position of a world point; NaN when the camera cannot see it.</summary>
    public Vector2 WorldToScreen(Vector3 world) => TryProject(world, out var screen, out _) ? screen : new Vector2(float.NaN);
}
