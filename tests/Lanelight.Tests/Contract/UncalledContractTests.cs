/*
 * Calls CircuitData's editor hooks and its reset directly on a bare object, and the loader's two
 * switches through a StreamingRig. The hook cases come from one table that pairs each call with
 * the state it must leave the vertex path in.
 */
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.Contract;

/// <summary>The contract's members nothing in the game calls still do what the contract says.</summary>
public class UncalledContractTests
{
    public static TheoryData<string, Action<CircuitData>, bool> EditorHooks => new()
    {
        // hook, its call, whether it leaves the vertex path stale (each tells the listeners)
        { "display settings", d => d.VertexPathSettingsChanged(), true },
        { "undo", d => d.PathModifiedByUndo(), true },
        { "moved", d => d.PathTransformed(), false },
    };

    [Theory]
    [MemberData(nameof(EditorHooks))]
    public void A_level_editors_hooks_tell_the_circuits_listeners_and_mark_the_path_as_the_contract_says(string hook, Action<CircuitData> call, bool stale)
    {
        // The path starts marked as up to date, so a hook that marks it stale can be told from one
        // that leaves it alone, as "moved" must.
        var data = new CircuitData { vertexPathUpToDate = true };
        int heard = 0;
        data.circuitPathModified += () => heard++;

        call(data);

        Assert.True(heard == 1, hook);
        Assert.Equal(!stale, data.vertexPathUpToDate);
    }

    [Fact]
    public void The_level_part_state_is_cleared_by_its_reset()
    {
        var data = new CircuitData { isLevelPartStart = true, isLevelPartEnd = true, isReverseDirection = true };

        data.resetLevelPartState();

        // isReverseDirection was set as well and has to survive: the reset clears the start and
        // end flags only.
        Assert.Equal((false, false, true), (data.isLevelPartStart, data.isLevelPartEnd, data.isReverseDirection));
    }

    [Fact]
    public void The_open_parts_switches_turn_its_direct_children_off_and_on_and_without_a_part_only_warn()
    {
        using var rig = new StreamingRig();
        // The world has no container object yet, so this call takes the warning branch. It has to
        // come before the level object is made.
        rig.Loader.EnableLevelObjects();
        Assert.Contains(rig.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message == "There is no level container. Press c to add a circuit.");

        var level = new GameObject(LevelContainers.LEVEL_NAME, rig.World);
        var a = new GameObject("a", rig.World);
        var b = new GameObject("b", rig.World);
        var grandchild = new GameObject("c", rig.World);
        a.Transform.SetParent(level.Transform, false);
        b.Transform.SetParent(level.Transform, false);
        grandchild.Transform.SetParent(a.Transform, false);

        rig.Loader.DisableLevelObjects();
        // ActiveSelf is an object's own flag, not the effect of its parents. The grandchild
        // therefore stays true under a switched-off parent, which shows that the switch touches
        // direct children only.
        Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, grandchild.ActiveSelf));
        rig.Loader.EnableLevelObjects();
        Assert.Equal((true, true, true), (a.ActiveSelf, b.ActiveSelf, grandchild.ActiveSelf));
    }
}
