/*
 * Exercises the shield by raising events on a PlayerRig's bus, then reading the shield's state,
 * the counted events and the stored total of shields. The tests start from RunningRig, which sets
 * a player running on one long straight with a 3 second shield and a 1 second pause. A request can
 * be granted only once that pause is over, so the tests run the host to 1.5 seconds before they
 * ask, except where the pause itself is under test.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Track;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Level;

public sealed class ShieldTests
{
    private static PlayerRig RunningRig(bool tutorialCompleted = true)
    {
        // The with expression copies the default settings, so they stay unchanged for other rigs.
        // The 1 second pause set here is what separates the 0.9 and 1.5 seconds used by the tests.
        var rig = new PlayerRig(PlayerRig.DefaultSettings with { shieldDuration = 3f, pauseBtwShields = 1f }, tutorialCompleted: tutorialCompleted);
        var line = rig.AddStraight("line", CircuitTags.Circuit, 0f, 0f, 400f);
        rig.Host.Step();
        rig.StartRun(line);
        return rig;
    }

    /// <summary>
    /// Each refused row changes a single input of the first row, so a failing row points to one
    /// rule.
    /// </summary>
    public static TheoryData<bool, int, bool, float, bool, bool, int> Requests => new()
    {
        // tutorial done, shields owned, boost running, seconds since the run began, demo: switched on?, shields left
        { true, 10, false, 1.5f, false, true, 9 },
        { false, 10, false, 1.5f, false, true, 10 }, // the tutorial's shield is free
        { false, 1, false, 1.5f, false, true, 1 }, // ... but one must be owned
        { true, 10, true, 1.5f, false, false, 10 }, // never during a boost
        { true, 10, false, 0.9f, false, false, 10 }, // not within the pause after the last reset
        { true, 10, false, 1.5f, true, false, 10 }, // never in the demo
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_shield_request_is_granted_only_when_every_rule_allows_it(bool tutorialDone, int owned, bool boosting,
        float after, bool demo, bool granted, int left)
    {
        using var rig = RunningRig(tutorialDone);
        // Removes the surplus so that exactly the wanted number is left: from the 10 at the start,
        // owned 1 takes away 9 and owned 10 takes away none.
        GlobalGameData.DecrementShields(GlobalGameData.Shields - owned);
        if (demo) rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, true);
        if (boosting) rig.Bus.TriggerEvent(GameEvent.BOOST);
        // The set-up has already used some of the clock, so only the remainder is run.
        rig.Host.RunSeconds(after - rig.Now);

        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);

        Assert.Equal(granted, rig.Shield.IsActive);
        Assert.Equal(granted, rig.Shield.shield!.ActiveSelf);
        Assert.Equal(granted ? 1 : 0, rig.Count(GameEvent.SHIELD_ACTIVATED));
        Assert.Equal(granted ? 1 : 0, rig.Count(GameEvent.SHOW_SHIELD_GUI));
        Assert.Equal(left, GlobalGameData.Shields);
        // Every row owns at least one shield, so even a refusal must not report that none are
        // left.
        Assert.Equal(0, rig.Count(GameEvent.NO_SHIELDS));
        if (granted && tutorialDone)
        {
            // The save may still be pending; loading before it is done could read the earlier
            // count.
            Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
            Assert.Equal(left, Storage.Load()!.ToValues().Shields);
        }
    }

    [Fact]
    public void With_no_shield_owned_a_request_only_says_so()
    {
        using var rig = RunningRig();
        GlobalGameData.DecrementShields(GlobalGameData.Shields);
        rig.Host.RunSeconds(1.5f);

        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);

        Assert.Equal(1, rig.Count(GameEvent.NO_SHIELDS));
        Assert.False(rig.Shield.IsActive);
        Assert.Equal(0, rig.Count(GameEvent.SHIELD_ACTIVATED));
    }

    [Fact]
    public void A_shield_runs_out_after_its_duration_and_the_next_waits_out_the_pause()
    {
        using var rig = RunningRig();
        rig.Host.RunSeconds(1.5f);
        float start = rig.Now;
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);

        Assert.True(rig.Host.RunUntil(() => !rig.Shield.IsActive, 400));
        // The end falls on a whole frame, hence the small allowance on both sides of 3 seconds.
        Assert.InRange(rig.Now - start, 3f - 0.02f, 3f + 0.04f);
        Assert.Equal(1, rig.Count(GameEvent.SHIELD_DISACTIVATED));
        Assert.False(rig.Shield.shield!.ActiveSelf);

        // The pause counts from the shield's end: 0.9 seconds is refused, 0.9 + 0.2 = 1.1 is
        // granted. The refused request costs nothing, so two grants leave 10 - 2 = 8.
        rig.Host.RunSeconds(0.9f);
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);
        Assert.False(rig.Shield.IsActive);
        rig.Host.RunSeconds(0.2f);
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);
        Assert.True(rig.Shield.IsActive);
        Assert.Equal(8, GlobalGameData.Shields);
    }

    [Fact]
    public void A_new_track_ends_a_running_shield_once()
    {
        using var rig = RunningRig();
        rig.Host.RunSeconds(1.5f);
        rig.Bus.TriggerEvent(GameEvent.ACTIVATE_SHIELD);

        rig.Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, false);
        // Runs past the 3 seconds the shield would have lasted, so a timer left running would show
        // up as a second SHIELD_DISACTIVATED.
        rig.Host.RunSeconds(4f);

        Assert.False(rig.Shield.IsActive);
        Assert.Equal(1, rig.Count(GameEvent.SHIELD_DISACTIVATED));
    }

    [Fact]
    public void A_double_tap_asks_for_a_shield_during_the_tutorial_only_after_its_hint()
    {
        using var rig = RunningRig(tutorialCompleted: false);
        rig.Host.RunSeconds(1.5f);

        rig.Host.PressKey(Key.RightShift);
        Assert.Equal(0, rig.Count(GameEvent.ACTIVATE_SHIELD));

        rig.Bus.TriggerEvent(GameEvent.TUTORIAL_DOUBLE_TAP);
        rig.Host.DoubleTap(rig.Host.ScreenCenter);

        Assert.Equal(1, rig.Count(GameEvent.ACTIVATE_SHIELD));
        Assert.True(rig.Shield.IsActive);
        // The tutorial's shield is granted without being paid for, so the total stays at 10.
        Assert.Equal(10, GlobalGameData.Shields);
    }
}
