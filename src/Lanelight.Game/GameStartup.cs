using Lanelight.Engine;

namespace Lanelight.Game;

/// <summary>What a host tells the game when it boots it.</summary>
public sealed record StartupOptions
{
    /// <summary>Seed of all the game's randomness; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>A level-part file to open as the active scene before start-up (a designer's play of one part).</summary>
    public string? LevelFile { get; init; }
}

/// <summary>Boots the game into a world: the hook a host calls once before its first frame.</summary>
public static class GameStartup
{
    public static void Boot(World world, StartupOptions options)
    {
        Log.Info("Lanelight starting");
    }
}
