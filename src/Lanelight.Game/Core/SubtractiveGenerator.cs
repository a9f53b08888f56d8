namespace Lanelight.Game.Core;

/// <summary>
/// The seeded generator of the runtime's <see cref="Random"/> (Knuth's subtractive method), written out so that its
/// state can be read and set: a run can then be begun again from the very point of the sequence it began at. For a
/// seed it gives the same numbers as <c>new Random(seed)</c>.
/// </summary>
public sealed class SubtractiveGenerator
{
    /// <summary>Numbers in the state: the 56 of the table (the first is never used) and the two positions.</summary>
    public const int StateLength = 58;

    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] _table = new int[56];
    private int _next;
    private int _nextPlus;

    public SubtractiveGenerator(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        _table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _table[i] -= _table[1 + n];
                if (_table[i] < 0) _table[i] += MBig;
            }
        }
        _next = 0;
        _nextPlus = 21;
    }

    private SubtractiveGenerator() { }

    /// <summary>The state as numbers, for <see cref="FromState"/>.</summary>
    public int[] GetState()
    {
        var state = new int[StateLength];
        Array.Copy(_table, state, 56);
        state[56] = _next;
        state[57] = _nextPlus;
        return state;
    }

    /// <summary>A generator at the state <see cref="GetState"/> gave; null when the numbers cannot be one.</summary>
    public static SubtractiveGenerator? FromState(IReadOnlyList<int> state)
    {
        if (state.Count != StateLength) return null;
        int next = state[56], nextPlus = state[57];
        if (next is < 0 or > 55 || nextPlus is < 0 or > 55) return null;
        var generator = new SubtractiveGenerator();
        for (int i = 0; i < 56; i++)
        {
            if (state[i] < 0) return null;
            generator._table[i] = state[i];
        }
        generator._next = next;
        generator._nextPlus = nextPlus;
        return generator;
    }

    private int InternalSample()
    {
        int next = _next, nextPlus = _nextPlus;
        if (++next >= 56) next = 1;
        if (++nextPlus >= 56) nextPlus = 1;
        int value = _table[next] - _table[nextPlus];
        if (value == MBig) value--;
        if (value < 0) value += MBig;
        _table[next] = value;
        _next = next;
        _nextPlus = nextPlus;
        return value;
    }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => InternalSample() * (1.0 / MBig);

    /// <summary>A whole number in [min, max); min when max is not above it.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (minInclusive > maxExclusive) throw new ArgumentOutOfRangeException(nameof(minInclusive));
        long range = (long)maxExclusive - minInclusive;
        if (range <= int.MaxValue) return (int)(NextDouble() * range) + minInclusive;
        return (int)((long)(SampleForLargeRange() * range) + minInclusive);
    }

    private double SampleForLargeRange()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2u * int.MaxValue - 1;
        return d;
    }
}
