namespace Lanelight.Engine;

/// <summary>Resumes the world's routines once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;

    internal RoutineScheduler(World world) => _world = world;

    internal void Tick() { }
    internal void StopAllOwnedBy(Component owner) { }
}
