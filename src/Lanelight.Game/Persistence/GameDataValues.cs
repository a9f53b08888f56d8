namespace Lanelight.Game.Persistence;

/// <summary>
/// The six saved members of the wallet as plain values: what a save writes, what a load reads,
/// and what the save-file tool shows and edits. A copy, so a background save never sees a half-made change.
/// </summary>
public readonly record struct GameDataValues(
    int Version,
    int Coins,
    int Gems,
    int Boosts,
    int Shields,
    bool IsTutorialCompleted)
{
    /// <summary>The wallet a first start begins with.</summary>
    public static GameDataValues NewRecord => new(1, 0, 5, 5, 10, false);
}
