/*
 * Checks that GameRandom repeats its sequence from a seed and keeps to its bounds. The generator
 * is static and shared, so each test calls Init before it draws.
 */
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class GameRandomTests
{
    /// <summary>
    /// Mixes whole numbers, reals and unit values in one sequence, so a replay differs if any of
    /// the three does not follow the seed.
    /// </summary>
    private static List<float> Draw()
    {
        var values = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            values.Add(GameRandom.Range(0, 7));
            values.Add(GameRandom.Range(-2f, 3f));
            values.Add(GameRandom.Value);
        }
        return values;
    }

    [Fact]
    public void A_seed_replays_the_same_sequence_and_a_fresh_seed_is_reported()
    {
        GameRandom.Init(1234);
        var first = Draw();
        GameRandom.Init(1234);
        Assert.Equal(first, Draw());
        Assert.Equal(1234, GameRandom.Seed);

        // With null the generator picks a seed itself, and Seed must report it so that the same
        // sequence can be drawn again.
        GameRandom.Init(null);
        var unseeded = Draw();
        GameRandom.Init(GameRandom.Seed);
        Assert.Equal(unseeded, Draw());
    }

    [Fact]
    public void Ranges_stay_within_their_bounds()
    {
        GameRandom.Init(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            int whole = GameRandom.Range(2, 5);
            float real = GameRandom.Range(-1.5f, 0.5f);
            float unit = GameRandom.Value;
            // The upper bound of whole numbers is exclusive, so Range(2, 5) gives 2, 3 or 4; for
            // reals both ends are allowed.
            Assert.InRange(whole, 2, 4);
            Assert.InRange(real, -1.5f, 0.5f);
            Assert.InRange(unit, 0f, 1f);
            seen.Add(whole);
        }
        Assert.Equal([2, 3, 4], seen.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, GameRandom.Range(3, 3));
    }
}
