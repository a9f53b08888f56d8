/*
 * Holds the game's generator against the runtime's seeded Random, draw for draw, and checks that
 * its state can be saved, restored and refused when malformed.
 */
using Lanelight.Game.Core;

namespace Lanelight.Tests.Replays;

public class SubtractiveGeneratorTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(123456789)]
    public void For_a_seed_it_draws_what_the_runtimes_generator_draws(int seed)
    {
        var ours = new SubtractiveGenerator(seed);
        var runtime = new Random(seed);
        for (int i = 0; i < 3000; i++)
        {
            // Mixing the calls on one pair of generators also shows that each kind uses up as many
            // numbers as the runtime's; one extra draw would shift all that follow. The last range
            // is wider than an int can hold.
            switch (i % 4)
            {
                case 0: Assert.Equal(runtime.NextDouble(), ours.NextDouble()); break;
                case 1: Assert.Equal(runtime.Next(0, 7), ours.Next(0, 7)); break;
                case 2: Assert.Equal(runtime.Next(-50, 1000), ours.Next(-50, 1000)); break;
                default: Assert.Equal(runtime.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue)); break;
            }
        }
    }

    [Fact]
    public void A_state_read_and_set_again_goes_on_with_the_same_numbers()
    {
        var generator = new SubtractiveGenerator(42);
        for (int i = 0; i < 100; i++) generator.NextDouble();
        // Taken after 100 draws, so the position has to be carried over, not just the seed.
        var copy = SubtractiveGenerator.FromState(generator.GetState())!;

        for (int i = 0; i < 500; i++) Assert.Equal(generator.Next(0, 1000), copy.Next(0, 1000));
    }

    /// <summary>
    /// One case is an entry short; the others have the full 58 with one position out of range, 56
    /// or -1.
    /// </summary>
    [Theory]
    [InlineData(57, 0, 21)]
    [InlineData(58, 56, 21)]
    [InlineData(58, 0, -1)]
    public void Numbers_that_are_no_state_are_refused(int length, int next, int nextPlus)
    {
        var state = new int[length];
        // The shorter array has no index 57 to write to.
        if (length > 57)
        {
            state[56] = next;
            state[57] = nextPlus;
        }
        Assert.Null(SubtractiveGenerator.FromState(state));
    }
}
