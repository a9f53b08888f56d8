/*
 * Plays short runs with the PlayerRig avatar and reads the rings of AvatarFeedback and the
 * shield-break particles after each thing that happens. A test lays the straights, adds the
 * effect, steps once, starts the run and lets it settle before it presses a key. The straight at
 * 1.2 decides what Left means: a move if it is a Circuit, a crash if it is an InactiveCircuit, or
 * a save when the shield was switched on first. RenderSettings is shared, so its state is captured
 * before each test and restored after it.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Effects;
using Lanelight.Game.Level;
using Lanelight.Game.Track;
using Lanelight.Game.UI;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Effects;

/// <summary>The flash around the avatar for each thing that happens to it, on the real avatar playing a run.</summary>
public sealed class AvatarFeedbackTests : IDisposable
{
    private readonly RenderSettings.State _before = RenderSettings.Capture();

    public void Dispose() => RenderSettings.Restore(_before);

    public enum Moment { Crash, ShieldSave, Coin, Move, SpeedUp }

    [Theory]
    [InlineData(Moment.Crash, false)]
    [InlineData(Moment.ShieldSave, false)]
    [InlineData(Moment.Coin, false)]
    [InlineData(Moment.Move, false)]
    [InlineData(Moment.SpeedUp, false)]
    [InlineData(Moment.Crash, true)]
    [InlineData(Moment.Move, true)]
    public void Each_moment_flashes_a_ring_of_its_colour_that_springs_out_unless_motion_is_reduced_and_is_gone_soon(Moment moment, bool reducedMotion)
    {
        RenderSettings.BackgroundDriftEnabled = !reducedMotion;
        RenderSettings.CameraShakeEnabled = !reducedMotion;
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", moment == Moment.Move ? CircuitTags.Circuit : CircuitTags.InactiveCircuit, 1.2f);
        var feedback = rig.Avatar.GameObject.AddComponent<AvatarFeedback>();
        if (moment == Moment.Coin) rig.AddCollectable(CollectableTemplates.CoinTemplate, new Vector2(12f, 0f));
        rig.Host.Step();
        rig.StartRun(middle, enableSpeedup: true);
        rig.Host.RunSeconds(1.5f);
        // No ring may be left over from the start of the run, so one found later comes from the
        // moment under test.
        Assert.DoesNotContain(feedback.Rings, r => r.Visible);

        Color expected = moment switch
        {
            Moment.ShieldSave => AvatarFeedback.ShieldColor,
            Moment.Coin => AvatarFeedback.CoinColor,
            Moment.Move => AvatarFeedback.MoveColor,
            Moment.SpeedUp => Color.White,
            _ => new Color(1f, 0.3f, 0.22f), // the warning colour with no theme on
        };
        switch (moment)
        {
            case Moment.Crash: rig.Host.PressKey(Key.Left); break;
            // The shield has to be on before the turn; in the other order this would be a crash.
            case Moment.ShieldSave: rig.Host.PressKey(Key.LeftShift); rig.Host.PressKey(Key.Left); break;
            // The coin lies ahead on the middle line, so no key is needed and the run simply goes
            // on until it is collected.
            case Moment.Coin: Assert.True(rig.Host.RunUntil(() => rig.Avatar.GetRunProgress().Coins == 1, 120)); break;
            case Moment.Move: rig.Host.PressKey(Key.Left); break;
            case Moment.SpeedUp: rig.Speed.RecurringSpeedup(); break;
        }

        var ring = Assert.Single(feedback.Rings, r => r.Visible && SameHue(r.Color, expected));
        float firstSize = ring.Size;
        rig.Host.RunFrames(6);
        var later = feedback.Rings.Where(r => r.Visible && SameHue(r.Color, expected)).ToList();
        // A ring that springs out may already be gone after six frames, which is accepted. With
        // reduced motion it must still be there, at the same size and fainter.
        if (later.Count > 0)
        {
            if (reducedMotion) Assert.Equal(firstSize, later[0].Size, 3);
            else Assert.True(later[0].Size > firstSize, $"the ring stayed {firstSize} across");
            Assert.True(later[0].Color.A < ring.Color.A, "the ring fades");
        }
        else Assert.False(reducedMotion, "a ring that does not spring out still fades in place");
        rig.Host.RunSeconds(0.6f);
        // A ring at 0.05 alpha or less counts as gone, even if it is still marked visible.
        Assert.DoesNotContain(feedback.Rings, r => r.Visible && SameHue(r.Color, expected) && r.Color.A > 0.05f);
    }

    /// <summary>
    /// Alpha is left out on purpose, so a ring still matches its colour while it fades.
    /// </summary>
    private static bool SameHue(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    [Fact]
    public void Coming_back_after_a_shield_save_beats_three_closing_rings_over_the_count_in()
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", CircuitTags.InactiveCircuit, 1.2f);
        var feedback = rig.Avatar.GameObject.AddComponent<AvatarFeedback>();
        rig.Host.Step();
        rig.StartRun(middle);
        rig.Host.RunSeconds(2f);
        rig.Host.PressKey(Key.LeftShift);
        rig.Host.PressKey(Key.Left);
        Assert.True(rig.Host.RunUntil(() => rig.Controller.IsCountingIn, 200));

        int beats = 0;
        // Cleared for good by any growth too small to be a new ring, that is, between 0.0001 and
        // 0.5.
        bool closing = true;
        // Starts at the largest float so that the first ring is not taken for a jump in size.
        // Three rings therefore show as two beats, which is why the range below begins at 2.
        float lastSize = float.MaxValue;
        var seen = new HashSet<int>();
        while (rig.Controller.IsCountingIn)
        {
            rig.Host.Step();
            foreach (var (color, size, visible) in feedback.Rings)
            {
                if (!visible || !SameHue(color, Color.White)) continue;
                // Within a beat the size only falls, so a jump of more than 0.5 is the next ring
                // starting. Sizes of 2.0, 1.4, 0.9 and 2.0 would count one beat, at the last step.
                if (size > lastSize + 0.5f) beats++;
                else closing &= size <= lastSize + 1e-4f;
                lastSize = size;
            }
        }
        Assert.True(closing, "each beat's ring closes in on the avatar");
        Assert.InRange(beats, 2, 3);
    }

    [Fact]
    public void A_shield_save_breaks_the_ring_into_shards_that_fly_out_around_the_avatar()
    {
        using var rig = new PlayerRig();
        var middle = rig.AddStraight("middle", CircuitTags.Circuit, 0f);
        rig.AddStraight("left", CircuitTags.InactiveCircuit, 1.2f);
        LookInstaller.InstallAvatar(rig.Container);
        var shards = TransformSearch.FindByName(rig.Avatar.Transform, LookInstaller.ShieldBreakName)!.GameObject.GetComponent<ParticleSystem>()!;
        rig.Host.Step();
        rig.StartRun(middle);
        rig.Host.RunSeconds(1.5f);
        rig.Host.PressKey(Key.LeftShift);
        rig.Host.RunFrames(5);
        // Switching the shield on must not release shards; only the save does.
        Assert.Equal(0, shards.ParticleCount);

        rig.Host.PressKey(Key.Left);
        rig.Host.RunFrames(6);
        // Also guards the mean below, since Average throws on an empty sequence.
        Assert.True(shards.ParticleCount > 10, $"{shards.ParticleCount} shards");
        float MeanDistance()
        {
            // Read afresh at each call because the avatar keeps moving along its line, and the
            // spread is measured from where it is now.
            var centre = rig.Avatar.Transform.Position;
            return shards.Particles.ToArray().Average(p => Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), new Vector2(centre.X, centre.Y)));
        }
        float early = MeanDistance();
        rig.Host.RunFrames(8);
        Assert.True(MeanDistance() > early, $"the shards stay about {early} units from the avatar");
        var here = rig.Avatar.Transform.Position;
        // A rising mean could still be a very small spread, so at least one shard must be more
        // than 0.8 units away.
        Assert.Contains(shards.Particles.ToArray(), p => Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), new Vector2(here.X, here.Y)) > 0.8f);
        Assert.All(shards.Particles.ToArray(), p => Assert.True(SameHue(p.Color, AvatarFeedback.ShieldColor)));
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, shards.ParticleCount);
    }
}
