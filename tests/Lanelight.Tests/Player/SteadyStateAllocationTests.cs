using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void Following_testing_moves_and_collecting_allocate_nothing_once_warmed_up()
    {
        using var rig = new PlayerRig(PlayerRig.DefaultSettings with { playerInitSpeed = 10f });
        var lower = rig.AddStraight("lower", CircuitTags.Circuit, 0f, 0f, 2000f);
        rig.AddStraight("upper", CircuitTags.Circuit, 1.2f, 0f, 2000f);
        for (int i = 0; i < 600; i++)
        {
            rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5 + i, 0f));
            rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5 + i, 1.2f));
        }
        rig.Host.Step();
        rig.StartRun(lower);

        // Every 10 frames: a move up, a refused move further up, a move back down, a refused swipe down.
        Key[] pattern = [Key.Left, Key.Left, Key.Right, Key.Down];
        int pressed = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 10 == 0) rig.World.Input.TapKey(pattern[pressed++ % pattern.Length]);
                rig.Host.Step();
            }
        }

        // Long enough for the physics engine's solver arrays to reach the most contacts this pattern ever has.
        Run(1000);
        int coinsBefore = rig.Avatar.GetRunProgress().Coins;
        int shakesBefore = rig.Impulses.ImpulseCount;
        int inputsBefore = rig.Count(GameEvent.IN_GAME_INPUT);
        float xBefore = rig.Follower.Transform.Position.X;
        rig.Raised.Capacity = rig.Raised.Count + 1000;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work: the avatar ran on, moved, was refused and collected.
        Assert.True(rig.Follower.Transform.Position.X - xBefore > 90f);
        Assert.Equal(60, rig.Count(GameEvent.IN_GAME_INPUT) - inputsBefore);
        Assert.Equal(30, rig.Impulses.ImpulseCount - shakesBefore);
        Assert.True(rig.Avatar.GetRunProgress().Coins - coinsBefore > 80);
        Assert.True(rig.Avatar.IsAlive);
    }
}
