/*
 * Checks the streamer while it switches a level part on over several frames. The first class
 * compares the circuits given by LevelPartCircuits.Collect with those of a plain walk through the
 * part, both when the part is complete and when it is half on. The second works out where each
 * circuit point of a mirrored part should end and compares once the part is finished. To stop
 * midway, the tests run frames until the next container has its LevelPartCircuits component.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Level;

public class LevelPartCircuitsTests
{
    private static List<Circuit> Walked(GameObject container, bool includeInactive)
    {
        // The walk is the reference: whatever it finds, and in its order, is what Listed has to
        // give.
        var found = new List<Circuit>();
        container.GetComponentsInChildren(found, includeInactive);
        return found;
    }

    private static List<Circuit> Listed(GameObject container, bool includeInactive)
    {
        var found = new List<Circuit>();
        LevelPartCircuits.Collect(container, found, includeInactive);
        return found;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_switched_on_lists_the_circuits_a_walk_of_it_finds_in_the_same_order(bool includeInactive)
    {
        using var rig = new StreamingRig();
        rig.AddPart();
        var part = rig.AddPart();
        Assert.True(part.GetComponent<LevelPartCircuits>()!.IsComplete);
        var circuits = Walked(part, includeInactive: true);
        // The changes below use up three circuits, one each to switch off, destroy and move away.
        Assert.True(circuits.Count >= 3);

        Assert.Equal(Walked(part, includeInactive), Listed(part, includeInactive));

        // One switched off, one destroyed and one moved to another part since are found as a walk finds them.
        circuits[0].GameObject.SetActive(false);
        GameObject.DestroyImmediate(circuits[1].GameObject);
        circuits[2].Transform.SetParent(rig.Loader.GetCurrentLevelContainer()!.Transform, false);
        Assert.Equal(Walked(part, includeInactive), Listed(part, includeInactive));
    }

    [Fact]
    public void While_a_part_is_being_switched_on_its_circuits_are_found_by_a_walk_those_still_off_included()
    {
        using var rig = new StreamingRig();
        rig.AddPart();
        // This only starts the work, which goes on over the following frames, so the part can be
        // caught half on.
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.Loader.GetNextLevelContainer()?.GetComponent<LevelPartCircuits>() != null));
        var part = rig.Loader.GetNextLevelContainer()!;
        Assert.False(part.GetComponent<LevelPartCircuits>()!.IsComplete);

        var all = Listed(part, includeInactive: true);
        Assert.Equal(Walked(part, includeInactive: true), all);
        // Without a circuit that is still off, the comparison above would say nothing about the
        // inactive ones.
        Assert.Contains(all, c => !c.GameObject.ActiveInHierarchy);
    }
}

public class StreamedMirrorTests
{
    [Fact]
    public void A_mirrored_part_has_each_circuit_mirrored_as_it_is_switched_on_and_ends_as_mirrored_at_once()
    {
        using var rig = new StreamingRig();
        rig.AddPart();
        // Forces the mirroring, which the test must not leave to chance.
        rig.Loader.mirrorDecision = () => true;
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.Loader.GetNextLevelContainer()?.GetComponent<LevelPartCircuits>() != null));
        var part = rig.Loader.GetNextLevelContainer()!;

        // Placed on its joint, not yet mirrored but for its first circuit: where each point of the others is to go.
        var mirror = new LevelMirror();
        // The axis is given by two points of the part. The mirror reflects across the line through
        // a, using the normal worked out from both.
        Assert.True(LevelMirror.TryGetAxis(part, out var a, out var b));
        var normal = mirror.getNormal(a, b);
        var first = LevelContainers.findFirstCircuit(part)!;
        var expected = new Dictionary<Circuit, Vector3[]>();
        var stillOff = new List<Circuit>();
        foreach (Transform child in part.Transform.Children)
        {
            var circuit = child.GameObject.GetComponent<Circuit>();
            if (circuit == null || circuit == first) continue;
            // A circuit already on has been mirrored, so its points are expected to stay where
            // they are. One still off has its mirroring ahead, so its expected points are the
            // reflections of the present ones.
            var points = new Vector3[circuit.path.NumPoints];
            for (int i = 0; i < points.Length; i++)
                points[i] = child.GameObject.ActiveSelf ? circuit.path.GetWorldPoint(i) : mirror.mirror(circuit.path.GetWorldPoint(i), a, normal);
            expected[circuit] = points;
            if (!child.GameObject.ActiveSelf) stillOff.Add(circuit);
        }
        // If every circuit were on by now, the test would only show that finished circuits stay
        // put.
        Assert.NotEmpty(stillOff);

        Assert.True(rig.RunUntil(() => !rig.Loader.IsAddingLevelPart));
        // Circuits mirrored twice or not at all would lie off their expected points; the small
        // tolerance takes up float rounding.
        foreach (var (circuit, points) in expected)
            for (int i = 0; i < points.Length; i++)
                Assert.True(Vector3.Distance(points[i], circuit.path.GetWorldPoint(i)) < 1e-4f, $"{circuit.Name} point {i}");
        Assert.True(StreamingRig.IsMirrored(part));
    }
}
