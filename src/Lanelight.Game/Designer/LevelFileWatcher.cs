using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;
using Lanelight.Game.UI;

namespace Lanelight.Game.Designer;

/// <summary>
/// A designer's loop with one part open for play: the part's file is looked at a few times a second, and when it
/// has been saved again (the map editor saves by replacing the file) the new version is checked; a sound one
/// replaces the part and the run starts afresh on it ("Reloaded FILE" in the log), while one that cannot be played
/// leaves the old part running and says why, in the log and on screen until the next save.
/// </summary>
public sealed class LevelFileWatcher : Component
{
    public const string ObjectName = "LevelFileWatcher";
    public const string MessageName = "LevelReloadMessage";
    public const string ReloadedPrefix = "Reloaded ";
    public const string CannotReloadPrefix = "Cannot reload ";

    /// <summary>How often the file is looked at, in seconds of real time.</summary>
    public const float PollSeconds = 0.25f;

    public string path = "";

    private DateTime stamp;
    private float nextPoll;
    private Scene? unloading;
    private UiText? message;

    /// <summary>What the screen says about the last save that could not be loaded; empty after a good one.</summary>
    public string Message => message?.Text ?? "";

    public int Reloads { get; private set; }

    public static LevelFileWatcher Install(World world, string path)
    {
        var go = new GameObject(ObjectName, world);
        go.DontDestroyOnLoad();
        var watcher = go.AddComponent<LevelFileWatcher>();
        watcher.path = Path.GetFullPath(path);
        watcher.stamp = StampOf(watcher.path);
        watcher.BuildMessage();
        return watcher;
    }

    private static DateTime StampOf(string file)
    {
        try
        {
            return File.GetLastWriteTimeUtc(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return DateTime.MinValue;
        }
    }

    protected override void Update()
    {
        if (unloading != null)
        {
            FinishReload();
            return;
        }
        float now = World.Time.UnscaledTime;
        if (now < nextPoll) return;
        nextPoll = now + PollSeconds;
        var current = StampOf(path);
        // Missing for a moment while the editor replaces it: looked at again on the next poll.
        if (current == stamp || !File.Exists(path)) return;
        stamp = current;
        TryReload();
    }

    private void TryReload()
    {
        string? problem;
        try
        {
            problem = LevelPartFormat.FindRefusal(TiledMapReader.Read(path));
        }
        catch (TiledMapException e)
        {
            problem = e.Problem;
        }
        if (problem != null)
        {
            Refuse(problem);
            return;
        }

        var manager = ServiceLocator.Current?.IsRegistered<GameManager>() == true ? ServiceLocator.Current.Get<GameManager>() : null;
        var loader = manager?.dynamicLevelLoader;
        if (manager == null || loader == null) return;
        loader.StopAsyncActions();
        loader.destroyAllLevelParts();
        // The part as it was goes first: the new version is opened under the same name once it is gone.
        unloading = World.SceneManager.GetSceneByName(Path.GetFileNameWithoutExtension(path));
        if (unloading != null && unloading.IsLoaded) World.SceneManager.UnloadSceneAsync(unloading);
        else unloading = null;
        if (unloading == null) FinishReload();
    }

    private void FinishReload()
    {
        if (unloading is { IsLoaded: true }) return;
        unloading = null;
        var scene = World.SceneManager.OpenScene(path, out string? problem);
        if (scene == null)
        {
            Refuse(problem ?? "the part could not be built");
            return;
        }
        GameManager.isRestartInProgress = false;
        ServiceLocator.Current!.Get<GameManager>().StartNewGame();
        Reloads++;
        if (message != null) message.Text = "";
        Log.Info(ReloadedPrefix + path);
    }

    private void Refuse(string problem)
    {
        Log.Warning($"{CannotReloadPrefix}{path}: {problem}; the part as it was keeps running");
        if (message != null) message.Text = $"{CannotReloadPrefix}{Path.GetFileName(path)}: {problem}";
    }

    /// <summary>One line at the top of the screen, over everything, empty while the file loads.</summary>
    private void BuildMessage()
    {
        var go = new GameObject(MessageName, World);
        go.DontDestroyOnLoad();
        var root = go.AddComponent<UiRect>();
        var canvas = go.AddComponent<UiCanvas>();
        canvas.SortingOrder = 1000;
        var rect = MenuWidgets.Place("Reason", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1800f, 44f));
        message = MenuWidgets.Text(rect, "", 28f, MenuStyle.Orange, bold: true);
    }
}
