/*
 * Opens a Tiled part, looks its circuits up by object name and steers the avatar across them in
 * one chain of key presses, each starting from the circuit the press before it reached.
 */
using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

/// <summary>The avatar on a level part built from its Tiled file by the game's builder.</summary>
public sealed class LevelPartRunTests
{
    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Player", name);

    [Fact]
    public void Across_the_lanes_of_a_part_to_its_last_circuit_and_back_onto_the_deadly_one()
    {
        using var rig = new PlayerRig();
        // The builder has to be installed before OpenScene, which relies on it to turn the .tmj
        // into circuits.
        LevelPartBuilder.Install(rig.World);
        Assert.NotNull(rig.World.SceneManager.OpenScene(FixturePath("part_lanes.tmj")));
        var level = rig.World.Find("Level")!;
        Circuit Named(string name) => level.Transform.Find(name)!.GameObject.GetComponent<Circuit>()!;
        rig.Host.Step();
        rig.StartRun(Named("Start"));
        rig.Host.RunSeconds(0.5f);

        rig.Host.PressKey(Key.Left);
        Assert.Same(Named("Left"), rig.Follower.circuit);
        rig.Host.PressKey(Key.Left);
        Assert.Same(Named("Last"), rig.Follower.circuit);
        Assert.Equal(Named("Last").GameObject.InstanceId.ToString(CultureInfo.InvariantCulture),
            Assert.Single(rig.Of(GameEvent.LEVEL_PART_LAST_CIRCUIT)).Arg.Text);
        // Up gives the one impulse and leaves the avatar on Last: the two Right presses below lead
        // back over Left to Start.
        rig.Host.PressKey(Key.Up);
        Assert.Equal(1, rig.Impulses.ImpulseCount);

        rig.Host.PressKey(Key.Right);
        rig.Host.PressKey(Key.Right);
        Assert.Same(Named("Start"), rig.Follower.circuit);
        rig.Host.PressKey(Key.Right);

        Assert.False(rig.Avatar.IsAlive);
        // The event names Start, the circuit the avatar was on when it made the deadly move.
        var hit = Assert.Single(rig.Analytics.Events, e => e.Name == "circuitHit").Parameters;
        Assert.Equal("Start", hit["circuit"]);
        Assert.Equal("part_lanes", hit["levelPart"]);
        Assert.Equal(-1.2f, rig.Container.Transform.Position.Y, 3);
    }
}
