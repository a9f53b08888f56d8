using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// Keeps the collectables of unloaded level parts to lay them again on the parts that follow, so a long run stops
/// making and throwing away a part's worth of objects each time. The scene manager hands it every collectable of a
/// part being unloaded; it switches it off, lets the magnet forget it, and keeps it under its own object. Taken
/// again, a collectable is put back as its template made it, then placed and switched on.
/// </summary>
public sealed class CollectablePool : ISceneObjectKeeper
{
    public const string ObjectName = "Collectable pool";

    private readonly GameObject root;
    private readonly Dictionary<string, Stack<PooledCollectable>> kept = new(StringComparer.Ordinal);
    private MagnetController? magnet;

    public CollectablePool(Transform owner)
    {
        root = new GameObject(ObjectName, owner.GameObject.World);
        root.Transform.SetParent(owner, false);
    }

    /// <summary>Collectables kept of the template, waiting to be laid again.</summary>
    public int KeptCount(string template) => kept.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>A collectable of the template at the position, a child of <paramref name="parent"/>: one kept, or a new one.</summary>
    public GameObject Take(string template, Vector3 position, Transform parent)
    {
        if (!kept.TryGetValue(template, out var stack)) return Make(template, position, parent);
        PooledCollectable? collectable = null;
        // One destroyed while kept (the whole track torn down with it, say) is let go.
        while (stack.Count > 0 && (collectable == null || collectable.IsDestroyed)) collectable = stack.Pop();
        if (collectable == null || collectable.IsDestroyed) return Make(template, position, parent);
        collectable.RestoreFresh();
        var go = collectable.GameObject;
        go.Transform.SetParent(parent, false);
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.Position = position;
        go.SetActive(true);
        return go;
    }

    private static GameObject Make(string template, Vector3 position, Transform parent)
    {
        var go = Templates.Instantiate(template, position, Quaternion.Identity, parent);
        go.AddComponent<PooledCollectable>().Remember(template);
        return go;
    }

    public bool TryKeep(GameObject go)
    {
        var collectable = go.GetComponent<PooledCollectable>();
        if (collectable == null || go.IsDestroyed || root.IsDestroyed) return false;
        go.SetActive(false);
        Magnet()?.RemoveCollectableIfPresent(go.InstanceId);
        go.Transform.SetParent(root.Transform, false);
        if (!kept.TryGetValue(collectable.Template, out var stack)) kept[collectable.Template] = stack = new Stack<PooledCollectable>();
        stack.Push(collectable);
        return true;
    }

    private MagnetController? Magnet()
    {
        if (magnet != null && !magnet.IsDestroyed) return magnet;
        var services = ServiceLocator.Current;
        magnet = services != null && services.IsRegistered<PlayerController>() ? services.Get<PlayerController>().magnetController : null;
        return magnet;
    }
}
