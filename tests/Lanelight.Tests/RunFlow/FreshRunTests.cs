/*
 * Checks that nothing of an earlier run or of the menu's demo leaks into a new run: no boost goes
 * on, and the clock of the opening offer starts when the run is asked for. The nested Game boots
 * the real game and lets event listeners keep counters and time stamps. The tests drive it with
 * clicks and keys, wait for a counter to pass its earlier value, then compare the factory's state
 * with the stamps.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Tests.Level;
using Lanelight.Tests.Startup;
using CollectableTag = Lanelight.Game.Level.Tag;

namespace Lanelight.Tests.RunFlow;

/// <summary>
/// Every run starts fresh, whichever way it was started: from the main menu, with the restart key, or after a run
/// left in the middle of a boost. The real game on the shipped parts.
/// </summary>
public class FreshRunTests
{
    /// <summary>
    /// Holds the booted game with its tutorial completed, so that PLAY leads to a normal run. The
    /// counters cover the whole life of the game, so a test that plays two runs has to compare with
    /// a value read before the second.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(int seed)
        {
            Test = new TestGame(seed);
            Test.Host.Step();
            GlobalGameData.CompleteTutorial();
            Loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
            Factory = Loader.GetComponent<CollectableFactory>()!;
            Menus = Test.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
            Test.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo =>
            {
                // Demo tracks are left out; counted, the demo built on the way back to the menu
                // would pass for a started run.
                if (demo.Bool) return;
                RunsStarted++;
                RunStart = Test.World.Time.Time;
            });
            // Both ways to ask for a run write the same stamp, so the tests can compare it with
            // the factory's start time whichever way was taken. The latest request wins.
            Test.Events.StartListening(GameEvent.START_NEW_GAME, () => Requested = Test.World.Time.Time);
            Test.Events.StartListening(GameEvent.RESTART, () => Requested = Test.World.Time.Time);
            Test.Events.StartListening(GameEvent.BOOST_END, () => BoostEnds++);
        }

        public TestGame Test { get; }
        public TestHost Host => Test.Host;
        public DynamicLevelLoader Loader { get; }
        public CollectableFactory Factory { get; }
        public MenuController Menus { get; }
        public int RunsStarted { get; private set; }
        public float RunStart { get; private set; } = -1f;
        public float Requested { get; private set; } = -1f;
        public int BoostEnds { get; private set; }

        public bool RunUntil(Func<bool> condition, int frames = 3000) => Host.RunUntil(condition, frames);

        /// <summary>
        /// Works for a first run and for a later one, because it waits for the count to rise above
        /// its value on entry: with one run behind it, it waits for the second.
        /// </summary>
        public void PlayFromMenu()
        {
            int before = RunsStarted;
            var blackScreen = Test.World.Find(MenuNames.BlackScreen)!.GetComponent<UiGroup>()!;
            // An open menu is not enough: the click waits until the black screen has faded out
            // completely.
            Assert.True(RunUntil(() => Menus.IsMainMenuOpen && blackScreen.Alpha <= 0f), "the main menu never opened");
            Host.ClickButton(MenuNames.PlayButton);
            Assert.True(RunUntil(() => RunsStarted > before), "the run never started");
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// The two ways out of a run: by the pause menu and the main menu, or by the restart key
    /// straight into the next run.
    /// </summary>
    public enum Leave { EndRunFromPause, RestartKey }

    [Theory]
    [InlineData(Leave.EndRunFromPause)]
    [InlineData(Leave.RestartKey)]
    public void A_run_left_during_a_boost_ends_the_boost_so_the_next_run_places_power_ups_again(Leave leave)
    {
        using var game = new Game(seed: 2);
        game.PlayFromMenu();
        Assert.True(game.RunUntil(() => game.Test.World.Time.Time - game.RunStart >= 1f));
        game.Host.PressKey(Key.B);
        Assert.True(game.Factory.isBoosting, "the boost key did not start a boost");
        // The condition never holds, so this just runs 30 frames and leaves the boost well under
        // way.
        game.RunUntil(() => false, 30);

        // Read before leaving, so that the restart branch waits for a run beyond the one being
        // left.
        int runs = game.RunsStarted;
        if (leave == Leave.EndRunFromPause)
        {
            game.Host.PressKey(Key.Escape);
            Assert.True(game.RunUntil(() => game.Test.World.Find(MenuNames.PauseMenu)!.GetComponent<UiGroup>()!.Alpha >= 1f), "no pause menu");
            game.Host.ClickButton(MenuNames.EndRunButton);
            game.PlayFromMenu();
        }
        else
        {
            game.Host.PressKey(Key.R);
            Assert.True(game.RunUntil(() => game.RunsStarted > runs), "the restart never started a run");
        }

        // Counted over both runs: leaving has to end the boost, and exactly once.
        Assert.Equal(1, game.BoostEnds);
        Assert.False(game.Factory.isBoosting);
        // The new run is not boosting and it is fresh: its opening offer holds power-ups back from its start on.
        Assert.False(game.Test.World.Find("PlayerContainer")!.GetComponentInChildren<Lanelight.Game.Player.LineFollower>()!.isAutopilotEnabled);
        // The start time has to be the moment of the request, which is not RunStart, the later
        // moment when the track was ready.
        Assert.Equal(game.Requested, game.Factory.runStartTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_run_started_from_the_menu_long_after_start_up_places_no_power_up_during_its_opening_offer(int seed)
    {
        using var game = new Game(seed);
        // The main menu's demo plays for a while first: far longer than the opening offer lasts.
        Assert.True(game.RunUntil(() => game.Menus.IsMainMenuOpen));
        // Runs 1200 frames of demo, so a start time kept from start-up would lie far from the
        // request and fail the comparison below.
        game.RunUntil(() => false, 60 * 20);
        game.PlayFromMenu();

        Assert.Equal(game.Requested, game.Factory.runStartTime);
        // What the run's first parts hold was placed during the offer: coins only.
        var placed = new List<GameObject>();
        // Both kinds are gathered before asserting, so a failure names every live power-up and the
        // part it hangs on. Destroyed objects do not count.
        foreach (var tag in new[] { CollectableTag.GEM, CollectableTag.MAGNET })
        {
            var found = new List<GameObject>();
            game.Test.World.FindWithTag(tag, found);
            placed.AddRange(found.Where(o => !o.IsDestroyed));
        }
        Assert.True(placed.Count == 0, $"power-ups placed at once: {string.Join(", ", placed.Select(p => p.Tag + " on " + p.Transform.Parent?.GameObject.Name))}");
        // Without coins the check above would prove nothing, as a track with no collectables at
        // all would pass it.
        var coins = new List<GameObject>();
        game.Test.World.FindWithTag(CollectableTag.COIN, coins);
        Assert.NotEmpty(coins);
    }
}
