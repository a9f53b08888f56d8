/*
 * Exercises the avatar's death, reset and run progress, and what it reports when it follows no
 * circuit. Each test builds its own PlayerRig and steps its host once before acting on the avatar,
 * then advances simulated time and reads back the avatar, the follower, the raised events or the
 * analytics.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

public sealed class AvatarTests
{
    [Fact]
    public void A_second_kill_restarts_the_death_animation_and_calls_back_only_the_last_action()
    {
        using var rig = new PlayerRig();
        rig.Host.Step();
        var calls = new List<string>();

        rig.Avatar.Kill(() => calls.Add("first"));
        // Half of the 1.2 second animation, so the second kill lands while the first is still
        // playing.
        rig.Host.RunSeconds(0.6f);
        float restartedAt = rig.Now;
        rig.Avatar.Kill(() => calls.Add("second"));
        Assert.True(rig.Host.RunUntil(() => calls.Count > 0, 200));

        Assert.Equal(["second"], calls);
        // Timed from the second kill: had the animation not restarted, the callback would have
        // come after about 0.6 seconds.
        Assert.Equal(1.2f, rig.Now - restartedAt, 1);
        Assert.False(rig.Avatar.IsAlive);
        Assert.False(rig.Avatar.Trail!.IsPlaying);
        // Runs long enough for a late callback of the first kill to show up.
        rig.Host.RunSeconds(2f);
        Assert.Single(calls);
    }

    [Fact]
    public void A_reset_after_a_death_leaves_the_avatar_alive_visible_empty_handed_and_at_the_initial_speed()
    {
        using var rig = new PlayerRig();
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f);
        rig.Host.Step();
        rig.StartRun(line);
        rig.Avatar.SetSpeed(12f);
        rig.Controller.CollectCoin();
        rig.Controller.CollectGem();
        bool calledBack = false;
        rig.Avatar.Kill(() => calledBack = true);
        rig.Host.RunSeconds(0.5f);
        // Cleared so that the first speed multiplier event found below comes from the reset and
        // not from SetSpeed.
        rig.Raised.Clear();

        rig.Avatar.ResetState();
        rig.Host.RunSeconds(2f);

        Assert.True(rig.Avatar.IsAlive);
        Assert.False(rig.Avatar.IsHibernate);
        Assert.All(rig.Avatar.SpriteRenderers, s => Assert.True(s.Enabled));
        Assert.Equal(0, rig.Avatar.GetRunProgress().Coins);
        Assert.Equal(0, rig.Avatar.GetRunProgress().Gems);
        Assert.Equal(5f, rig.Follower.Speed);
        Assert.Equal(1f, rig.Of(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED).First().Arg.Float);
        Assert.False(rig.Avatar.DeathAnimation!.IsPlaying);
        Assert.False(calledBack);
        // Two seconds at speed 5 cover about 10 units, so the avatar is running again after the
        // reset.
        Assert.True(rig.Follower.Transform.Position.X > 5f);
    }

    [Fact]
    public void Run_progress_counts_from_zero_and_a_reset_makes_a_new_one()
    {
        using var rig = new PlayerRig();
        rig.Host.Step();
        var first = rig.Avatar.GetRunProgress();
        for (int i = 0; i < 3; i++) rig.Avatar.CollectCoin();

        Assert.Equal(3, first.Coins);
        Assert.Equal(0, first.Gems);
        rig.Avatar.ResetRunProgress();
        Assert.NotSame(first, rig.Avatar.GetRunProgress());
        Assert.Equal(0, rig.Avatar.GetRunProgress().Coins);
        // The old object keeps its count: a reset swaps in a new one and leaves holders of the old
        // one undisturbed.
        Assert.Equal(3, first.Coins);
    }

    [Fact]
    public void Without_a_circuit_the_avatar_is_on_no_inversion_circuit_and_a_hit_records_unknown()
    {
        using var rig = new PlayerRig();
        rig.Host.Step();

        Assert.False(rig.Avatar.isInversionCircuit());
        Assert.Equal(0, rig.Avatar.GetCurrentCircuitGOId());
        // The hit is raised by hand on the bus, since without a circuit there is no line whose end
        // could cause it.
        rig.Bus.TriggerEvent(GameEvent.PLAYER_WAS_HIT, EventArg.FromObject(rig.Avatar));

        var hit = Assert.Single(rig.Analytics.Events, e => e.Name == "circuitHit").Parameters;
        Assert.Equal("unknown", hit["circuit"]);
        Assert.Equal("unknown", hit["levelPart"]);
    }
}
