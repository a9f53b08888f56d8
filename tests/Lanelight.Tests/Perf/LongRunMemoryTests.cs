using System.Runtime.CompilerServices;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.Perf;

public class LongRunMemoryTests
{
    /// <summary>
    /// Something still holds a circuit of the first part (a remembered hit, say). The parts streamed after it are
    /// unloaded in their turn and must be freed: the links from one part to the next must not keep them alive.
    /// </summary>
    [Fact]
    public void Unloaded_parts_are_freed_even_while_an_older_one_is_still_held()
    {
        using var rig = new StreamingRig(seed: 3);
        var (held, unloaded) = StreamPartsHoldingTheFirst(rig);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Destroyed with its part, or kept by the circuit pool and perhaps built into a later part: gone either way.
        Assert.True(held.Circuit is null or { IsDestroyed: true }, "the held circuit still passes for the one of the first part");
        int alive = unloaded.Count(w => w.IsAlive);
        Assert.True(alive == 0, $"{alive} of {unloaded.Count} unloaded parts are still in memory");
    }

    /// <summary>Streams nine parts; returns a circuit of the first (as remembered then) and weak handles on the containers of the next three, all unloaded by then.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (RememberedCircuit Held, List<WeakReference> Unloaded) StreamPartsHoldingTheFirst(StreamingRig rig)
    {
        var first = rig.AddPart();
        var held = new RememberedCircuit(first.GetComponentInChildren<Circuit>()!);
        var unloaded = new List<WeakReference>();
        for (int i = 1; i < 9; i++)
        {
            var part = rig.AddPart();
            if (i <= 3) unloaded.Add(new WeakReference(part));
        }
        // A container already collected was unloaded and freed; one still there must have been destroyed.
        foreach (var weak in unloaded) Assert.True(weak.Target is not GameObject part || part.IsDestroyed);
        return (held, unloaded);
    }
}
