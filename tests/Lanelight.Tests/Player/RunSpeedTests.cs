/*
 * Checks how the avatar's running speed changes over time under boosts, slow-downs, periodic
 * speed-ups, outside deltas, a new game and the demo. RunningRig lays one long straight and starts
 * a run on it; a test then raises bus events or calls rig.Speed directly, and steps the host.
 * Results are read from rig.Follower.Speed, the speed in force, and rig.Speed.BaseSpeed, the one
 * that speed-ups and boost bonuses raise. Time passes in fixed frames, so the expected speeds
 * follow from the settings and the seconds run.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

public sealed class RunSpeedTests
{
    /// <summary>
    /// Serves as the rig's default frame time and as the tolerance of the timing checks, since a
    /// change can only show on a frame boundary.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The line is long enough that no test reaches its end: even 20 units a second for 5 seconds
    /// covers only 100 of the 2000. The host steps once before the run starts, so the line has been
    /// in the world for a frame by then. The caller disposes the rig.
    /// </summary>
    private static PlayerRig RunningRig(PlayerSettings settings, bool enableSpeedup = false, bool tutorialCompleted = true,
        float frameTime = Frame)
    {
        var rig = new PlayerRig(settings, frameTime, tutorialCompleted);
        var line = rig.AddStraight("long", CircuitTags.Circuit, 0f, 0f, 2000f);
        rig.Host.Step();
        rig.StartRun(line, enableSpeedup);
        return rig;
    }

    /// <summary>
    /// With an easing of 1 second and a duration of 3, the speed climbs from 5 to 20 in the first
    /// second, holds 20 until second 3 and falls until second 4, when BOOST_END comes. The duration
    /// thus includes the easing in but not the easing out. The 300 sampled frames are 5 seconds,
    /// enough to see the end.
    /// </summary>
    [Fact]
    public void A_boost_reaches_top_speed_after_its_easing_holds_it_and_ends_one_easing_after_its_duration()
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings with { boostEasingDur = 1f, boostDuration = 3f });
        var samples = new List<(float T, float Speed)>();
        float start = rig.Now;
        rig.Bus.TriggerEvent(GameEvent.BOOST);
        Assert.Equal(1, rig.Count(GameEvent.ACTIVATE_BOOST_MAGNET));
        Assert.True(rig.Avatar.isAutoPilotEnabled());
        Assert.True(rig.Speed.IsBoostRunning);

        for (int i = 0; i < 300; i++)
        {
            if (i == 30) rig.Bus.TriggerEvent(GameEvent.BOOST); // ignored: a boost already drives
            rig.Host.Step();
            samples.Add((rig.Now - start, rig.Follower.Speed));
        }

        Assert.All(samples.Where(s => s.T < 1f - Frame), s => Assert.InRange(s.Speed, 5f, 19.999f));
        Assert.All(samples.Where(s => s.T >= 1f + Frame && s.T <= 3f), s => Assert.Equal(20f, s.Speed));
        var endRamp = samples.Where(s => s.T > 3f + Frame && s.T < 4f - Frame).ToList();
        Assert.NotEmpty(endRamp);
        // Pairs each sample with the next, so the speed must fall from frame to frame and not
        // merely end lower.
        Assert.All(endRamp.Zip(endRamp.Skip(1)), pair => Assert.True(pair.Second.Speed < pair.First.Speed));

        var end = Assert.Single(rig.Of(GameEvent.BOOST_END));
        Assert.InRange(end.Time - start, 4f - Frame, 4f + 2 * Frame);
        Assert.Equal(1, rig.Count(GameEvent.ACTIVATE_BOOST_MAGNET));
        Assert.Equal(end.Time, rig.Speed.BoostEndedTime);
        Assert.False(rig.Avatar.isAutoPilotEnabled());
        Assert.False(rig.Speed.IsAutoPilotMode);
        // Back to the speed before plus the bonus of a boost (no periodic speed-up fell in it).
        Assert.Equal(5.5f, rig.Follower.Speed, 4);
        Assert.Equal(5.5f, rig.Speed.BaseSpeed, 4);
    }

    /// <summary>
    /// The speed eases from 10 to 10 * 0.5 = 5 within a second, passing 7.5 halfway. It stays there
    /// until second 3, the sum of hibernateAnimDur, idleAftHibernAnimation and slowDownDuration
    /// (0.5 + 0.5 + 2), and then takes one more second to return to 10.
    /// </summary>
    [Fact]
    public void A_slow_down_eases_to_its_fraction_holds_until_its_end_timer_and_eases_back()
    {
        var settings = PlayerRig.DefaultSettings with
        {
            playerInitSpeed = 10f, slowDownSpdMultiplier = 0.5f, hibernateAnimDur = 0.5f, idleAftHibernAnimation = 0.5f,
            slowDownDuration = 2f, boostEasingDur = 1f,
        };
        using var rig = RunningRig(settings);
        float start = rig.Now;
        rig.Speed.SlowDown();

        rig.Host.RunSeconds(0.5f);
        Assert.InRange(rig.Follower.Speed, 7.4f, 7.6f);
        rig.Host.RunSeconds(0.5f + Frame);
        Assert.Equal(5f, rig.Follower.Speed);
        // Stops one frame short of second 3, taking the time left from the clock so that what the
        // earlier calls really ran is counted.
        rig.Host.RunSeconds(3f - Frame - (rig.Now - start));
        Assert.Equal(5f, rig.Follower.Speed);
        Assert.True(rig.Speed.IsSlowDownRunning);

        rig.Host.RunSeconds(1.1f);
        Assert.Equal(10f, rig.Follower.Speed, 4);
        Assert.False(rig.Speed.IsSlowDownRunning);
        Assert.False(rig.Speed.UsingAlteredSpeed);
    }

    /// <summary>
    /// The boost starts while the speed is 5, yet must end at 10 + 0.5 = 10.5 and not at 5.5. The 6
    /// seconds run afterwards outlast slowDownDuration, so an end timer left over from the
    /// slow-down would get its chance to disturb the speed.
    /// </summary>
    [Fact]
    public void A_boost_during_a_slow_down_takes_over_and_returns_to_the_speed_before_the_slow_down()
    {
        var settings = PlayerRig.DefaultSettings with
        {
            playerInitSpeed = 10f, boostEasingDur = 0.5f, boostDuration = 0.5f, slowDownDuration = 5f,
        };
        using var rig = RunningRig(settings);
        rig.Speed.SlowDown();
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(5f, rig.Follower.Speed);

        rig.Bus.TriggerEvent(GameEvent.BOOST);
        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.BOOST_END) == 1, 200));
        rig.Host.RunSeconds(6f);

        Assert.False(rig.Speed.IsSlowDownRunning);
        Assert.Equal(10.5f, rig.Follower.Speed, 4);
    }

    /// <summary>
    /// In 35 seconds the 10-second interval ends three times, so 5 + 3 * 0.5 = 6.5. The stop at 9.9
    /// seconds shows that nothing is added before the first interval is over.
    /// </summary>
    [Theory]
    [InlineData(true, 6.5f)]
    [InlineData(false, 5f)]
    public void The_base_speed_rises_by_its_step_every_interval_only_when_speed_ups_are_on(bool enabled, float expected)
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings with { speedIncrement = 0.5f, speedupEvery = 10f }, enabled,
            frameTime: 0.05f);

        rig.Host.RunSeconds(9.9f);
        Assert.Equal(5f, rig.Follower.Speed);
        rig.Host.RunSeconds(35f - 9.9f);

        Assert.Equal(expected, rig.Speed.BaseSpeed, 4);
        Assert.Equal(expected, rig.Follower.Speed, 4);
    }

    /// <summary>
    /// Asked at second 3 with steps due at 10 and 20: 12 seconds ahead is second 15, one step; 6.9
    /// ahead is 9.9, none; 17.1 ahead is 20.1, two steps or 1.0.
    /// </summary>
    [Fact]
    public void The_prediction_counts_the_speed_ups_that_will_have_happened()
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings with { speedIncrement = 0.5f, speedupEvery = 10f }, true,
            frameTime: 0.05f);
        rig.Host.RunSeconds(3f);

        Assert.Equal(0.5f, rig.Speed.predictSpeedUp(12f));
        Assert.Equal(0f, rig.Speed.predictSpeedUp(6.9f));
        Assert.Equal(1f, rig.Speed.predictSpeedUp(17.1f));
    }

    [Theory]
    [InlineData(false, false, 7.5f)] // during the tutorial a delta still applies
    [InlineData(true, false, 7.5f)]
    [InlineData(false, true, 5f)] // frozen by the theme debug panel
    public void A_speed_delta_applies_unless_speed_ups_are_frozen_and_leaves_the_switch_as_it_was(bool enabled, bool frozen,
        float expected)
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings, enabled);
        if (frozen) rig.Bus.TriggerEvent(GameEvent.FORCE_SPEEDUP_DISABLE_ON);

        rig.Bus.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, 2.5f);

        Assert.Equal(expected, rig.Follower.Speed);
        Assert.Equal(enabled, rig.Speed.isSpeedupEnabled);
    }

    /// <summary>
    /// The new game has to drop the slow-down at once, without easing. One interval of 2 seconds
    /// fits into the 2.1 run after it, which gives 5 + 0.5; a slow-down still at work would pull
    /// the result below that.
    /// </summary>
    [Fact]
    public void A_new_game_during_a_slow_down_runs_at_the_initial_speed_and_speeds_up_from_there()
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings with { speedupEvery = 2f }, enableSpeedup: true, frameTime: 0.05f);
        rig.Speed.SlowDown();
        rig.Host.RunSeconds(0.8f);
        Assert.True(rig.Follower.Speed < 5f);

        rig.Speed.newGame(true);
        Assert.Equal(5f, rig.Follower.Speed);
        rig.Host.RunSeconds(2.1f);

        Assert.Equal(5.5f, rig.Follower.Speed, 4);
    }

    [Fact]
    public void The_demo_drives_on_autopilot_and_a_boost_asked_for_meanwhile_is_ignored()
    {
        using var rig = RunningRig(PlayerRig.DefaultSettings);
        rig.Speed.demoMode();
        rig.Bus.TriggerEvent(GameEvent.BOOST);

        Assert.True(rig.Avatar.isAutoPilotEnabled());
        Assert.False(rig.Speed.isSpeedupEnabled);
        Assert.Equal(0, rig.Count(GameEvent.ACTIVATE_BOOST_MAGNET));
    }
}
