/*
 * Checks how a level part's start and end circuits are looked up from the flags in their
 * EditorData. One test hands a hand-made container to the lookup and settles which children count;
 * the other calls it without one and renames the only level in the world to see which names are
 * searched. Each test has its own TrackTestWorld.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

public class LevelContainersTests
{
    [Fact]
    public void The_first_flagged_direct_child_in_child_order_is_the_part_s_start_or_end()
    {
        using var t = new TrackTestWorld();
        var level = new GameObject("Level", t.World);
        Circuit Child(string name, bool start, bool end, Transform parent)
        {
            var c = t.Make(name, "Circuit", Vector2.Zero, new(0, 0), new(1, 0));
            c.EditorData!.isLevelPartStart = start;
            c.EditorData.isLevelPartEnd = end;
            c.Transform.SetParent(parent, false);
            return c;
        }
        var plain = Child("plain", false, false, level.Transform);
        Child("deep start", true, false, plain.Transform); // not a direct child
        var hidden = Child("hidden start", true, false, level.Transform);
        hidden.GameObject.SetActive(false); // inactive children count
        Child("second start", true, true, level.Transform);
        var end = Child("end", false, true, level.Transform);
        var scenery = new GameObject("scenery", t.World);
        scenery.Transform.SetParent(level.Transform, false);

        Assert.Same(hidden, LevelContainers.findFirstCircuit(level));
        Assert.Same(hidden, LevelContainers.findCircuit(level, true));
        // It carries both flags and stands before "end", so it is the first child flagged as an
        // end; for the start lookup the hidden circuit comes ahead of it.
        Assert.Equal("second start", LevelContainers.findLastCircuit(level)!.Name);
        Assert.NotSame(end, LevelContainers.findLastCircuit(level));
        Assert.Null(LevelContainers.findFirstCircuit(null));
        Assert.Null(LevelContainers.findLastCircuit(scenery));
    }

    [Fact]
    public void Without_a_Level_container_the_current_level_s_first_circuit_is_found()
    {
        using var t = new TrackTestWorld();
        var level = t.BuildFixture("part_track.tmj");
        Assert.Equal("Start", LevelContainers.findFirstCircuit()!.Name);

        level.Name = "CurrentLevel";
        Assert.Equal("Start", LevelContainers.findFirstCircuit()!.Name);

        // The object and its start circuit still exist, so null shows that this name is not
        // searched.
        level.Name = "PrevLevel";
        Assert.Null(LevelContainers.findFirstCircuit());
    }
}
