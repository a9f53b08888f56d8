using System.Numerics;
using System.Runtime.CompilerServices;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// Keeps the circuits of unloaded level parts to build the circuits of later parts with, so a long run does not make
/// and throw away an object, a line, a collider, a circuit, its data and its path for every circuit of every part.
/// The scene manager offers it each circuit of a part being unloaded once the circuit's dots and collectables have
/// gone to their own pools (so an unload takes as many frames as before). A kept circuit is switched off, lets go of
/// its route links and is renewed: it takes a new object id and starts again when next switched on, so whatever still
/// remembers it from its part (an id, or a reference checked against the id it had then) sees it as gone. Taken
/// again, it is put back as the builder makes a new one.
/// A glass circuit (named "GlassCircuit…") carries a band collider besides its edge, so glass circuits are kept apart
/// and only ever become glass circuits again. A circuit given as many points as it had keeps its line's, path's and
/// collider's point stores as they are, so one with as many is taken first.
/// </summary>
public sealed class CircuitPool : ISceneObjectKeeper
{
    public const string ObjectName = "Circuit pool";

    private static readonly ConditionalWeakTable<World, CircuitPool> ByWorld = new();

    private readonly World world;
    /// <summary>The kept circuits by kind and by the count of their points.</summary>
    private readonly Dictionary<(bool Glass, int Points), Stack<Circuit>> kept = new();
    private int keptCount;
    private GameObject? root;

    /// <summary>Switch-helper arrays by length, left by paths given another count of points, for paths that need them.</summary>
    private readonly Dictionary<int, Stack<Vector3[]>> spareHelpers = new();

    private CircuitPool(World world) => this.world = world;

    /// <summary>The world's pool, made and handed to its scene manager the first time it is asked for.</summary>
    public static CircuitPool Of(World world) => PartObjectPools.Of(ByWorld, world, static w => new CircuitPool(w));

    /// <summary>Circuits waiting to be used again.</summary>
    public int KeptCount => keptCount;

    public bool TryKeep(GameObject go)
    {
        var circuit = go.GetComponent<Circuit>();
        if (circuit == null || go.IsDestroyed || go.Transform.ChildCount > 0) return false;
        bool glass = IsGlass(go.Name);
        if (!IsBuiltCircuit(go, glass)) return false;
        go.SetActive(false);
        // While it waits it is no circuit of any kind to a search by tag.
        go.Tag = GameObject.UntaggedTag;
        circuit.nextCircuit = null;
        circuit.prevCircuit = null;
        go.Renew();
        go.Transform.SetParent(PartObjectPools.Root(ref root, world, ObjectName), false);
        var key = (glass, ((LineRenderer)go.Components[1]).PositionCount);
        if (!kept.TryGetValue(key, out var stack)) kept.Add(key, stack = new Stack<Circuit>());
        stack.Push(circuit);
        keptCount++;
        return true;
    }

    /// <summary>
    /// A kept circuit's object, switched off, named <paramref name="name"/> and tagged <paramref name="tag"/>, a child of
    /// <paramref name="parent"/> at its origin, its components as new; null when none is kept. One that had
    /// <paramref name="points"/> points is taken if there is one. The builder then fills it as it fills a new object.
    /// </summary>
    public GameObject? Take(string name, string tag, int points, Transform parent)
    {
        bool glass = IsGlass(name);
        var circuit = kept.TryGetValue((glass, points), out var alike) ? Pop(alike) : null;
        if (circuit == null)
            foreach (var (key, stack) in kept)
                if (key.Glass == glass && (circuit = Pop(stack)) != null) break;
        if (circuit == null) return null;
        var go = circuit.GameObject;
        PartObjectPools.PutBackAsNew(go, name, tag, parent);
        var source = go.GetComponent<TiledSource>()!;
        source.Enabled = true;
        source.Map = null!;
        source.Layer = null!;
        source.Object = null;
        go.GetComponent<LineRenderer>()!.ResetToNew();
        PutBackAsNew(go.GetComponent<EdgeCollider2D>()!);
        if (go.GetComponent<PolygonCollider2D>() is { } band) PutBackAsNew(band);
        circuit.ResetToNew();
        if (circuit.editorData?.circuitPath is { } path) path.SpareHelpers = HelpersFor(path.SpareHelpers, Math.Max(0, points - 1));
        return go;
    }

    /// <summary>An array of <paramref name="segments"/> helpers for a path that kept <paramref name="spare"/>: its own when it fits, else one left by another path (or none, to be made).</summary>
    private Vector3[] HelpersFor(Vector3[] spare, int segments)
    {
        if (spare.Length == segments) return spare;
        if (spare.Length > 0)
        {
            if (!spareHelpers.TryGetValue(spare.Length, out var left)) spareHelpers.Add(spare.Length, left = new Stack<Vector3[]>());
            left.Push(spare);
        }
        return spareHelpers.TryGetValue(segments, out var fitting) && fitting.Count > 0 ? fitting.Pop() : [];
    }

    /// <summary>Its points are set by the circuit as a new one's are.</summary>
    private static void PutBackAsNew(Collider2D collider)
    {
        collider.Enabled = true;
        collider.IsTrigger = false;
        collider.Offset = Vector2.Zero;
    }

    /// <summary>The last kept circuit of the stack; one destroyed while kept (the pool torn down with the world, say) is let go.</summary>
    private Circuit? Pop(Stack<Circuit> stack)
    {
        while (stack.Count > 0)
        {
            var circuit = stack.Pop();
            keptCount--;
            if (!circuit.IsDestroyed) return circuit;
        }
        return null;
    }

    private static bool IsGlass(string name) => name.StartsWith(CircuitTags.GlassCircuit, StringComparison.Ordinal);

    /// <summary>Made by the level part builder from a polyline: exactly the components a new one gets, a glass one its band too.</summary>
    private static bool IsBuiltCircuit(GameObject go, bool glass)
    {
        var components = go.Components;
        return components.Count == (glass ? 5 : 4) && components[0] is TiledSource && components[1] is LineRenderer &&
               components[2] is EdgeCollider2D && components[3] is Circuit && (!glass || components[4] is PolygonCollider2D);
    }
}
