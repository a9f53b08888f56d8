/*
 * Plays three finished runs against the runs panel and checks, after each, its last-run and
 * best-run lines and its new-best badge. PlayRun starts a run, leaves a distance with Stride,
 * raises coin events and ends the run from the pause menu. Stride turns that distance into one
 * step on the LineFollower that the fixture's recorder also holds. Boot must come before the first
 * run, and the runs build on each other, since each is judged against the best so far.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Settings;

namespace Lanelight.Tests.Records;

public sealed class RunsPanelTests : IDisposable
{
    private readonly SettingsMenuFixture _f = new();
    private readonly Stride _stride;

    public RunsPanelTests()
    {
        using (_f.Host.World.BeginConstruction())
        {
            var avatar = new GameObject("Avatar");
            var follower = avatar.AddComponent<LineFollower>();
            follower.playerSettings = new PlayerSettings { playerInitSpeed = 5f, env = Env.production };
            _stride = avatar.AddComponent<Stride>();
            _stride.follower = follower;
            _f.Recorder.follower = follower;
        }
    }

    public void Dispose() => _f.Dispose();

    private RunsPanel Panel => _f.Component<RunsPanel>(SettingsMenuNames.RunsPanel);

    private GameObject Badge => _f.Find(SettingsMenuNames.RunsPanel).Transform.Find("NewBestBadge")!.GameObject;

    private string Line(string name) => _f.Component<UiText>(name).Text;

    /// <summary>A run that travels <paramref name="distance"/> and collects <paramref name="coins"/>, ended from the pause menu.</summary>
    private void PlayRun(float distance, int coins)
    {
        _f.StartRun();
        // Stride spends this on its next Update and zeroes it, so the distance counts once,
        // however many frames the pause and the menu take.
        _stride.length = distance;
        for (int i = 0; i < coins; i++) _f.Bus.TriggerEvent(GameEvent.COIN_COLLECTED);
        _f.PauseRun();
        _f.Host.ClickButton(MenuNames.EndRunButton);
        Assert.True(_f.Host.RunUntil(() => _f.WasRaised(GameEvent.START_MAIN_MENU), 180));
        _f.Host.RunFrames(3);
        _f.TrackReady(demo: true);
        // Left in place, this run's START_MAIN_MENU could satisfy the wait of the next PlayRun at
        // once.
        _f.Raised.Clear();
    }

    [Fact]
    public void The_panel_shows_the_last_and_the_farthest_run_and_celebrates_a_new_best_once_the_menu_shows()
    {
        _f.Boot();
        var seen = new List<(string Last, string Best, bool Celebrated)>();
        bool celebrated = false;
        void Watch() => celebrated |= Badge.ActiveSelf && Panel.IsCelebrating;
        seen.Add((Line("LastRun"), Line("BestRun"), false));

        foreach (var (distance, coins) in new[] { (40f, 3), (25f, 9), (80f, 1) })
        {
            celebrated = false;
            PlayRun(distance, coins);
            // Read before another frame is stepped: the badge must still be hidden when PlayRun
            // returns, and appear only in the frames watched below.
            bool badgeUnderTheBlackScreen = Badge.ActiveSelf;
            // Runs one second past the highlight, at 60 frames a second, so the badge has had time
            // to go.
            for (int frame = 0; frame < 60 * (RunsPanel.HighlightSeconds + 1f); frame++)
            {
                _f.Host.Step();
                Watch();
            }
            Assert.False(badgeUnderTheBlackScreen);
            Assert.False(Badge.ActiveSelf); // the celebration is over
            seen.Add((Line("LastRun"), Line("BestRun"), celebrated));
        }

        // Distance alone decides the best: 25 m with 9 coins stays 40 - 25 = 15 m short and leaves
        // the 40 m line untouched, while 80 m with a single coin replaces it.
        Assert.Equal(
            [
                ("LAST  " + RunsPanel.NoRunsText, "BEST  " + RunsPanel.NoRunsText, false),
                ("LAST  40 m, a new best", "BEST  40 m, 3 coins, 0 gems", true),
                ("LAST  25 m, 15 m short of the best", "BEST  40 m, 3 coins, 0 gems", false),
                ("LAST  80 m, a new best", "BEST  80 m, 1 coin, 0 gems", true),
            ],
            seen);
    }

    /// <summary>Makes the follower take one step of <see cref="length"/>, as its own Follow would.</summary>
    private sealed class Stride : Lanelight.Engine.Component
    {
        public LineFollower? follower;
        public float length;

        protected internal override void Update()
        {
            if (follower == null || length <= 0f) return;
            follower.LastStepFrom = Vector3.Zero;
            follower.LastStepTo = new Vector3(length, 0f, 0f);
            follower.LastStepFrame = Time.FrameCount;
            length = 0f;
        }
    }
}
