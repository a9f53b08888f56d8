using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>Sits on the global-light object so that other parts can find that light through the registry.</summary>
public sealed class GlobalLightController : Component, IGameService
{
}
