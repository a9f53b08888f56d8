namespace Lanelight.Engine;

/// <summary>Advances the world's running tweens and sequences.</summary>
public sealed class TweenScheduler
{
    private readonly World _world;

    internal TweenScheduler(World world) => _world = world;

    internal void Tick() { }
}
