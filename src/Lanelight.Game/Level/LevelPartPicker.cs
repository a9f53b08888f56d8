using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Level;

/// <summary>
/// Decides which level part comes next: sorts the build's scenes into game parts, demo parts and the tutorial
/// part by name, draws a part of the current kind at random while keeping the last ⌊count/2⌋ choices out, and
/// tosses the coin that mirrors a part. Its lists belong to the process, not to one track.
/// A <see cref="DifficultySchedule"/> narrows the draw to the parts whose declared difficulty it allows at the
/// run's progress; the repeat window then counts only those. Parts declaring no difficulty are always allowed,
/// so content without difficulties is drawn exactly as without a schedule.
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

    /// <summary>
    /// The difficulty each part declares, read from its file once per process, the first time a schedule needs it;
    /// parts declaring none are absent.
    /// </summary>
    public static Dictionary<string, int> partDifficulties = new(StringComparer.Ordinal);
    private static Dictionary<string, string> partPaths = new(StringComparer.Ordinal);
    private static HashSet<string> difficultiesRead = new(StringComparer.Ordinal);

    // The game parts' files are read for their difficulty on a pool thread as the scene list is first sorted (the
    // demo track at start-up): the first pick of a run's part would otherwise read every part file on the game thread.
    private static Task<(string Name, int? Difficulty)[]>? difficultiesReading;
    private static bool difficultiesReadingStarted;

    /// <summary>The read of the game parts' difficulties under way, or null (for tests, which wait for it).</summary>
    internal static Task? DifficultiesReading => difficultiesReading;

    /// <summary>The list parts are drawn from for the current track (the other kind when the wanted one is empty).</summary>
    private static List<string> choiceList = [];
    private static bool warnedNothingAllowed;

    /// <summary>Forgets the lists, as a fresh process would start.</summary>
    internal static void ResetProcessState()
    {
        allLevelPartScenesAvailable = null;
        allDemoPartScenesAvailable = null;
        tutorialLevel = "";
        StartAfresh();
        choiceList = [];
        repeatedPart = null;
        partDifficulties = new Dictionary<string, int>(StringComparer.Ordinal);
        partPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        difficultiesRead = new HashSet<string>(StringComparer.Ordinal);
        difficultiesReading = null;
        difficultiesReadingStarted = false;
    }

    /// <summary>Empties the repeat window and the ready map for a new track.</summary>
    public static void StartAfresh()
    {
        lastLoadedLevelParts = new Queue<string>();
        scenesReadyToAdd = new Dictionary<string, bool>(StringComparer.Ordinal);
        warnedNothingAllowed = false;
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
                    if (sceneManager.GetScenePath(name) is { } path) partPaths[name] = path;
                    break;
                case LevelPartKind.DemoPart:
                    allDemoPartScenesAvailable.Add(name);
                    if (isDemo) scenesReadyToAdd[name] = true;
                    break;
            }
        }
        if (!difficultiesReadingStarted) StartReadingDifficulties(allLevelPartScenesAvailable);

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

    private static void StartReadingDifficulties(List<string> parts)
    {
        difficultiesReadingStarted = true;
        var files = new List<(string Name, string Path)>(parts.Count);
        foreach (var name in parts)
            if (partPaths.TryGetValue(name, out var path)) files.Add((name, path));
        difficultiesReading = Task.Run(() =>
        {
            var read = new (string Name, int? Difficulty)[files.Count];
            for (int i = 0; i < files.Count; i++) read[i] = (files[i].Name, PartDifficulty.ReadFile(files[i].Path));
            return read;
        });
    }

    /// <summary>Reads the difficulty of each part of the list not read before in this process.</summary>
    private static void ReadDifficulties(List<string> list)
    {
        if (difficultiesReading is { } reading)
        {
            // Done long before, as a rule: the first run starts seconds after the demo track.
            foreach (var (name, difficulty) in reading.GetAwaiter().GetResult())
            {
                if (!difficultiesRead.Add(name)) continue;
                if (difficulty is int d) partDifficulties[name] = d;
            }
            difficultiesReading = null;
        }
        foreach (var name in list)
        {
            if (!difficultiesRead.Add(name)) continue;
            if (partPaths.TryGetValue(name, out var path) && PartDifficulty.ReadFile(path) is int difficulty) partDifficulties[name] = difficulty;
        }
    }

    /// <summary>The difficulty the part declares, or null.</summary>
    public static int? DifficultyOf(string sceneName) => partDifficulties.TryGetValue(sceneName, out int d) ? d : null;

    /// <summary>Whether the scene is a part of the kind asked for (a game part, or a demo part when <paramref name="isDemo"/>).</summary>
    public static bool IsPartOfKind(string sceneName, bool isDemo) =>
        LevelPartFormat.KindOf(sceneName) == (isDemo ? LevelPartKind.DemoPart : LevelPartKind.GamePart);

    /// <summary>A part already open counts as chosen: it enters the repeat window (its ready flag is left alone).</summary>
    public static void RememberChosen(string sceneName) => lastLoadedLevelParts.Enqueue(sceneName);

    /// <summary>
    /// A random part of the current kind that is not among the last ⌊count/2⌋ chosen; null when there is none.
    /// With a schedule, only parts it allows <paramref name="runSeconds"/> into the run are drawn, and the count
    /// is that of the allowed parts; when it allows none of them, every part is (logged once per track).
    /// </summary>
    public static string? getRandomLevelPartScene(DifficultySchedule? schedule = null, float runSeconds = 0f)
    {
        if (repeatedPart != null) return repeatedPart;
        var list = choiceList;
        var allowed = schedule ?? DifficultySchedule.AllowAll;
        if (allowed.Stages.Count > 0) ReadDifficulties(list);
        int allowedCount = CountAllowed(list, allowed, runSeconds);
        if (allowedCount == 0)
        {
            if (list.Count > 0 && !warnedNothingAllowed)
            {
                warnedNothingAllowed = true;
                Log.Warning($"No level part has a difficulty allowed {runSeconds:0} s into the run; every part may come");
            }
            allowed = DifficultySchedule.AllowAll;
            allowedCount = list.Count;
        }
        // When the allowed set has shrunk since the last choice, the window shrinks with it before the draw.
        if (allowedCount < list.Count) TrimRepeatWindow(allowedCount / 2, allowed, runSeconds);
        if (!AnyReady(list, allowed, runSeconds)) return null;
        string name;
        do
        {
            name = list[GameRandom.Range(0, list.Count)];
        } while (!IsReady(name) || !IsAllowed(name, allowed, runSeconds));

        scenesReadyToAdd[name] = false;
        lastLoadedLevelParts.Enqueue(name);
        if (allowedCount < list.Count) TrimRepeatWindow(allowedCount / 2, allowed, runSeconds);
        else if (lastLoadedLevelParts.Count > list.Count / 2) scenesReadyToAdd[lastLoadedLevelParts.Dequeue()] = true;
        return name;
    }

    /// <summary>Lets the oldest choices go until at most <paramref name="limit"/> allowed parts are held back.</summary>
    private static void TrimRepeatWindow(int limit, DifficultySchedule schedule, float runSeconds)
    {
        int held = 0;
        foreach (var name in lastLoadedLevelParts)
            if (IsAllowed(name, schedule, runSeconds)) held++;
        while (held > limit && lastLoadedLevelParts.Count > 0)
        {
            string oldest = lastLoadedLevelParts.Dequeue();
            if (IsAllowed(oldest, schedule, runSeconds)) held--;
            if (scenesReadyToAdd.ContainsKey(oldest)) scenesReadyToAdd[oldest] = true;
        }
    }

    private static bool IsReady(string name) => scenesReadyToAdd.TryGetValue(name, out bool ready) && ready;

    private static bool IsAllowed(string name, DifficultySchedule schedule, float runSeconds) =>
        schedule.Allows(DifficultyOf(name), runSeconds);

    private static int CountAllowed(List<string> list, DifficultySchedule schedule, float runSeconds)
    {
        int count = 0;
        foreach (var name in list)
            if (IsAllowed(name, schedule, runSeconds)) count++;
        return count;
    }

    private static bool AnyReady(List<string> list, DifficultySchedule schedule, float runSeconds)
    {
        foreach (var name in list)
            if (IsReady(name) && IsAllowed(name, schedule, runSeconds)) return true;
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
