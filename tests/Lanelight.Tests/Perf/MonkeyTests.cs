using Lanelight.Desktop;
using Lanelight.Desktop.Input;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Perf;

/// <summary>
/// A monkey plays the real game headless through menus and runs. Short by default; LANELIGHT_LONG=1 plays half an
/// hour of game time for each of more seeds.
/// </summary>
public class MonkeyTests
{
    private static bool Long => Environment.GetEnvironmentVariable("LANELIGHT_LONG") == "1";

    /// <summary>How long the menus may take to be back after a run ends: the black screen, the new demo track, the fade.</summary>
    private const int FramesToGetHome = 10 * 60;

    /// <summary>
    /// Seeds, and whether the player has passed the tutorial. A new player's runs start with the tutorial part, where
    /// the hints wait for the move and the monkey's R restarts the part long before it dies; a player past it meets
    /// the game parts, deaths, the respawn menu and its countdown.
    /// </summary>
    public static TheoryData<int, bool> Seeds => Long
        ? new TheoryData<int, bool> { { 1, true }, { 2, true }, { 3, true }, { 4, true }, { 5, false }, { 6, false } }
        : new TheoryData<int, bool> { { 1, true }, { 2, true }, { 3, false } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_monkey_at_the_controls_raises_no_error_and_every_run_it_ends_leads_back_to_the_main_menu(int seed, bool tutorialPassed)
    {
        int frames = (Long ? 30 : 4) * 60 * 60;
        using var game = new RunFlowGame(seed);
        game.Step(); // the loader makes the game manager and its menus
        if (tutorialPassed) GlobalGameData.CompleteTutorial();
        var menus = game.Manager.menus!.GetComponent<MenuController>()!;
        var monkey = new Monkey(seed);
        int runsStarted = 0, runsEnded = 0, homecomings = 0, frame = 0;
        int? endedAt = null;
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, arg => { if (!arg.Bool) runsStarted++; });
        game.Events.StartListening(GameEvent.END_GAME, () =>
        {
            runsEnded++;
            endedAt ??= frame;
        });

        void Play(int count, bool withMonkey)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                if (withMonkey) monkey.Apply(game.World);
                game.Step();
                if (endedAt is int at && menus.IsMainMenuOpen)
                {
                    homecomings++;
                    endedAt = null;
                }
                Assert.False(endedAt is int since && frame - since > FramesToGetHome,
                    $"a run ended at frame {endedAt} and the main menu was not back {FramesToGetHome} frames later");
            }
        }

        Play(frames, withMonkey: true);
        // Hands off: a run the monkey just ended still has to get home.
        Play(FramesToGetHome + 1, withMonkey: false);

        var errors = game.Game.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Take(3).ToList();
        Assert.True(errors.Count == 0, "errors: " + string.Join(" | ", errors));
        Assert.Null(endedAt);
        // The monkey did play: it pressed, clicked buttons, started runs and ended them.
        Assert.True(monkey.KeysTapped > 100 && monkey.RandomClicks > 20 && monkey.ButtonClicks > 20,
            $"keys {monkey.KeysTapped}, clicks {monkey.RandomClicks}, buttons {monkey.ButtonClicks}");
        Assert.True(runsStarted >= 2, $"{runsStarted} runs started");
        if (tutorialPassed)
        {
            Assert.True(runsEnded >= 1, $"no run was ended in {runsStarted} runs");
            Assert.True(homecomings >= 1);
        }
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>Writes down what the game sees of the input each frame.</summary>
    private sealed class InputLog : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void Update()
        {
            var input = World.Input;
            foreach (var e in input.PointerEvents) Seen.Add($"{Time.FrameCount} {e.Phase} {e.Position}");
            foreach (var key in AllKeys)
                if (input.GetKeyDown(key)) Seen.Add($"{Time.FrameCount} {key}");
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_way_and_another_plays_differently()
    {
        static List<string> Play(int seed)
        {
            var host = new TestHost();
            var log = new GameObject("log").AddComponent<InputLog>();
            var monkey = new Monkey(seed);
            for (int i = 0; i < 600; i++)
            {
                monkey.Apply(host.World);
                host.Step();
            }
            return log.Seen;
        }

        var first = Play(7);

        Assert.Equal(first, Play(7));
        Assert.NotEqual(first, Play(8));
        // Ten seconds at a few actions a second, each click up the frame after it went down.
        int actions = first.Count(s => !s.Contains(" Move ") && !s.Contains(" Up "));
        Assert.InRange(actions, 10 * 1, 10 * 7);
        Assert.Contains(first, s => s.Contains(" Down "));
        Assert.Contains(first, s => AllKeys.Any(k => s.EndsWith(" " + k)));
        Assert.Equal(first.Count(s => s.Contains(" Down ")), first.Count(s => s.Contains(" Up ")));
    }

    [Fact]
    public void The_monkey_presses_the_keys_bound_now_and_not_the_defaults_a_rebinding_freed()
    {
        var host = new TestHost();
        var log = new GameObject("log").AddComponent<InputLog>();
        var bindings = host.World.Bindings.ForGame();
        bindings.TryRebind(InputAction.Shield, Key.J, out _);
        bindings.TryRebind(InputAction.Left, Key.K, out _);
        var monkey = new Monkey(11);

        for (int i = 0; i < 3600; i++)
        {
            monkey.Apply(host.World);
            host.Step();
        }

        // Key lines are "frame key"; pointer lines say more.
        var pressed = log.Seen.Select(s => s.Split(' ')).Where(p => p.Length == 2).Select(p => p[1]).ToHashSet();
        Assert.Contains("J", pressed);
        Assert.Contains("K", pressed);
        Assert.DoesNotContain("LeftShift", pressed);
        Assert.DoesNotContain("RightShift", pressed);
        Assert.DoesNotContain("A", pressed);
        Assert.Contains("D", pressed);
    }

    [Theory]
    [InlineData(new[] { "--stats", "--monkey", "42" }, true, 42)]
    [InlineData(new[] { "--monkey", "-3" }, false, -3)]
    [InlineData(new string[0], false, null)]
    public void The_stats_and_monkey_options_reach_the_game(string[] args, bool stats, int? monkeySeed)
    {
        DesktopOptions? received = null;
        int status = DesktopCommandLine.Run(args, options =>
        {
            received = options;
            return 0;
        }, new StringWriter(), new StringWriter());

        Assert.Equal(0, status);
        Assert.Equal(stats, received!.Stats);
        Assert.Equal(monkeySeed, received.MonkeySeed);
    }

    [Theory]
    [InlineData(new[] { "--monkey" }, "'--monkey'")]
    [InlineData(new[] { "--monkey", "banana" }, "'banana'")]
    public void A_monkey_without_a_number_for_its_seed_is_refused(string[] args, string reason)
    {
        var error = new StringWriter();
        bool ran = false;

        int status = DesktopCommandLine.Run(args, _ => { ran = true; return 0; }, new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.UsageError, status);
        Assert.False(ran);
        Assert.Contains(reason, error.ToString());
    }
}
