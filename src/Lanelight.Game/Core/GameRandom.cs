namespace Lanelight.Game.Core;

/// <summary>
/// All of the game's randomness, from one generator seeded at start-up, so a run given the same seed picks
/// the same level parts, mirrors and collectables. Main thread only.
/// </summary>
public static class GameRandom
{
    private static SubtractiveGenerator _random = null!;

    static GameRandom() => Init(null);

    /// <summary>The seed the generator was last made from.</summary>
    public static int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>; null picks a fresh seed.</summary>
    public static void Init(int? seed)
    {
        Seed = seed ?? Random.Shared.Next();
        _random = new SubtractiveGenerator(Seed);
    }

    /// <summary>Where the sequence stands, for <see cref="SetState"/>: a run begun again draws what it drew.</summary>
    public static int[] GetState() => _random.GetState();

    /// <summary>Puts the sequence back where <see cref="GetState"/> saw it; false (nothing changed) for numbers that are no state.</summary>
    public static bool SetState(IReadOnlyList<int> state)
    {
        var generator = SubtractiveGenerator.FromState(state);
        if (generator == null) return false;
        _random = generator;
        return true;
    }

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number between min and max.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();
}
