using System.Runtime.CompilerServices;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>Marks the dot drawn at each end of a circuit, which goes back to the <see cref="JointDotPool"/>.</summary>
public sealed class JointDot : Component
{
}

/// <summary>
/// Keeps the joint dots of unloaded level parts (two a circuit) to put on the circuits built next, so a long run
/// does not make and throw away two objects for every circuit. The scene manager hands it the dots of a part being
/// unloaded; taken again, a dot is put back as a new one is made, and the circuit factory gives it its width and
/// colour as it would a new one.
/// </summary>
public sealed class JointDotPool : ISceneObjectKeeper
{
    public const string ObjectName = "Joint dot pool";

    private static readonly ConditionalWeakTable<World, JointDotPool> ByWorld = new();

    private readonly World world;
    private readonly Stack<JointDot> kept = new();
    private GameObject? root;

    private JointDotPool(World world) => this.world = world;

    /// <summary>The world's pool, made and handed to its scene manager the first time it is asked for.</summary>
    public static JointDotPool Of(World world) => PartObjectPools.Of(ByWorld, world, static w => new JointDotPool(w));

    /// <summary>Dots waiting to be used again.</summary>
    public int KeptCount => kept.Count;

    public bool TryKeep(GameObject go)
    {
        var dot = go.GetComponent<JointDot>();
        if (dot == null || go.IsDestroyed) return false;
        go.SetActive(false);
        go.Transform.SetParent(PartObjectPools.Root(ref root, world, ObjectName), false);
        kept.Push(dot);
        return true;
    }

    /// <summary>A kept dot named <paramref name="name"/>, a child of <paramref name="parent"/>, as a new one is made; null when none is kept.</summary>
    public GameObject? Take(string name, Transform parent)
    {
        JointDot? dot = null;
        while (kept.Count > 0 && (dot == null || dot.IsDestroyed)) dot = kept.Pop();
        if (dot == null || dot.IsDestroyed) return null;
        var go = dot.GameObject;
        PartObjectPools.PutBackAsNew(go, name, GameObject.UntaggedTag, parent);
        go.GetComponent<LineRenderer>()?.ResetToNew();
        go.SetActive(true);
        return go;
    }
}
