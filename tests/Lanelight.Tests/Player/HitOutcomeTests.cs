/*
 * Follows a hit to its outcome, depending on the tutorial, the shield, the autopilot and the time
 * since the last boost. A hit is caused in one of two ways: the avatar runs off the end of a short
 * circuit, or the left key moves it towards an inactive circuit one lane away. The tests then
 * check the avatar's state, the events raised and the "circuitHit" analytics record, and run on
 * until it has died, come back or been moved to another circuit. Circuits must be added and the
 * host stepped before StartRun.
 */
using Lanelight.Game.Player;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

/// <summary>What a hit leads to: death, hibernation behind a shield, or an invincible carry-on.</summary>
public sealed class HitOutcomeTests
{
    /// <summary>
    /// The boost is kept short so that tests can wait for its end. Invincibility after a boost is 0
    /// unless asked for, since it would otherwise let the avatar survive early hits that are meant
    /// to kill.
    /// </summary>
    private static PlayerSettings Settings(float invincDurAfterBoost = 0f) => PlayerRig.DefaultSettings with
    {
        invincDurAfterBoost = invincDurAfterBoost,
        boostEasingDur = 0.25f,
        boostDuration = 0.25f,
    };

    [Fact]
    public void Reaching_the_end_of_a_circuit_kills_and_hands_over_to_the_menus_after_the_death_animation()
    {
        using var rig = new PlayerRig(Settings());
        var line = rig.AddCircuit("short", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(3, 0));
        rig.Host.Step();
        rig.StartRun(line);

        // At speed 5 the 3 units take about 0.6 seconds, well inside the 120 frames allowed.
        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.PLAYER_DEAD) == 1, 120));
        float deathTime = rig.Now;
        Assert.Equal(1, rig.Count(GameEvent.HIDE_GUI));
        Assert.False(rig.Avatar.IsAlive);
        Assert.All(rig.Avatar.SpriteRenderers, s => Assert.False(s.Enabled));
        Assert.Equal(1, rig.Avatar.splashParticles!.PlayCount);
        Assert.Equal(rig.Impulses.DefaultVelocity, rig.Impulses.LastImpulseVelocity);

        var hit = Assert.Single(rig.Analytics.Events, e => e.Name == "circuitHit").Parameters;
        Assert.Equal("short", hit["circuit"]);
        Assert.Equal(rig.World.ActiveScene.Name, hit["levelPart"]);
        // The circuit has two points, numbered 0 and 1, so 2 is one past the last: the avatar had
        // run off the end.
        Assert.Equal(2, hit["currentCircuitPoint"]);
        Assert.Equal(5f, hit["speed"]);
        Assert.Equal(false, hit["shieldActive"]);
        Assert.Equal(false, hit["boostActive"]);
        Assert.Equal(false, hit["invincible"]);

        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED) == 1, 200));
        // The menus take over when the 1.2 second animation is done, not at the moment of death.
        Assert.Equal(1.2f, rig.Now - deathTime, 1);
        Assert.False(rig.Avatar.IsAlive);
        Assert.Equal(-35f, rig.Avatar.lightTransform!.Position.Z, 3);
    }

    [Fact]
    public void A_death_during_the_tutorial_keeps_the_display_and_respawns_at_the_circuit_start_with_a_slow_down()
    {
        using var rig = new PlayerRig(Settings(), tutorialCompleted: false);
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("inactive", CircuitTags.InactiveCircuit, 1.2f);
        rig.Host.Step();
        // The light's depth at the avatar's first frame is where it comes back to.
        float lightDepth = rig.Avatar.lightTransform!.Position.Z;
        rig.StartRun(middle);
        rig.Host.RunSeconds(1f);

        // The lane to the left is an inactive circuit, so moving there is deadly.
        rig.Host.PressKey(Key.Left);
        float deathTime = rig.Now;
        Assert.Equal(1, rig.Count(GameEvent.PLAYER_DEAD));
        Assert.Equal(0, rig.Count(GameEvent.HIDE_GUI));

        Assert.True(rig.Host.RunUntil(() => rig.Avatar.IsAlive, 200));
        Assert.Equal(1.2f, rig.Now - deathTime, 1);
        Assert.Same(middle, rig.Follower.circuit);
        Assert.Equal(Vector2.Zero, rig.Follower.Transform.Position.XY());
        Assert.All(rig.Avatar.SpriteRenderers, s => Assert.True(s.Enabled));
        Assert.Equal(lightDepth, rig.Avatar.lightTransform.Position.Z, 4);
        Assert.True(rig.Speed.IsSlowDownRunning);
        // The tutorial respawns the avatar by itself, so the event that hands over to the menus
        // must not come.
        Assert.Equal(0, rig.Count(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED));
    }

    /// <summary>
    /// The place of the hit follows from the speed of 5: 1.5 seconds give 7.5 units and 3 seconds
    /// give 15. The lead-in is subtracted from that, and the result is held at the start of the
    /// line.
    /// </summary>
    [Theory]
    // Hit 7.5 units along: the lead-in reaches back past the line's start, so the avatar comes back at the start.
    [InlineData(1.5f, 0f)]
    // Hit 15 units along: it comes back a lead-in before the place of the hit, which it sees ahead.
    [InlineData(3f, 15f - PlayerController.RespawnLeadIn)]
    public void With_a_shield_a_deadly_move_only_hibernates_and_the_avatar_comes_back_a_little_before_the_hit_after_a_count_in(
        float hitAfter, float backAtX)
    {
        using var rig = new PlayerRig(Settings());
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("inactive", CircuitTags.InactiveCircuit, 1.2f);
        rig.Host.Step();
        rig.StartRun(middle);
        rig.Host.RunSeconds(hitAfter);

        // Raising the shield spends one of the 10 in a new wallet, which leaves 9.
        rig.Host.PressKey(Key.LeftShift);
        Assert.True(rig.Shield.IsActive);
        Assert.Equal(9, GlobalGameData.Shields);

        rig.Host.PressKey(Key.Left);
        float hitTime = rig.Now;
        Assert.True(rig.Avatar.IsHibernate);
        Assert.True(rig.Avatar.IsAlive);
        Assert.False(rig.Shield.IsActive);
        Assert.Equal(1, rig.Count(GameEvent.SHIELD_DISACTIVATED));
        Assert.Equal(0, rig.Count(GameEvent.PLAYER_DEAD));
        // The record shows the shield as it was when the hit came, although it is already down by
        // now.
        Assert.Equal(true, rig.Analytics.Events.Single(e => e.Name == "circuitHit").Parameters["shieldActive"]);
        // The save shows: the camera kicks once.
        Assert.Equal(1, rig.Impulses.ImpulseCount);

        var settings = rig.Settings;
        Assert.True(rig.Host.RunUntil(() => !rig.Avatar.IsHibernate, 200));
        // Hibernation lasts as long as its animation and the idle time after it together.
        Assert.Equal(settings.hibernateAnimDur + settings.idleAftHibernAnimation, rig.Now - hitTime, 1);
        Assert.Same(middle, rig.Follower.circuit);
        // Within a frame's step of the hit's place.
        float at = rig.Follower.Transform.Position.X;
        // At speed 5 a frame moves the avatar by less than a tenth of a unit, so 0.2 leaves room
        // for a frame or two.
        Assert.InRange(at, backAtX - 0.01f, backAtX + 0.2f);
        Assert.Equal(0f, rig.Follower.Transform.Position.Y, 3);
        Assert.True(rig.Speed.IsSlowDownRunning);

        // The count-in: it holds still, then runs on.
        Assert.True(rig.Controller.IsCountingIn);
        // Stops at 80 percent of the count-in, where the avatar must not have moved yet; the next
        // second takes it past the end and on its way.
        rig.Host.RunSeconds(PlayerController.CountInSeconds * 0.8f);
        Assert.Equal(at, rig.Follower.Transform.Position.X, 4);
        rig.Host.RunSeconds(1f);
        Assert.False(rig.Controller.IsCountingIn);
        Assert.True(rig.Follower.Transform.Position.X > at + 0.5f);
        Assert.Equal(1, rig.Count(GameEvent.SHIELD_DISACTIVATED));
    }

    [Fact]
    public void On_autopilot_the_end_of_a_circuit_leads_to_the_start_of_the_next_one()
    {
        // The two circuits meet at x = 4 but lie 1.2 apart in Y, so the Y position tells which one
        // the avatar is on.
        using var rig = new PlayerRig(Settings());
        var first = rig.AddCircuit("first", CircuitTags.Circuit, new Vector2(0, 0), new Vector2(4, 0));
        var next = rig.AddCircuit("next", CircuitTags.Circuit, new Vector2(4, 1.2f), new Vector2(100, 1.2f));
        first.nextCircuit = next;
        // On the route, but its switch point lies off the line: the autopilot rides it to its end.
        first.isMainPath = true;
        first.SwitchStartPoint = new Vector2(50, 50);
        rig.Host.Step();
        rig.StartRun(first);
        rig.Speed.AutopilotStart();

        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.PLAYER_WAS_HIT) == 1, 120));
        // The hit is raised first, and one more frame lets the move to the next circuit take
        // effect before it is checked.
        rig.Host.Step();

        Assert.True(rig.Avatar.IsAlive);
        Assert.Same(next, rig.Follower.circuit);
        Assert.Equal(4f, rig.Follower.Transform.Position.X, 0);
        Assert.Equal(1.2f, rig.Follower.Transform.Position.Y, 4);
        var hit = rig.Analytics.Events.Single(e => e.Name == "circuitHit").Parameters;
        // The autopilot rides with the boost on, which is why this hit counts as invincible and
        // does not kill.
        Assert.Equal(true, hit["boostActive"]);
        Assert.Equal(true, hit["invincible"]);
    }

    /// <summary>
    /// The window is 1 second, so a hit after 0.5 seconds is survived and one after 1.5 is not.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, true)]
    [InlineData(true, 1.5f, false)]
    [InlineData(false, 0.5f, true)] // before any boost the end time is 0: the first second is as if one had just ended
    [InlineData(false, 1.5f, false)]
    public void Just_after_a_boost_a_deadly_move_is_survived(bool boost, float secondsAfter, bool survives)
    {
        using var rig = new PlayerRig(Settings(invincDurAfterBoost: 1f));
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f, 0f, 400f);
        rig.AddStraight("inactive", CircuitTags.InactiveCircuit, 1.2f, 0f, 400f);
        rig.Host.Step();
        rig.StartRun(middle);
        if (boost)
        {
            rig.Bus.TriggerEvent(GameEvent.BOOST);
            Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.BOOST_END) == 1, 120));
            Assert.Equal(rig.Now, rig.Speed.BoostEndedTime, 4);
        }
        // The moment of the hit on the game's clock. The next line runs just the time still
        // missing, because the setup and the boost have already used some.
        float hitAt = (boost ? rig.Speed.BoostEndedTime : 0f) + secondsAfter;
        rig.Host.RunSeconds(hitAt - rig.Now);

        rig.Host.PressKey(Key.Left);

        Assert.Equal(1, rig.Count(GameEvent.PLAYER_WAS_HIT));
        Assert.Equal(survives, rig.Avatar.IsAlive);
        Assert.Equal(survives ? 0 : 1, rig.Count(GameEvent.PLAYER_DEAD));
        Assert.Equal(survives, rig.Analytics.Events.Single(e => e.Name == "circuitHit").Parameters["invincible"]);
        if (survives)
        {
            // Surviving puts the avatar back at the start of its own circuit, so after one frame
            // it is still within the first unit.
            rig.Host.Step();
            Assert.Same(middle, rig.Follower.circuit);
            Assert.True(rig.Follower.Transform.Position.X < 1f);
        }
    }

    [Fact]
    public void A_continue_after_death_respawns_at_the_start_of_the_circuit_that_was_hit()
    {
        using var rig = new PlayerRig(Settings());
        // The circuit starts at x = 2, so a respawn at the world's origin would not be mistaken
        // for one at the circuit's start.
        var line = rig.AddCircuit("short", CircuitTags.Circuit, new Vector2(2, 0), new Vector2(5, 0));
        rig.Host.Step();
        rig.StartRun(line);
        Assert.True(rig.Host.RunUntil(() => rig.Count(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED) == 1, 300));

        // Raised after the death animation has finished, the point at which a continue can follow.
        rig.Bus.TriggerEvent(GameEvent.RESPAWN);
        rig.Host.Step();

        Assert.True(rig.Avatar.IsAlive);
        // The follower has to be enabled again as well, or the avatar would be alive but stand
        // still.
        Assert.True(rig.Follower.Enabled);
        Assert.Same(line, rig.Follower.circuit);
        Assert.Equal(new Vector2(2, 0), rig.Follower.Transform.Position.XY());
        Assert.True(rig.Speed.IsSlowDownRunning);
    }
}
