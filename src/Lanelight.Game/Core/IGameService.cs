namespace Lanelight.Game.Core;

/// <summary>Marks the long-lived objects that may be registered with the <see cref="ServiceLocator"/>.</summary>
public interface IGameService
{
}
