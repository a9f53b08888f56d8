using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// A level-part file opened as the game opens it, in a world of its own with no window: real circuits with
/// real colliders, so the route finder's ray casts hit them. Each circuit keeps the Tiled object it was made
/// from, whose document is what gets written back.
/// </summary>
internal sealed class OpenedLevelPart
{
    private readonly Dictionary<Circuit, TiledObject> _sources = [];

    private OpenedLevelPart(World world, TiledMap map, List<(Circuit, TiledObject)> circuits)
    {
        World = world;
        Map = map;
        Circuits = circuits;
        foreach (var (circuit, obj) in circuits) _sources[circuit] = obj;
    }

    public World World { get; }
    public TiledMap Map { get; }

    /// <summary>Every circuit of the "Level" container, active or not, in file order, with its object.</summary>
    public IReadOnlyList<(Circuit Circuit, TiledObject Object)> Circuits { get; }

    /// <summary>Opens the file as the active scene of a new world; null (with the reason logged) when it cannot be opened.</summary>
    public static OpenedLevelPart? Open(string path)
    {
        var world = new World();
        LevelPartBuilder.Install(world);
        var scene = world.SceneManager.OpenScene(path);
        if (scene?.UserData is not TiledMap map) return null;

        var container = FindContainer(scene);
        var circuits = new List<(Circuit, TiledObject)>();
        if (container != null)
        {
            var found = new List<Circuit>();
            container.GetComponentsInChildren(found, includeInactive: true);
            foreach (var circuit in found)
            {
                var obj = circuit.GetComponent<TiledSource>()?.Object;
                if (obj != null) circuits.Add((circuit, obj));
            }
        }
        return new OpenedLevelPart(world, map, circuits);
    }

    private static GameObject? FindContainer(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (root.Name == LevelContainers.LEVEL_NAME) return root;
        return null;
    }

    /// <summary>The Tiled object id of a circuit; 0 for none.</summary>
    public int ObjectIdOf(Circuit? circuit) => circuit != null && _sources.TryGetValue(circuit, out var obj) ? obj.Id : 0;
}
