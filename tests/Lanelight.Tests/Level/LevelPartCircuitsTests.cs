using Lanelight.Engine;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Level;

public class LevelPartCircuitsTests
{
    private static List<Circuit> Walked(GameObject container, bool includeInactive)
    {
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
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.Loader.GetNextLevelContainer()?.GetComponent<LevelPartCircuits>() != null));
        var part = rig.Loader.GetNextLevelContainer()!;
        Assert.False(part.GetComponent<LevelPartCircuits>()!.IsComplete);

        var all = Listed(part, includeInactive: true);
        Assert.Equal(Walked(part, includeInactive: true), all);
        Assert.Contains(all, c => !c.GameObject.ActiveInHierarchy);
    }
}
