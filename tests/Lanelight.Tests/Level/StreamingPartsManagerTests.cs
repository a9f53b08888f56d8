/*
 * Drives the parts manager of a StreamingRig through its own calls and through events, and watches
 * two counts: parts ready and tracks ready. Growing a track raises only the first, while a rebuild
 * raises the second once, after its second part. Parts arrive over several frames, so the tests
 * wait for a count before they go on.
 */
using Lanelight.Game.Core;
using Lanelight.Game.Level;

namespace Lanelight.Tests.Level;

public class StreamingPartsManagerTests
{
    [Theory]
    [InlineData("101", "101", 1)] // the same last circuit entered again adds nothing
    [InlineData("101", "102", 2)]
    public void Each_new_last_circuit_adds_one_part(string first, string second, int partsAdded)
    {
        using var rig = new StreamingRig();
        rig.Manager.demoMode();
        Assert.True(rig.RunUntil(() => rig.InitReady == 1));
        int before = rig.PartsReady;

        rig.Events.TriggerEvent(GameEvent.LEVEL_PART_LAST_CIRCUIT, first);
        Assert.True(rig.RunUntil(() => rig.PartsReady == before + 1));
        rig.Events.TriggerEvent(GameEvent.LEVEL_PART_LAST_CIRCUIT, second);
        // Runs a fixed number of frames instead of waiting for a count, so that a part too many
        // would have time to appear.
        rig.RunFrames(60);

        Assert.Equal(before + partsAdded, rig.PartsReady);
        Assert.Equal(1, rig.InitReady); // growing the track is no rebuild
    }

    [Fact]
    public void A_rebuild_is_ready_after_its_second_part_and_keeps_the_track_kind()
    {
        using var rig = new StreamingRig();
        rig.Manager.newGame(showTutorial: true);
        Assert.True(rig.RunUntil(() => rig.InitReady == 1));

        Assert.Equal(2, rig.PartsReady);
        Assert.False(rig.Manager.IsDemo);
        Assert.False(rig.Manager.isRecreateInProgress);
        // With no track before it, the rebuild does not start with the tutorial.
        Assert.StartsWith("part", rig.Loader.GetCurrentLevelContainer()!.Scene.Name);

        // Now there is a track before the rebuild, so the same request opens with the tutorial
        // part and an ordinary part follows it.
        rig.Loader.newGame();
        rig.Manager.newGame(showTutorial: true);
        Assert.True(rig.RunUntil(() => rig.InitReady == 2));
        Assert.Equal("tutorialpart_lesson", rig.Loader.GetCurrentLevelContainer()!.Scene.Name);
        Assert.StartsWith("part", rig.Loader.GetNextLevelContainer()!.Scene.Name);

        rig.Events.TriggerEvent(GameEvent.NEXT_LEVEL_PART_READY); // outside a rebuild: nothing
        Assert.Equal(2, rig.InitReady);
    }

    [Fact]
    public void A_rebuild_asked_while_one_is_under_way_still_builds_two_parts()
    {
        using var rig = new StreamingRig();
        rig.Manager.demoMode();
        // A single frame starts the first rebuild without finishing it, so the next request falls
        // in the middle of it.
        rig.Step();
        rig.Loader.newGame();
        rig.Manager.newGame(showTutorial: false);
        Assert.True(rig.RunUntil(() => rig.InitReady == 1));
        // Leaves time for leftovers of the interrupted rebuild to show up as a second ready event
        // or a third part.
        rig.RunFrames(30);

        Assert.Equal(1, rig.InitReady);
        Assert.StartsWith("part", rig.Loader.GetCurrentLevelContainer()!.Scene.Name);
        Assert.StartsWith("part", rig.Loader.GetNextLevelContainer()!.Scene.Name);
        Assert.Equal(2, DynamicLevelLoader.levelPartsCurrentlyInGame.Count);
    }
}
