using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Object templates: named factories written in code. Instantiating one builds the whole object inside a
/// construction scope, so its components wake only when every part of it exists.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<World, GameObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<World, GameObject> factory)
    {
        lock (Factories) Factories[name] = factory;
    }

    public static bool Exists(string name)
    {
        lock (Factories) return Factories.ContainsKey(name);
    }

    public static GameObject Instantiate(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        Func<World, GameObject>? factory;
        lock (Factories) Factories.TryGetValue(name, out factory);
        if (factory == null) throw new KeyNotFoundException($"No object template named '{name}'.");
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        using (world.BeginConstruction())
        {
            var go = factory(world);
            if (parent != null) go.Transform.SetParent(parent, false);
            if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
            go.Transform.Position = position;
            return go;
        }
    }
}
