/*
 * Plays a whole game up to a death and checks that the respawn offer ends the run by itself six
 * seconds later, and that continuing prevents this. Times are taken from the game clock at the
 * moment of the offer, and RunUntil steps the game to points around the deadline.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;

namespace Lanelight.Tests.Hud;

public sealed class RespawnCountdownRunTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void After_a_death_the_countdown_ends_the_run_once_six_seconds_on_unless_the_player_continues(bool continues, int endings)
    {
        using var game = new HudGame();
        game.ToMainMenu();
        GlobalGameData.CompleteTutorial();
        game.Play();

        // Nobody steers: the avatar runs off the end of a circuit and dies; a new wallet holds the gem a continue costs.
        game.RunUntilRaised(GameEvent.SHOW_RESPAWN_MENU, seconds: 60f);
        float offeredAt = game.World.Time.Time;
        var timer = game.World.Find(HudNames.RespawnTimer)!;
        Assert.True(timer.GetComponent<RespawnTimerController>()!.isActive);
        // Half a second lets the fade-in finish, so the alpha can be compared exactly.
        game.Host.RunSeconds(0.5f);
        Assert.Equal(1f, timer.GetComponent<UiGroup>()!.Alpha);
        Assert.True(timer.GetComponent<UiCanvas>()!.Enabled);

        if (continues)
        {
            game.Host.ClickButton(MenuNames.ContinueButton);
            Assert.False(timer.GetComponent<RespawnTimerController>()!.isActive);
        }
        // Just short of the deadline neither case may have ended the run.
        RunUntil(game, offeredAt + 6f - 0.05f);
        Assert.Equal(0, game.Count(GameEvent.END_GAME));
        // A second offer after a second death could not end before 7 s: the death animation alone takes 1.2 s.
        RunUntil(game, offeredAt + 7f);

        Assert.Equal(endings, game.Count(GameEvent.END_GAME));
        if (endings == 1)
        {
            float endedAt = game.Raised.Single(r => r.Event == GameEvent.END_GAME).Time;
            // The end can only fall on a frame, so it may come up to one frame after six seconds;
            // the thousandths absorb float rounding.
            Assert.InRange(endedAt - offeredAt, 6f - 1e-3f, 6f + game.Host.FrameTime + 1e-3f);
            Assert.False(timer.GetComponent<RespawnTimerController>()!.isActive);
            game.Host.RunSeconds(0.5f);
            Assert.False(timer.GetComponent<UiCanvas>()!.Enabled);
        }
        else
        {
            Assert.Equal(1, game.Count(GameEvent.RESPAWN));
        }
    }

    /// <summary>
    /// Waits on the game clock instead of counting frames, and fails after 1200 frames so that a
    /// stopped clock cannot hang the test.
    /// </summary>
    private static void RunUntil(HudGame game, float gameTime) =>
        Assert.True(game.Host.RunUntil(() => game.World.Time.Time >= gameTime, 1200), $"the game clock did not reach {gameTime}");
}
