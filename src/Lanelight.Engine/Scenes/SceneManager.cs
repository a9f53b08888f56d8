namespace Lanelight.Engine;

/// <summary>Loads and unloads scenes by name.</summary>
public sealed class SceneManager
{
    private readonly World _world;

    internal SceneManager(World world) => _world = world;

    internal void Tick() { }
}
