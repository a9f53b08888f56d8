using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Level;

/// <summary>
/// Decides which level part comes next: sorts the build's scenes into game parts, demo parts and the tutorial
/// part by name, draws a part of the current kind at random while keeping the last ⌊count/2⌋ choices out, and
/// tosses the coin that mirrors a part. Its lists belong to the process, not to one track.
/// </summary>
public static class LevelPartPicker
{
    public static List<string>? allLevelPartScenesAvailable;
    public static List<string>? allDemoPartScenesAvailable;
    public static string tutorialLevel = "";
    /// <summary>The recently chosen parts: the repeat-avoidance window.</summary>
    public static Queue<string> lastLoadedLevelParts = new();
    /// <summary>Whether each part of the current kind may be chosen now.</summary>
    public static Dictionary<string, bool> scenesReadyToAdd = new(StringComparer.Ordinal);

    /// <summary>When set, the only part ever chosen: one part played over and over.</summary>
    public static string? repeatedPart;

    /// <summary>The list parts are drawn from for the current track (the other kind when the wanted one is empty).</summary>
    private static List<string> choiceList = [];

    /// <summary>Forgets the lists, as a fresh process would start.</summary>
    internal static void ResetProcessState()
    {
        allLevelPartScenesAvailable = null;
        allDemoPartScenesAvailable = null;
        tutorialLevel = "";
        StartAfresh();
        choiceList = [];
        repeatedPart = null;
    }

    /// <summary>Empties the repeat window and the ready map for a new track.</summary>
    public static void StartAfresh()
    {
        lastLoadedLevelParts = new Queue<string>();
        scenesReadyToAdd = new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    /// <summary>Sorts the build's scenes into game parts, demo parts and the tutorial part by name.</summary>
    public static void initLevelPartSceneNames(SceneManager sceneManager, bool isDemo)
    {
        allLevelPartScenesAvailable = [];
        allDemoPartScenesAvailable = [];
        tutorialLevel = "";
        for (int i = 0; i < sceneManager.SceneCount; i++)
        {
            string name = sceneManager.GetSceneName(i);
            switch (LevelPartFormat.KindOf(name))
            {
                case LevelPartKind.Tutorial:
                    tutorialLevel = name;
                    break;
                case LevelPartKind.GamePart:
                    allLevelPartScenesAvailable.Add(name);
                    if (!isDemo) scenesReadyToAdd[name] = true;
                    break;
                case LevelPartKind.DemoPart:
                    allDemoPartScenesAvailable.Add(name);
                    if (isDemo) scenesReadyToAdd[name] = true;
                    break;
            }
        }

        choiceList = isDemo ? allDemoPartScenesAvailable : allLevelPartScenesAvailable;
        if (choiceList.Count == 0)
        {
            // Better a track of the other kind than none at all.
            var other = isDemo ? allLevelPartScenesAvailable : allDemoPartScenesAvailable;
            if (other.Count > 0)
            {
                Log.Warning($"The scene list has no {(isDemo ? "demo" : "game")} parts; using its {(isDemo ? "game" : "demo")} parts instead");
                foreach (var name in other) scenesReadyToAdd[name] = true;
                choiceList = other;
            }
        }
    }

    /// <summary>Whether the scene is a part of the kind asked for (a game part, or a demo part when <paramref name="isDemo"/>).</summary>
    public static bool IsPartOfKind(string sceneName, bool isDemo) =>
        LevelPartFormat.KindOf(sceneName) == (isDemo ? LevelPartKind.DemoPart : LevelPartKind.GamePart);

    /// <summary>A part already open counts as chosen: it enters the repeat window (its ready flag is left alone).</summary>
    public static void RememberChosen(string sceneName) => lastLoadedLevelParts.Enqueue(sceneName);

    /// <summary>
    /// A random part of the current kind that is not among the last ⌊count/2⌋ chosen; null when there is none.
    /// </summary>
    public static string? getRandomLevelPartScene()
    {
        if (repeatedPart != null) return repeatedPart;
        var list = choiceList;
        if (!AnyReady(list)) return null;
        string name;
        do
        {
            name = list[GameRandom.Range(0, list.Count)];
        } while (!scenesReadyToAdd.TryGetValue(name, out bool ready) || !ready);

        scenesReadyToAdd[name] = false;
        lastLoadedLevelParts.Enqueue(name);
        if (lastLoadedLevelParts.Count > list.Count / 2)
            scenesReadyToAdd[lastLoadedLevelParts.Dequeue()] = true;
        return name;
    }

    private static bool AnyReady(List<string> list)
    {
        foreach (var name in list)
            if (scenesReadyToAdd.TryGetValue(name, out bool ready) && ready) return true;
        return false;
    }

    /// <summary>The tutorial part; a random part when the scene list has none.</summary>
    public static string? TutorialOrRandom()
    {
        if (tutorialLevel.Length > 0) return tutorialLevel;
        Log.Warning("The tutorial part was asked for, but the scene list has none; a random part comes first");
        return getRandomLevelPartScene();
    }

    /// <summary>A part that failed to load is not chosen again in this process.</summary>
    public static void ForgetScene(string scene)
    {
        allLevelPartScenesAvailable?.Remove(scene);
        allDemoPartScenesAvailable?.Remove(scene);
        scenesReadyToAdd.Remove(scene);
        if (tutorialLevel == scene) tutorialLevel = "";
        var items = lastLoadedLevelParts.ToArray();
        lastLoadedLevelParts.Clear();
        foreach (var item in items)
            if (item != scene) lastLoadedLevelParts.Enqueue(item);
    }

    /// <summary>Whether the part being placed is mirrored: the coin toss, or <paramref name="decision"/> when given.</summary>
    public static bool ChooseMirror(Func<bool>? decision) => decision?.Invoke() ?? GameRandom.Range(0, 2) == 1;
}
