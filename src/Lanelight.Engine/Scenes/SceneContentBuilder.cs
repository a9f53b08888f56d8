using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// Turns a parsed level file into scene objects. Called on the main thread inside a construction scope aimed
/// at <paramref name="scene"/>: every object created with <c>new GameObject(name, world)</c> lands in it, and
/// Awake and OnEnable run once the whole scene is built.
/// </summary>
public interface ISceneContentBuilder
{
    void Build(World world, Scene scene, TiledMap map);

    /// <summary>
    /// Why the parsed file cannot be built into a usable scene, or null. Asked for every scene of the build when the
    /// scene list is loaded (a scene with a problem is left out) and for a file opened on its own
    /// (<paramref name="openedAlone"/>), before anything is built. The game's format decides; the plain builder takes
    /// any file.
    /// </summary>
    string? FindProblem(string sceneName, TiledMap map, bool openedAlone) => null;

    /// <summary>
    /// Builds the scene a piece at a time, for a load that spreads its build over frames: each step makes one piece
    /// and yields how many objects it made. The scene manager takes steps until a frame's fixed count of objects is
    /// reached and goes on in the next frame; each frame's pieces wake at the end of that frame's share. A builder that
    /// does not build in pieces builds the whole scene in one step.
    /// </summary>
    IEnumerable<int> BuildInSteps(World world, Scene scene, TiledMap map) => SceneBuildSteps.AllAtOnce(this, world, scene, map);
}

/// <summary>Step sequences for builders.</summary>
public static class SceneBuildSteps
{
    /// <summary>The whole scene in one step.</summary>
    public static IEnumerable<int> AllAtOnce(ISceneContentBuilder builder, World world, Scene scene, TiledMap map)
    {
        builder.Build(world, scene, map);
        yield return 1;
    }

    /// <summary>Takes every step at once: the scene built in pieces, finished before this returns.</summary>
    public static void RunToEnd(IEnumerable<int> steps)
    {
        foreach (int _ in steps) { }
    }
}

/// <summary>Remembers which part of the file an object was made from, for builders and game code that read it.</summary>
public sealed class TiledSource : Component
{
    public TiledMap Map { get; set; } = null!;
    public TiledLayer Layer { get; set; } = null!;

    /// <summary>The Tiled object, or null on a layer's own object.</summary>
    public TiledObject? Object { get; set; }
}

/// <summary>
/// The plain builder: one root object per object layer (named after it, at its offset), with one child per
/// Tiled object in order: its name, its type as tag, its position and rotation in world units, and a
/// <see cref="TiledSource"/>. Hidden layers and objects are made inactive. A game builder can derive from it.
/// </summary>
public class DefaultSceneContentBuilder : ISceneContentBuilder
{
    public virtual string? FindProblem(string sceneName, TiledMap map, bool openedAlone) => null;

    public virtual IEnumerable<int> BuildInSteps(World world, Scene scene, TiledMap map) => SceneBuildSteps.AllAtOnce(this, world, scene, map);

    public virtual void Build(World world, Scene scene, TiledMap map)
    {
        var layers = new List<TiledLayer>();
        map.GetObjectLayers(layers);
        foreach (var layer in layers)
        {
            var container = CreateLayerObject(world, layer);
            foreach (var obj in layer.Objects) CreateObject(world, obj, container.Transform);
            if (!layer.VisibleInHierarchy) container.SetActive(false);
        }
    }

    protected virtual GameObject CreateLayerObject(World world, TiledLayer layer)
    {
        var go = new GameObject(layer.Name, world);
        go.Transform.LocalPosition = new Vector3(layer.WorldOffset, 0f);
        var source = go.AddComponent<TiledSource>();
        source.Map = layer.Map;
        source.Layer = layer;
        return go;
    }

    protected virtual GameObject CreateObject(World world, TiledObject obj, Transform parent)
    {
        var go = new GameObject(obj.Name, world);
        if (obj.Type.Length > 0) go.Tag = obj.Type;
        go.Transform.SetParent(parent, false);
        Place(go.Transform, obj);
        var source = go.AddComponent<TiledSource>();
        source.Map = obj.Map;
        source.Layer = obj.Layer;
        source.Object = obj;
        if (!obj.Visible) go.SetActive(false);
        return go;
    }

    /// <summary>Puts a transform where the object lies in its layer: position and rotation in world units.</summary>
    public static void Place(Transform transform, TiledObject obj)
    {
        transform.LocalPosition = new Vector3(obj.WorldPosition, 0f);
        transform.LocalRotation = obj.WorldRotation == 0f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, obj.WorldRotation * (MathF.PI / 180f));
    }
}
