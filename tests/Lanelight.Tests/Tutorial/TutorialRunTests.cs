/*
 * Plays a whole first run through simulated input and checks that the tutorial's hints come in
 * order, answer to the right move only and end in a saved completion flag. It then starts a second
 * run, in which the power-ups panel takes the tutorial's place. HudGame supplies the running game
 * and the log of raised events; RunUntilHint advances to the next hint and SwipeAndSeeTheHintFade
 * makes the move and times the fade. The steps depend on each other, since each hint is reached by
 * continuing the same run.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Tests.Hud;

namespace Lanelight.Tests.Tutorial;

public sealed class TutorialRunTests
{
    /// <summary>
    /// Serves both as the filter on the raised events and as the order they must have.
    /// </summary>
    private static readonly GameEvent[] Hints =
        [GameEvent.TUTORIAL_RIGHT, GameEvent.TUTORIAL_LEFT, GameEvent.TUTORIAL_DOUBLE_TAP, GameEvent.TUTORIAL_FINISHED];

    [Fact]
    public void A_first_run_plays_the_tutorial_answers_the_moves_and_ends_it_in_the_saved_wallet()
    {
        using var game = new HudGame();
        game.ToMainMenu();
        game.Play();
        Assert.False(GlobalGameData.IsTutorialCompleted);
        Assert.Contains(game.World.LoadedScenes, scene => scene.Name == "tutorialpart01");
        var tutorial = game.Tutorial;
        bool panelEverOffered = false;
        // The flag sticks once set, so a panel visible for a single polled frame is still caught.
        // RunUntilHint calls it each frame; the count of SHOW_POWER_UPS_PANEL below also covers
        // the stretches between.
        bool PanelSeen() => panelEverOffered |= game.Gui.isPowerUpsPanelActive || game.World.Find(HudNames.PowerUpsPanel)!.GetComponent<UiGroup>()!.Alpha > 0f;

        // Right: a wrong swipe changes nothing, the right one fades the hint within 0.3 s (and moves the avatar across).
        RunUntilHint(game, GameEvent.TUTORIAL_RIGHT, PanelSeen);
        game.Host.RunSeconds(0.4f);
        Assert.True(game.Hint.Color.A > 0.5f);
        game.Host.SwipeLeft();
        // Proves that the wrong swipe was heard, so the hint staying up is not merely the result
        // of lost input.
        Assert.Equal(InputManager.LEFT, game.Raised.Last(r => r.Event == GameEvent.IN_GAME_INPUT).Arg?.Text);
        game.Host.RunSeconds(0.3f);
        Assert.True(game.Hint.Color.A > 0.5f);
        Assert.Equal(InputManager.RIGHT, tutorial.movementCurrentlyShown);
        SwipeAndSeeTheHintFade(game, game.Host.SwipeRight, InputManager.RIGHT);

        RunUntilHint(game, GameEvent.TUTORIAL_LEFT, PanelSeen);
        game.Host.RunSeconds(0.4f);
        SwipeAndSeeTheHintFade(game, game.Host.SwipeLeft, InputManager.LEFT);

        RunUntilHint(game, GameEvent.TUTORIAL_DOUBLE_TAP, PanelSeen);
        game.Host.RunSeconds(0.4f);
        SwipeAndSeeTheHintFade(game, () => game.Host.DoubleTap(game.Host.ScreenCenter), InputManager.DOUBLE_TAP);

        RunUntilHint(game, GameEvent.TUTORIAL_FINISHED, PanelSeen);
        Assert.Equal("check", game.Hint.Sprite);

        // The hints came in the order of the zones, each once, and the avatar never died on the way.
        Assert.Equal(Hints, game.Raised.Where(r => Hints.Contains(r.Event)).Select(r => r.Event));
        Assert.Equal(0, game.Count(GameEvent.PLAYER_DEAD));
        Assert.False(panelEverOffered);
        Assert.Equal(0, game.Count(GameEvent.SHOW_POWER_UPS_PANEL));

        Assert.True(GlobalGameData.IsTutorialCompleted);
        // Completion is checked in memory and in the saved wallet, as one could be set without the
        // other.
        Assert.True(game.SavedWallet().IsTutorialCompleted);
        Assert.Equal(["tutorialFinished"], game.AnalyticsEvents().Where(e => e == "tutorialFinished"));

        // The next run offers the power-ups panel, and takes it away after its time.
        game.Host.PressKey(Key.Escape);
        game.Host.RunSeconds(0.5f);
        game.Host.ClickButton(MenuNames.EndRunButton);
        game.ToMainMenu();
        game.Play();
        // The log holds both runs, so the last ready event is the second run's; the panel must be
        // the very next raise.
        int ready = game.Raised.FindLastIndex(r => r.Event == GameEvent.LEVEL_POST_INIT_READY);
        Assert.Equal(GameEvent.SHOW_POWER_UPS_PANEL, game.Raised[ready + 1].Event);
        Assert.DoesNotContain(game.World.LoadedScenes, scene => scene.Name == "tutorialpart01");
        game.Host.RunSeconds(0.5f);
        Assert.True(game.Gui.IsBoostOffered);
        Assert.Equal(1f, PanelAlpha(game));
        Assert.Equal(GCFriendlyStringUtils.AsString(GlobalGameData.Boosts), game.World.Find(HudNames.BoostsCount)!.GetComponent<UiText>()!.Text);
        // The half second already run is taken off the panel's time and 0.3 s is added for its
        // fade: with a time of 5 s this runs 4.8 s.
        game.Host.RunSeconds(game.Gui.hidePowerUpsPanelAfter - 0.5f + 0.3f);
        Assert.False(game.Gui.isPowerUpsPanelActive);
        Assert.Equal(0f, PanelAlpha(game));
    }

    private static float PanelAlpha(HudGame game) => game.World.Find(HudNames.PowerUpsPanel)!.GetComponent<UiGroup>()!.Alpha;

    private static void RunUntilHint(HudGame game, GameEvent hint, Func<bool> everyFrame)
    {
        // Counting from here makes an earlier raise of the same event not satisfy the wait; 1800
        // frames are 30 s at 60 frames a second.
        int before = game.Count(hint);
        Assert.True(game.Host.RunUntil(() => { everyFrame(); return game.Count(hint) > before; }, 1800), $"{hint} was not raised within 30 s");
    }

    /// <summary>The move, then 0.3 s of game time from the moment the game heard it: the hint is gone.</summary>
    private static void SwipeAndSeeTheHintFade(HudGame game, Action move, string code)
    {
        // The same move may have been made before: the deliberate wrong swipe leaves one LEFT in
        // the log, so the real left move must bring the count to two.
        int inputs = game.Raised.Count(r => r.Event == GameEvent.IN_GAME_INPUT && r.Arg?.Text == code);
        move();
        var heard = game.Raised.Where(r => r.Event == GameEvent.IN_GAME_INPUT && r.Arg?.Text == code).ToList();
        Assert.Equal(inputs + 1, heard.Count);
        float at = heard[^1].Time;
        // Time runs from the recorded input, not from the call, because the gesture itself may
        // take frames. The small tolerance absorbs rounding in the summed frame times.
        game.Host.RunUntil(() => game.World.Time.Time >= at + 0.3f - 1e-4f, 60);
        Assert.Equal(0f, game.Hint.Color.A);
        Assert.Null(game.Tutorial.movementCurrentlyShown);
    }
}
