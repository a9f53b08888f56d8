namespace Lanelight.Engine;

/// <summary>Named delayed calls on the game clock.</summary>
public sealed class TimerScheduler
{
    private readonly World _world;

    internal TimerScheduler(World world) => _world = world;

    internal void Tick() { }
    internal void CancelAllOwnedBy(Component owner) { }
}
