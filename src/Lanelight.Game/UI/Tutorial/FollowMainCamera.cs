using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// Keeps its object on the track's plane at the middle of the view, moved by <see cref="offset"/>, after every frame:
/// a hint placed under it stays where the player looks however the track turns.
/// </summary>
public sealed class FollowMainCamera : Component
{
    public Vector3 offset;

    private Camera? mainCamera;

    protected override void LateUpdate()
    {
        if (mainCamera == null || mainCamera.IsDestroyed || !mainCamera.Enabled) mainCamera = Camera.Main(World);
        if (mainCamera == null) return;
        var view = mainCamera.Transform.Position;
        Transform.Position = new Vector3(view.X, view.Y, 0f) + offset;
    }
}
