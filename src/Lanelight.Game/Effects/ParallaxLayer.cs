using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// A background layer moved by the camera's movement times a speed vector, and jumped towards the camera by whole
/// tiles whenever it lags too far behind (checked every few frames). Its local scale spans
/// <see cref="horizontalTiling"/> × <see cref="verticalTiling"/> tiles of its texture.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>Never jump.</summary>
    public bool disableOverviewCheck;

    public int checkOverViewEveryFrames = 5;
    public float maxHorizDistToCamera = 4f;
    public float maxVertDistToCamera = 2f;
    public float horizontalTiling = 3f;
    public float verticalTiling = 1.5f;

    /// <summary>The layer's share of the camera's movement along x and y.</summary>
    public float speedX;
    public float speedY;

    public bool moveInOppositeDirection;

    public int frames;
    public Transform? cameraTransform;
    public Vector3 previousCameraPosition;
    public Vector3 speedVectorCache;

    protected override void OnEnable()
    {
        cameraTransform = Camera.Main(World)?.Transform;
        if (cameraTransform != null) previousCameraPosition = cameraTransform.Position;
        speedVectorCache = new Vector3(speedX, speedY, 0f);
    }

    protected override void Update()
    {
        if (cameraTransform == null) return;
        var camera = cameraTransform.Position;
        var lag = camera - Transform.Position;

        frames++;
        float sign = moveInOppositeDirection ? -1f : 1f;
        var speed = RenderSettings.BackgroundDriftEnabled ? speedVectorCache : new Vector3(1f, 1f, 0f);
        Transform.Position += sign * (camera - previousCameraPosition) * speed;
        if (frames == checkOverViewEveryFrames && !disableOverviewCheck)
        {
            frames = 0;
            JumpTowardsCamera(lag);
        }
        previousCameraPosition = camera;
    }

    private void JumpTowardsCamera(Vector3 lag)
    {
        var scale = Transform.LocalScale;
        var p = Transform.Position;
        if (MathF.Abs(lag.X) > maxHorizDistToCamera)
            p.X += (lag.X >= 0f ? 1f : -1f) * 2f * (scale.X / horizontalTiling);
        if (MathF.Abs(lag.Y) > maxVertDistToCamera)
            p.Y += (lag.Y >= 0f ? 1f : -1f) * (scale.Y / verticalTiling);
        Transform.Position = p;
    }
}
