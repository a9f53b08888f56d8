namespace Lanelight.Authoring.LevelParts;

internal enum SceneKind { Tutorial, GamePart, DemoPart, Other }

/// <summary>What a scene of the build is, from its name, as the level streamer sorts them (prefixes compared in lower case, in this order).</summary>
internal static class SceneKinds
{
    public static readonly SceneKind[] All = [SceneKind.Tutorial, SceneKind.GamePart, SceneKind.DemoPart, SceneKind.Other];

    public static SceneKind Of(string sceneName)
    {
        string name = sceneName.ToLowerInvariant();
        if (name.StartsWith("tutorialpart", StringComparison.Ordinal)) return SceneKind.Tutorial;
        if (name.StartsWith("part", StringComparison.Ordinal)) return SceneKind.GamePart;
        if (name.StartsWith("demopart", StringComparison.Ordinal)) return SceneKind.DemoPart;
        return SceneKind.Other;
    }

    public static string Describe(SceneKind kind) => kind switch
    {
        SceneKind.Tutorial => "tutorial",
        SceneKind.GamePart => "game part",
        SceneKind.DemoPart => "demo part",
        _ => "other",
    };
}
