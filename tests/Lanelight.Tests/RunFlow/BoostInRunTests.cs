/*
 * Boots the whole game from a seed, plays from the main menu for a few seconds, presses the boost
 * key and compares the avatar's height from frame to frame until the boost ends. Event listeners
 * write the run's start time, the boost's end and the deaths into locals, and the polling
 * conditions read them. The listeners have to be in place before PLAY is clicked, or the start of
 * the run would go unseen.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.RunFlow;

/// <summary>The boost key pressed a few seconds into a real run, on the shipped parts, as a player presses it.</summary>
public class BoostInRunTests
{
    /// <summary>The closest that neighbouring lanes lie; a stored switch between slanted lanes lands up to 0.8 lower.</summary>
    private const float MinLaneSpacing = 1f;

    [Theory]
    // Seeds and moments that threw the avatar 16 to 30 units back down the track before.
    [InlineData(1, 2.0f)]
    [InlineData(2, 2.5f)]
    [InlineData(3, 3.0f)]
    [InlineData(4, 3.5f)]
    [InlineData(6, 2.2f)]
    public void No_frame_of_a_boost_takes_the_avatar_back_down_the_track(int seed, float secondsIntoRun)
    {
        using var game = new TestGame(seed);
        var host = game.Host;
        host.Step();
        // With the tutorial still open, PLAY would start on the tutorial part instead of a normal
        // one.
        GlobalGameData.CompleteTutorial();
        var loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        bool RunUntil(Func<bool> condition, int frames = 3000) => host.RunUntil(condition, frames);

        float runStart = -1f;
        bool boostOver = false;
        int deaths = 0;
        // The menu's demo track raises this event too, with true; only a run's track sets the
        // start time, and -1 stands for no run yet.
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo => { if (!demo.Bool) runStart = game.World.Time.Time; });
        game.Events.StartListening(GameEvent.BOOST_END, () => boostOver = true);
        game.Events.StartListening(GameEvent.PLAYER_DEAD, () => deaths++);
        Assert.True(RunUntil(() => menus.IsMainMenuOpen), "the main menu never opened");
        host.ClickButton(MenuNames.PlayButton);
        Assert.True(RunUntil(() => runStart >= 0f), "the run never started");
        Assert.True(RunUntil(() => game.World.Time.Time - runStart >= secondsIntoRun));

        var follower = ServiceLocator.Current!.Get<PlayerController>().PlayerInstance.GetLineFollower()!;
        host.PressKey(Key.B);
        Assert.True(follower.isAutopilotEnabled, "the boost key did not start a boost");
        var before = follower.Transform.Position;
        // The limit of 900 frames stops a boost that never ends from hanging the test; the
        // assertion after the loop then reports it.
        for (int frame = 0; frame < 60 * 15 && !boostOver; frame++)
        {
            host.Step();
            var now = follower.Transform.Position;
            // Measured against the previous frame, not the start of the boost: a step from 40 to
            // 39.3 passes as a lane switch, a step from 40 to 38 fails.
            Assert.True(now.Y - before.Y > -MinLaneSpacing,
                $"frame {frame} of the boost took the avatar from {before} to {now} on {follower.circuit?.GameObject.Name}");
            before = now;
        }
        Assert.True(boostOver, "the boost never ended");
        Assert.Equal(0, deaths);
        Assert.DoesNotContain(game.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
