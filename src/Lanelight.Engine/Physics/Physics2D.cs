namespace Lanelight.Engine;

/// <summary>The world's 2D physics: bodies, colliders, queries and trigger contacts.</summary>
public sealed class Physics2D
{
    private readonly World _world;

    internal Physics2D(World world) => _world = world;

    internal void Step(float dt) { }
    internal void DispatchContacts() { }
}
