/*
 * Checks the wallet rules of GlobalGameData against a table of starting records, operations and
 * expected results. The theory takes a Case from Cases, installs its Before as the static
 * instance, calls the operation by its name and compares the outcome with Returns and After.
 * Operations without a return value go through Run, which gives null for them. The wallet is
 * static state that outlives a case, so the instance has to be set before the operation is called.
 */
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

public class WalletRulesTests
{
    private const int Max = int.MaxValue;
    /// <summary>
    /// The rows' numbers rest on this record: no coins, 5 gems, 5 boosts, 10 shields and a tutorial
    /// not yet completed. Taking 4 gems therefore leaves 1, and changing these starting counts
    /// breaks rows below.
    /// </summary>
    private static readonly GameDataValues New = GameDataValues.NewRecord;

    /// <summary>One wallet operation: what it starts from, what it is given, what it returns and leaves.</summary>
    public sealed record Case(string Operation, GameDataValues Before, int A, int B, bool? Returns, GameDataValues After)
    {
        public override string ToString() => $"{Operation}({A}, {B}) on {Before}";
    }

    /// <summary>
    /// A row written with "New with" names just the fields that differ from the new wallet, so
    /// After also pins the untouched ones. The positional rows give version, coins, gems, boosts,
    /// shields and the tutorial flag, in that order. B matters to IncrementCoinsAndGems alone and
    /// is 0 elsewhere.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Decrements never go below zero and take only positive counts.
        new Case("DecrementCoins", New with { Coins = 249 }, 250, 0, false, New with { Coins = 249 }),
        new Case("DecrementCoins", New with { Coins = 250 }, 250, 0, true, New with { Coins = 0 }),
        new Case("DecrementCoins", New with { Coins = 1800 }, 1500, 0, true, New with { Coins = 300 }),
        new Case("DecrementGems", New, 0, 0, false, New),
        new Case("DecrementGems", New, -3, 0, false, New),
        new Case("DecrementGems", New, int.MinValue, 0, false, New),
        new Case("DecrementGems", New, 4, 0, true, New with { Gems = 1 }),
        new Case("DecrementBoosts", New, 5, 0, true, New with { Boosts = 0 }),
        new Case("DecrementBoosts", New with { Boosts = 0 }, 1, 0, false, New with { Boosts = 0 }),
        new Case("DecrementShields", New, 1, 0, true, New with { Shields = 9 }),
        new Case("DecrementShields", New, 11, 0, false, New),
        // A negative count read from an edited file stays put; a huge decrement cannot wrap it positive.
        new Case("DecrementCoins", New with { Coins = -5 }, Max, 0, false, New with { Coins = -5 }),

        // Increments take only positive counts, and stop at the largest count instead of wrapping negative.
        new Case("IncrementGems", New, 0, 0, false, New),
        new Case("IncrementGems", New, -2, 0, false, New),
        new Case("IncrementGems", New, 3, 0, true, New with { Gems = 8 }),
        new Case("IncrementCoins", New with { Coins = 10 }, 90, 0, true, New with { Coins = 100 }),
        new Case("IncrementBoosts", New, 1, 0, true, New with { Boosts = 6 }),
        new Case("IncrementShields", New, 1, 0, true, New with { Shields = 11 }),
        new Case("IncrementCoins", New with { Coins = Max - 10 }, 10, 0, true, New with { Coins = Max }),
        new Case("IncrementCoins", New with { Coins = Max - 10 }, 11, 0, true, New with { Coins = Max }),
        new Case("IncrementGems", New with { Gems = Max }, Max, 0, true, New with { Gems = Max }),

        // Coins and gems are added each on its own; true only when both counts were positive.
        new Case("IncrementCoinsAndGems", New, 4, 2, true, New with { Coins = 4, Gems = 7 }),
        new Case("IncrementCoinsAndGems", New, 0, 3, false, New with { Gems = 8 }),
        new Case("IncrementCoinsAndGems", New, 4, 0, false, New with { Coins = 4 }),
        new Case("IncrementCoinsAndGems", New, -1, -1, false, New),

        new Case("CompleteTutorial", New, 0, 0, null, New with { IsTutorialCompleted = true }),
        new Case("ResetTutorial", New with { IsTutorialCompleted = true }, 0, 0, null, New),

        // initialInit restocks gems, boosts and shields and touches nothing else.
        new Case("initialInit", new GameDataValues(3, 900, 0, 1, 2, true), 0, 0, null, new GameDataValues(3, 900, 5, 5, 10, true)),

        // Invalidate gives the new wallet back and keeps the version.
        new Case("Invalidate", new GameDataValues(4, 900, 40, 7, 0, true), 0, 0, null, New with { Version = 4 }),
        new Case("Invalidate", New with { Coins = -7 }, 0, 0, null, New),
    };

    /// <summary>
    /// Example: from Max - 10 coins, IncrementCoins(11) would pass the largest int by one; the row
    /// expects true and exactly Max, so a capped increment still counts as done.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Wallet_operations_keep_their_rules(Case c)
    {
        GlobalGameData.instance = GlobalGameData.FromValues(c.Before);
        // Kept to prove by reference, after the operation, that the same object is still
        // installed.
        var record = GlobalGameData.Instance;

        // The nullable result keeps three outcomes apart: done, refused, and an operation that
        // reports nothing.
        bool? returned = c.Operation switch
        {
            "IncrementCoins" => GlobalGameData.IncrementCoins(c.A),
            "IncrementGems" => GlobalGameData.IncrementGems(c.A),
            "IncrementBoosts" => GlobalGameData.IncrementBoosts(c.A),
            "IncrementShields" => GlobalGameData.IncrementShields(c.A),
            "DecrementCoins" => GlobalGameData.DecrementCoins(c.A),
            "DecrementGems" => GlobalGameData.DecrementGems(c.A),
            "DecrementBoosts" => GlobalGameData.DecrementBoosts(c.A),
            "DecrementShields" => GlobalGameData.DecrementShields(c.A),
            "IncrementCoinsAndGems" => GlobalGameData.IncrementCoinsAndGems(c.A, c.B),
            _ => Run(c.Operation),
        };

        Assert.Equal(c.Returns, returned);
        Assert.Equal(c.After, GlobalGameData.Instance.ToValues());
        Assert.Same(record, GlobalGameData.Instance); // changed in place, never replaced
        // The static properties are a second way to read the wallet, so they are compared as well
        // as the record's own values.
        Assert.Equal((c.After.Coins, c.After.Gems, c.After.Boosts, c.After.Shields, c.After.IsTutorialCompleted),
            (GlobalGameData.Coins, GlobalGameData.Gems, GlobalGameData.Boosts, GlobalGameData.Shields, GlobalGameData.IsTutorialCompleted));
    }

    /// <summary>
    /// Handles the operations that return nothing; its null matches the null in their rows'
    /// Returns.
    /// </summary>
    private static bool? Run(string operation)
    {
        // An unknown name throws, so a misspelt operation in a row fails instead of passing
        // without having run anything.
        Action action = operation switch
        {
            "CompleteTutorial" => GlobalGameData.CompleteTutorial,
            "ResetTutorial" => GlobalGameData.ResetTutorial,
            "initialInit" => GlobalGameData.initialInit,
            "Invalidate" => GlobalGameData.Invalidate,
            _ => throw new ArgumentException("unknown operation " + operation),
        };
        action();
        return null;
    }
}
