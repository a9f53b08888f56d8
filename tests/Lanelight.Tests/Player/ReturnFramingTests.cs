using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Tests.Hud;

namespace Lanelight.Tests.Player;

/// <summary>
/// The camera while the avatar is away after a hit and comes back, in the real game: a shield save and a continue
/// after a crash, watched frame by frame from the hit until the avatar has run on for a while.
/// </summary>
public sealed class ReturnFramingTests
{
    /// <summary>The most the camera may move in a frame: a glide, never a swoop.</summary>
    private const float MaxStepPerFrame = 0.45f;

    /// <summary>How far from the view's middle the avatar may stand, as a share of the half height: clear of the edges.</summary>
    private const float EdgeMargin = 0.85f;

    public enum Return { ShieldSave, Continue }

    [Theory]
    [InlineData(Return.ShieldSave)]
    [InlineData(Return.Continue)]
    public void The_view_holds_steady_while_the_avatar_comes_back_in_view_below_the_middle_and_counts_in_three_two_one(Return how)
    {
        using var game = new HudGame();
        game.ToMainMenu();
        GlobalGameData.CompleteTutorial();
        game.Play();
        var controller = ServiceLocator.Current!.Get<PlayerController>();
        var avatar = controller.PlayerInstance;
        var camera = Camera.Main(game.World)!;
        var rig = camera.GetComponent<FollowCamera>()!;
        var counter = avatar.GetComponent<CountInDisplay>()!;
        // Nobody steers: the avatar runs off the end of its first line.
        if (how == Return.ShieldSave)
        {
            game.Host.RunSeconds(2f);
            game.Host.PressKey(Key.LeftShift);
        }
        Assert.True(game.Host.RunUntil(() => game.Count(GameEvent.PLAYER_WAS_HIT) > 0, 1200));
        Assert.Equal(how == Return.ShieldSave, avatar.IsHibernate);
        var hitAt = avatar.Transform.Position;
        if (how == Return.Continue)
        {
            Assert.True(game.Host.RunUntil(() => game.WasRaised(GameEvent.SHOW_RESPAWN_MENU), 600));
            game.Host.RunSeconds(1f);
            game.Host.ClickButton(MenuNames.ContinueButton);
        }

        var last = rig.RigPosition;
        Vector3? heldAt = null;
        var words = new List<string>();
        float? runningSince = null;
        for (int frame = 0; runningSince == null || game.World.Time.Time < runningSince + 1f; frame++)
        {
            Assert.True(frame < 1200, "the avatar never ran on");
            game.Host.Step();
            var now = rig.RigPosition;
            Assert.True(Vector3.Distance(now, last) <= MaxStepPerFrame, $"the camera jumped {Vector3.Distance(now, last):0.00} units in a frame");
            last = now;
            float halfHeight = camera.VisibleHalfHeight;
            float halfWidth = halfHeight * 16f / 9f;
            if (how == Return.ShieldSave && avatar.IsHibernate)
                // The ring breaks where the hit was: that place stays in view.
                Assert.True(InView(hitAt, now, halfWidth, halfHeight, 1f), "the place of the hit left the view");
            if (!avatar.IsAlive || avatar.IsHibernate) continue;

            var at = avatar.Transform.Position;
            Assert.True(InView(at, now, halfWidth, halfHeight, EdgeMargin), $"the avatar at {at} is off the view centred at {now}");
            // Below the middle: the track ahead is on screen.
            Assert.True(at.Y < now.Y, $"the avatar stands above the middle of the view ({at.Y:0.0} against {now.Y:0.0})");
            if (controller.IsCountingIn)
            {
                heldAt ??= now;
                Assert.Equal(heldAt.Value, now);
            }
            else runningSince ??= game.World.Time.Time;
            if (counter.Showing != "" && (words.Count == 0 || words[^1] != counter.Showing)) words.Add(counter.Showing);
        }
        Assert.NotNull(heldAt);
        Assert.Equal(["3", "2", "1", CountInDisplay.Go], words);
        Assert.False(rig.IsHeld);
    }

    [Fact]
    public void A_restart_while_the_avatar_is_away_lets_the_camera_follow_the_new_run()
    {
        using var game = new HudGame();
        game.ToMainMenu();
        GlobalGameData.CompleteTutorial();
        game.Play();
        var avatar = ServiceLocator.Current!.Get<PlayerController>().PlayerInstance;
        var camera = Camera.Main(game.World)!;
        var rig = camera.GetComponent<FollowCamera>()!;
        game.Host.RunSeconds(2f);
        game.Host.PressKey(Key.LeftShift);
        Assert.True(game.Host.RunUntil(() => avatar.IsHibernate, 1200));
        game.Host.RunFrames(3);
        Assert.True(rig.IsHeld);

        game.Host.PressKey(Key.R);
        game.RunUntilRaised(GameEvent.LEVEL_POST_INIT_READY);
        game.Host.RunSeconds(2f);

        Assert.False(rig.IsHeld);
        var at = avatar.Transform.Position;
        var centre = rig.RigPosition;
        Assert.True(InView(at, centre, camera.VisibleHalfHeight * 16f / 9f, camera.VisibleHalfHeight, EdgeMargin),
            $"the avatar at {at} is off the view centred at {centre}");
    }

    private static bool InView(Vector3 point, Vector3 centre, float halfWidth, float halfHeight, float share) =>
        MathF.Abs(point.X - centre.X) <= halfWidth * share && MathF.Abs(point.Y - centre.Y) <= halfHeight * share;
}
