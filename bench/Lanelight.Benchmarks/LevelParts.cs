using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Benchmarks;

/// <summary>The shipped level parts the benchmarks work on.</summary>
internal static class LevelParts
{
    /// <summary>The part with the most circuits.</summary>
    public const string Largest = "part08";

    public static string PathOf(string part) => Path.Combine(Platform.ContentPath, "levels", part + ".tmj");

    /// <summary>A headless world with the part open as its active scene, its circuits started.</summary>
    public static World OpenInNewWorld(string part)
    {
        var world = new World();
        LevelPartBuilder.Install(world);
        if (world.SceneManager.OpenScene(PathOf(part)) == null)
            throw new InvalidOperationException($"The level part {part} did not open (see the log).");
        world.Step(1f / 60f);
        return world;
    }
}
