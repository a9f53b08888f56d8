namespace Lanelight.Game.Persistence;

/// <summary>
/// The player's wallet and progress: one record per process, loaded once at start-up and written back
/// by explicit saves. Changed on the game thread only.
/// </summary>
public sealed class GlobalGameData
{
    /// <summary>The one record; set by <see cref="Init"/>.</summary>
    internal static GlobalGameData? instance;

    // Saved members, in the order the save file lists them.
    internal int version;
    internal int coins;
    internal int gems;
    internal int boosts;
    internal int shields;
    internal bool isTutorialCompleted;

    private GlobalGameData(in GameDataValues values)
    {
        version = values.Version;
        coins = values.Coins;
        gems = values.Gems;
        boosts = values.Boosts;
        shields = values.Shields;
        isTutorialCompleted = values.IsTutorialCompleted;
    }

    /// <summary>A record holding exactly these values (nothing is filled in).</summary>
    public static GlobalGameData FromValues(in GameDataValues values) => new(values);

    public GameDataValues ToValues() => new(version, coins, gems, boosts, shields, isTutorialCompleted);

    public static GlobalGameData Instance =>
        instance ?? throw new InvalidOperationException("GlobalGameData.Init has not run");

    public static int Coins => Instance.coins;
    public static int Gems => Instance.gems;
    public static int Boosts => Instance.boosts;
    public static int Shields => Instance.shields;
    public static bool IsTutorialCompleted => Instance.isTutorialCompleted;

    /// <summary>
    /// Points storage at the data folder and loads the record; without a readable file the wallet starts new.
    /// A new record is not written until the next save.
    /// </summary>
    public static void Init(string persistentDataPath)
    {
        Storage.Init(persistentDataPath);
        var loaded = Storage.Load();
        if (loaded != null)
        {
            instance = loaded;
            return;
        }
        instance = new GlobalGameData(new GameDataValues(1, 0, 0, 0, 0, false));
        initialInit();
    }

    public static bool IncrementCoins(int count) => Increment(ref Instance.coins, count);
    public static bool IncrementGems(int count) => Increment(ref Instance.gems, count);
    public static bool IncrementBoosts(int count) => Increment(ref Instance.boosts, count);
    public static bool IncrementShields(int count) => Increment(ref Instance.shields, count);

    public static bool DecrementCoins(int count) => Decrement(ref Instance.coins, count);
    public static bool DecrementGems(int count) => Decrement(ref Instance.gems, count);
    public static bool DecrementBoosts(int count) => Decrement(ref Instance.boosts, count);
    public static bool DecrementShields(int count) => Decrement(ref Instance.shields, count);

    /// <summary>Adds both counts, each on its own; true only when both were positive.</summary>
    public static bool IncrementCoinsAndGems(int coins, int gems)
    {
        bool coinsAdded = IncrementCoins(coins);
        bool gemsAdded = IncrementGems(gems);
        return coinsAdded && gemsAdded;
    }

    public static void CompleteTutorial() => Instance.isTutorialCompleted = true;

    public static void ResetTutorial() => Instance.isTutorialCompleted = false;

    /// <summary>The starting stock of gems, boosts and shields; the other members are left alone.</summary>
    public static void initialInit()
    {
        var record = Instance;
        record.gems = 5;
        record.boosts = 5;
        record.shields = 10;
    }

    /// <summary>Empties the wallet back to a new one, in place; the version stays.</summary>
    public static void Invalidate()
    {
        var record = Instance;
        record.boosts = 0;
        record.shields = 0;
        record.coins = 0;
        record.gems = 0;
        record.isTutorialCompleted = false;
        initialInit();
    }

    /// <summary>Writes the record now, on the calling thread.</summary>
    public static void Save() => Storage.SaveGameData();

    /// <summary>Writes the record in the background; returns at once.</summary>
    public static void SaveAsync() => Storage.SaveGameDataAsync();

    private static bool Increment(ref int field, int count)
    {
        if (count <= 0) return false;
        // A count that wrapped past the largest int would turn the wallet negative: stop at the largest instead.
        field = (int)Math.Min((long)field + count, int.MaxValue);
        return true;
    }

    private static bool Decrement(ref int field, int count)
    {
        // In 64 bits, so a large count taken from a negative field (a hand-edited file) cannot wrap positive.
        if (count <= 0 || (long)field - count < 0) return false;
        field -= count;
        return true;
    }
}
