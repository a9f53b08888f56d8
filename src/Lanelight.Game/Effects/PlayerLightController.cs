using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>Keeps the light under the avatar one unit below its parent, at its own depth, after everything else has moved.</summary>
public sealed class PlayerLightController : Component
{
    public const float DropBelowParent = 1f;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var p = parent.Position;
        Transform.Position = new Vector3(p.X, p.Y - DropBelowParent, Transform.Position.Z);
    }
}
