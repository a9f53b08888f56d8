using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Game.Level;

/// <summary>
/// The circuits of a level part, on its container, in the order a walk of the part finds them: the streamer gathers
/// them child by child as it switches the part on. What goes over the part's circuits once it is on (laying its
/// collectables, recolouring and watching it when it is announced ready) reads them here instead of walking every
/// object of the part (a large part has thousands) in one frame.
/// </summary>
public sealed class LevelPartCircuits : Component
{
    private readonly List<Circuit> circuits = [];

    /// <summary>Every circuit of the part has been gathered (those switched off too).</summary>
    public bool IsComplete { get; private set; }

    internal void StartGathering()
    {
        circuits.Clear();
        IsComplete = false;
    }

    /// <summary>Adds the circuits under one of the part's children, just switched on.</summary>
    internal void Gather(GameObject child) => child.GetComponentsInChildren(circuits, includeInactive: true);

    internal void FinishGathering() => IsComplete = true;

    /// <summary>
    /// The circuits under <paramref name="container"/> into <paramref name="results"/>, as
    /// <see cref="GameObject.GetComponentsInChildren{T}(List{T}, bool)"/> finds them: from the part's list once it is
    /// complete, else by that walk.
    /// </summary>
    public static void Collect(GameObject container, List<Circuit> results, bool includeInactive = false)
    {
        var known = container.GetComponent<LevelPartCircuits>();
        if (known is not { IsComplete: true })
        {
            container.GetComponentsInChildren(results, includeInactive);
            return;
        }
        if (!includeInactive && !container.ActiveInHierarchy) return;
        var list = known.circuits;
        for (int i = 0; i < list.Count; i++)
        {
            var circuit = list[i];
            // One destroyed or moved to another part since is no longer found by the walk either.
            if (circuit.IsDestroyed || !circuit.Transform.IsChildOf(container.Transform)) continue;
            if (includeInactive || circuit.GameObject.ActiveInHierarchy) results.Add(circuit);
        }
    }
}
