using Lanelight.Desktop.Input;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Replays;
using Lanelight.Game.UI;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Replays;

/// <summary>
/// Runs played by a monkey are recorded, and their replays played in another game, booted afresh with another seed
/// and a different history before the run: each must give the very run that was recorded.
/// </summary>
public class ReplayDeterminismTests
{
    /// <summary>Plays the game with a monkey until <paramref name="runs"/> runs have been recorded; their replays.</summary>
    internal static List<ReplayFile> RecordMonkeyRuns(TestGame game, int monkeySeed, int runs, int maxFrames = 60 * 60 * 8)
    {
        var director = ReplayDirector.Find()!;
        var recorded = new List<ReplayFile>();
        ReplayFile? last = null;
        var monkey = new Monkey(monkeySeed);
        for (int frame = 0; frame < maxFrames && recorded.Count < runs; frame++)
        {
            monkey.Apply(game.World);
            game.Host.Step();
            if (director.LastRecorded != last)
            {
                last = director.LastRecorded;
                recorded.Add(last!);
            }
        }
        Assert.True(recorded.Count == runs, $"the monkey finished {recorded.Count} runs of {runs} in {maxFrames} frames");
        return recorded;
    }

    internal static ReplayResult Replay(TestGame game, ReplayFile replay)
    {
        var director = ReplayDirector.Find()!;
        ReplayResult? result = null;
        director.ReplayFinished += r => result = r;
        director.Play(replay);
        Assert.True(game.Host.RunUntil(() => result != null, replay.FrameCount + 60 * 30), "the replay never finished");
        return result!;
    }

    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(4, true, 3)]
    [InlineData(3, false, 2)]
    public void A_monkey_run_replayed_in_a_fresh_game_gives_the_very_same_record(int seed, bool tutorialPassed, int runs)
    {
        List<ReplayFile> recorded;
        using (var game = new TestGame(seed))
        {
            game.Host.Step();
            if (tutorialPassed) GlobalGameData.CompleteTutorial();
            // A while in the menu first, so the runs begin at odd moments of the clocks.
            game.Host.RunFrames(37 * seed);
            recorded = RecordMonkeyRuns(game, seed, runs);
        }

        foreach (var replay in recorded)
        {
            using var game = new TestGame(seed + 100);
            game.Host.RunFrames(11);
            var result = Replay(game, replay);
            Assert.True(result.Matches, result.Divergence);
            Assert.Equal(replay.Run with { EndedUtc = default }, result.Run with { EndedUtc = default });
        }
    }

    /// <summary>
    /// A long run of a player who means it: moves, shields and a boost at a lively pace, a continue taken after the
    /// first crash, the countdown left to run out after the second, so the run crosses parts, collects, continues.
    /// </summary>
    internal static ReplayFile RecordPlayedRun(TestGame game, int seed, int maxFrames = 60 * 60 * 4)
    {
        var host = game.Host;
        var director = ReplayDirector.Find()!;
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var respawn = game.World.Find(MenuNames.RespawnMenu)!.GetComponent<UiGroup>()!;
        Assert.True(host.RunUntil(() => menus.IsMainMenuOpen), "the main menu never opened");
        host.ClickButton(MenuNames.PlayButton);
        var random = new Random(seed);
        Key[] moves = [Key.Left, Key.Right, Key.A, Key.D, Key.Left, Key.Right, Key.LeftShift, Key.B];
        var before = director.LastRecorded;
        int next = 0, continues = 0;
        for (int frame = 0; frame < maxFrames && director.LastRecorded == before; frame++)
        {
            if (menus.respawnMenuIsActive && respawn.Alpha >= 1f && continues == 0)
            {
                host.ClickButton(MenuNames.ContinueButton);
                continues++;
                continue;
            }
            if (frame >= next && !menus.respawnMenuIsActive)
            {
                host.World.Input.TapKey(moves[random.Next(moves.Length)]);
                next = frame + random.Next(12, 50);
            }
            host.Step();
        }
        Assert.True(director.LastRecorded != before, "the run never ended");
        return director.LastRecorded!;
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void A_long_run_with_moves_a_boost_and_a_continue_replays_to_the_same_record(int seed)
    {
        ReplayFile replay;
        using (var game = new TestGame(seed))
        {
            game.Host.Step();
            GlobalGameData.CompleteTutorial();
            GlobalGameData.IncrementGems(10);
            game.Host.RunFrames(50 + seed);
            replay = RecordPlayedRun(game, seed);
        }
        Assert.True(replay.Run.Distance > 50f && replay.Run.Coins > 0 && replay.Run.Continues == 1,
            "the run did not go far, collect and continue, so it tests little: " + replay.Run.ToJsonLine());

        using var again = new TestGame(seed * 7);
        again.Host.RunFrames(5);
        var result = Replay(again, replay);

        Assert.True(result.Matches, result.Divergence);
        Assert.Equal(replay.Run with { EndedUtc = default }, result.Run with { EndedUtc = default });
    }
}
