/*
 * Exercises the magnet from pick-up to switch-off: which collectables it pulls, how fast, for how
 * long, and what is left after a boost, a death or a restart. Most tests hold the player on a
 * straight line with HeldRig, raise events on the rig's bus and let the host run frames, then read
 * the magnet's state, its game object and the coin's velocity. Ending the pull and switching off
 * the game object are separate steps, and several tests tell them apart.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Track;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Level;

public sealed class MagnetTests
{
    /// <summary>
    /// The player is held at (5, 0), so coins placed at x = 5 hang straight above and are pulled
    /// along y alone. The caller owns the rig and disposes it.
    /// </summary>
    private static PlayerRig HeldRig(out Circuit line)
    {
        var rig = new PlayerRig();
        line = rig.AddStraight("line", CircuitTags.Circuit, 0f);
        rig.Host.Step();
        rig.HoldOn(line, new Vector2(5f, 0f));
        rig.Host.Step();
        return rig;
    }

    [Fact]
    public void A_collectable_in_the_magnet_area_is_pulled_by_the_physics_step_and_collected()
    {
        using var rig = HeldRig(out _);
        var coin = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5f, 2.5f));
        var body = coin.GetComponent<Rigidbody2D>()!;
        // With no magnet active the coin must not move, which shows that the later motion comes
        // from the pull.
        rig.Host.RunFrames(5);
        Assert.Equal(new Vector2(5f, 2.5f), body.Position);

        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        rig.Host.RunFrames(3);

        // Heading straight for the magnet point, faster the farther away (0.6 per unit, at least 1) times 15.
        Assert.True(rig.Magnet.MagnetState.IsCollectableInRadius(coin.InstanceId));
        var velocity = body.Velocity;
        float distance = Vector2.Distance(body.Position, new Vector2(5f, 0f));
        Assert.Equal(0f, velocity.X, 3);
        Assert.True(velocity.Y < 0f);
        // The upper bound is the pull at the starting distance, 0.6 × 2.5 × 15 = 22.5. The lower
        // one is the pull at the present distance less a fifth, as the coin moves between the
        // setting of its velocity and this check.
        Assert.InRange(velocity.Length(), MathF.Max(0.6f * distance, 1f) * 15f * 0.8f, 1.5f * 15f);

        Assert.True(rig.Host.RunUntil(() => rig.Avatar.GetRunProgress().Coins == 1, 60));
        // Collecting takes the coin out of the magnet's list and stops its body.
        Assert.False(rig.Magnet.MagnetState.IsCollectableInRadius(coin.InstanceId));
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    /// <summary>
    /// 10 away gives 0.6 × 10 × 15 = 90. 0.5 away would give a factor of 0.3, which is raised to 1,
    /// so 15.
    /// </summary>
    [Theory]
    [InlineData(10f, 90f)]
    [InlineData(0.5f, 15f)] // closer than 1/0.6: the slowest pull
    [InlineData(0f, 0f)] // at the magnet point: no direction, no pull
    public void The_pull_grows_with_the_distance_and_the_run_speed(float distance, float expectedSpeed)
    {
        using var rig = HeldRig(out _);
        var coin = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5f + distance, 30f));
        var body = coin.GetComponent<Rigidbody2D>()!;
        var point = new GameObject("point");
        point.Transform.Position = new Vector3(5f, 30f, 0f);
        // A magnet built by hand around its own point, so that AttractRb can be called directly
        // without frames or events.
        var magnet = new Magnet(new Magnet.Settings(), point.Transform) { MagnetSpeed = 15f };

        magnet.AttractRb(body);
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 3);
        if (distance > 0f) Assert.True(body.Velocity.X < 0f);

        // The multiplier also scales the slowest pull, 15 to 30. The velocity is replaced and not
        // added to, or the second call would give three times the first.
        magnet.MagnetSpeedMultiplier = 2f;
        magnet.AttractRb(body);
        Assert.Equal(2f * expectedSpeed, body.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 14f)] // a second magnet four seconds in starts the ten seconds again, it does not add them
    public void A_picked_up_magnet_lasts_ten_seconds_from_the_last_pick_up(bool second, float endsAt)
    {
        using var rig = HeldRig(out _);
        float start = rig.Now;
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        if (second)
        {
            rig.Host.RunSeconds(4f);
            rig.Bus.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        }

        // Time already run is taken off: after a second pick-up at 4 seconds this runs 14 - 0.1 -
        // 4 = 9.9 more. The 0.2 seconds below then cross the end.
        rig.Host.RunSeconds(endsAt - 0.1f - (rig.Now - start));
        Assert.True(rig.Magnet.MagnetState.IsActive);
        Assert.True(rig.Magnet.magnetParticles!.IsPlaying);
        rig.Host.RunSeconds(0.2f);

        Assert.False(rig.Magnet.MagnetState.IsActive);
        Assert.False(rig.Magnet.magnetParticles.IsPlaying);
        Assert.False(rig.Magnet.GameObject.ActiveSelf);
        // Each pick-up announces itself to the display, also when it only renews a running magnet.
        Assert.Equal(second ? 2 : 1, rig.Count(GameEvent.SHOW_MAGNET_GUI));
    }

    [Fact]
    public void A_boost_magnet_lasts_until_the_boost_ends_and_shows_nothing()
    {
        using var rig = HeldRig(out _);
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_BOOST_MAGNET);
        // Three times as long as a picked-up magnet lasts, so no timer of that kind can be at
        // work.
        rig.Host.RunSeconds(30f);
        Assert.True(rig.Magnet.MagnetState.IsActive);

        rig.Bus.TriggerEvent(GameEvent.BOOST_END);
        rig.Host.Step();

        Assert.False(rig.Magnet.MagnetState.IsActive);
        Assert.False(rig.Magnet.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Count(GameEvent.SHOW_MAGNET_GUI));
        // PlayCount counts the bursts ever played, so zero shows that the particles never started,
        // not just that they are still now.
        Assert.Equal(0, rig.Magnet.magnetParticles!.PlayCount);
    }

    [Fact]
    public void After_a_death_pulled_collectables_keep_flying_until_the_restart_forgets_them()
    {
        using var rig = HeldRig(out _);
        var coin = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5f, 2.8f));
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        // Two frames are enough for the coin to be caught by the magnet but not to reach the
        // player.
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Magnet.MagnetState.CollectablesInRadiusCount);

        rig.Bus.TriggerEvent(GameEvent.PLAYER_DEAD);
        rig.Host.Step();
        Assert.False(rig.Magnet.MagnetState.IsActive);
        // The game object stays on although the magnet has ended, because a coin is still in its
        // list.
        Assert.True(rig.Magnet.GameObject.ActiveSelf);
        Assert.NotEqual(Vector2.Zero, coin.GetComponent<Rigidbody2D>()!.Velocity);

        // No frame runs between this event and the checks, so the restart has to clear the list
        // and switch the magnet off at once.
        rig.Bus.TriggerEvent(GameEvent.RESTART);

        Assert.Equal(0, rig.Magnet.MagnetState.CollectablesInRadiusCount);
        Assert.False(rig.Magnet.GameObject.ActiveSelf);
        Assert.False(rig.Magnet.Enabled);
    }

    [Fact]
    public void A_collectable_unloaded_while_pulled_is_forgotten_and_the_magnet_switches_itself_off()
    {
        using var rig = HeldRig(out _);
        var coin = rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(5f, 2.9f));
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Magnet.MagnetState.CollectablesInRadiusCount);

        // The coin goes without being collected, so the magnet has to drop it from its list by
        // itself.
        GameObject.Destroy(coin);
        rig.Host.RunFrames(2);
        Assert.Equal(0, rig.Magnet.MagnetState.CollectablesInRadiusCount);

        // With the list empty, a death is enough to switch the game object off; no restart is
        // needed, unlike when a coin is still flying.
        rig.Bus.TriggerEvent(GameEvent.PLAYER_DEAD);
        rig.Host.RunFrames(2);
        Assert.False(rig.Magnet.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Captured.Count(LogLevel.Error));
    }
}
