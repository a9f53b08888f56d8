using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;

namespace Lanelight.Engine;

/// <summary>
/// The build's scene list, and additive loading and unloading of scenes by name. A load reads and parses the
/// file off the main thread; <see cref="Tick"/> (once per frame, after LateUpdate) then builds the scene on the
/// main thread through the registered <see cref="ISceneContentBuilder"/>. Loads complete in the order asked,
/// never in the frame that asked, and one scene is built at a time: a builder that builds in steps gets
/// <see cref="BuildObjectsPerFrame"/> objects' worth of steps a frame, so a large scene is spread over frames.
/// An unload likewise destroys <see cref="UnloadObjectsPerFrame"/> of the scene's objects a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<string> _names = [];
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _loads = new();
    private readonly List<Scene> _unloading = [];
    private ISceneContentBuilder _builder = new DefaultSceneContentBuilder();
    private SceneBuild? _building;

    /// <summary>A scene whose objects are being made over several frames.</summary>
    private sealed class SceneBuild(SceneLoadOperation op, Scene scene, IEnumerator<int> steps)
    {
        public SceneLoadOperation Op { get; } = op;
        public Scene Scene { get; } = scene;
        public IEnumerator<int> Steps { get; } = steps;
    }

    /// <summary>Objects a frame makes for a scene built in steps. A count, never a time: a run must play the same.</summary>
    public const int DefaultBuildObjectsPerFrame = 12;

    /// <summary>Objects a frame destroys of the scenes being unloaded; a count, as for building.</summary>
    public const int DefaultUnloadObjectsPerFrame = 48;

    internal SceneManager(World world)
    {
        _world = world;
        FirstCallPreparation.PrepareSceneUnloading();
    }

    /// <summary>How a scene file is read; tests replace it to control when a background read finishes.</summary>
    internal Func<string, TiledMap> ReadMap
    {
        get => _readMap;
        set
        {
            _readMap = value;
            _parsed.Clear();
        }
    }

    private Func<string, TiledMap> _readMap = TiledMapReader.Read;

    /// <summary>
    /// The parsed file of each scene loaded, with the file's time and size when it was read: a part streamed again
    /// is neither read nor parsed again unless its file changed. The builders only read a parsed map.
    /// </summary>
    private readonly ConcurrentDictionary<string, ParsedFile> _parsed = new(StringComparer.Ordinal);

    // The file's information is kept with it and refreshed for each check, and the map as a finished read, so
    // loading a kept part again makes neither.
    internal sealed record ParsedFile(DateTime LastWriteUtc, long Length, TiledMap Map, FileInfo File)
    {
        public Task<TiledMap> Read { get; } = Task.FromResult(Map);
    }

    /// <summary>Scene loads whose file came from the parsed files kept, not from the disk.</summary>
    public int ParsedFileReuses => Volatile.Read(ref _parsedFileReuses);

    private int _parsedFileReuses;

    /// <summary>The file's map, parsed again only when its time or size changed since it was last parsed.</summary>
    private TiledMap ReadParsed(string path)
    {
        if (TryKept(path, out var kept, out var stamp, out long length)) return kept.Map;
        var read = _readMap;
        var map = read(path);
        // A reader swapped meanwhile has emptied the cache; what the old one read is not kept.
        if (ReferenceEquals(read, _readMap)) _parsed[path] = new ParsedFile(stamp, length, map, new FileInfo(path));
        return map;
    }

    /// <summary>The map parsed before, when the file has not changed since (its time and size, as now).</summary>
    internal bool TryKept(string path, [NotNullWhen(true)] out ParsedFile? kept, out DateTime stamp, out long length)
    {
        bool known = _parsed.TryGetValue(path, out kept);
        var file = known ? kept!.File : new FileInfo(path);
        // Loads check from the game thread and from reads in the background: one at a time per file.
        lock (file)
        {
            if (known) file.Refresh();
            stamp = file.Exists ? file.LastWriteTimeUtc : DateTime.MinValue;
            length = file.Exists ? file.Length : -1;
        }
        if (known && kept!.LastWriteUtc == stamp && kept.Length == length)
        {
            Interlocked.Increment(ref _parsedFileReuses);
            return true;
        }
        kept = null;
        return false;
    }

    // ---- the build list ----------------------------------------------------------------------------------

    /// <summary>The scene list file last loaded, or null.</summary>
    public string? BuildListPath { get; private set; }

    public int SceneCount => _names.Count;

    /// <summary>The names of the scenes in the build, in build order.</summary>
    public IReadOnlyList<string> SceneNames => _names;

    public string GetSceneName(int index) => _names[index];

    /// <summary>The full path of the scene's file, or null when it is not in the build.</summary>
    public string? GetScenePath(string name) => _paths.GetValueOrDefault(name);

    public bool Contains(string name) => _paths.ContainsKey(name);

    /// <summary>
    /// Reads the scene list and checks every scene once. A malformed list raises a
    /// <see cref="SceneListException"/>. A scene that cannot be read, or one the content builder finds a problem with
    /// (install the builder first), is logged as an error with its name and the reason and left out; the others stay.
    /// </summary>
    public void LoadBuildList(string path)
    {
        var entries = SceneListFile.Read(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        _names.Clear();
        _paths.Clear();
        BuildListPath = path;
        foreach (var entry in entries)
        {
            string file = Path.GetFullPath(Path.Combine(folder, entry));
            string name = Path.GetFileNameWithoutExtension(file);
            string? problem = CheckScene(name, file);
            if (problem != null)
            {
                Log.Error($"Scene '{name}' left out of the build: {problem}");
                continue;
            }
            _names.Add(name);
            _paths.Add(name, file);
        }
    }

    /// <summary>
    /// Makes a scene file loadable by its name (the file's name without extension), in place of a scene of the
    /// build with the same name: a part played on its own can then be loaded again and again.
    /// </summary>
    public void AddScene(string path)
    {
        string file = Path.GetFullPath(path);
        string name = Path.GetFileNameWithoutExtension(file);
        if (!_paths.ContainsKey(name)) _names.Add(name);
        _paths[name] = file;
    }

    private string? CheckScene(string name, string file)
    {
        if (_paths.TryGetValue(name, out var other)) return $"{file}: the name is already taken by {other}";
        TiledMap map;
        try
        {
            map = ReadMap(file);
        }
        catch (Exception e)
        {
            return Describe(e, file);
        }
        string? problem = _builder.FindProblem(name, map, openedAlone: false);
        return problem == null ? null : $"{file}: {problem}";
    }

    // ---- scenes loaded -----------------------------------------------------------------------------------

    public IReadOnlyList<Scene> LoadedScenes => _world.LoadedScenes;
    public Scene ActiveScene => _world.ActiveScene;
    public void SetActiveScene(Scene scene) => _world.SetActiveScene(scene);

    /// <summary>The oldest loaded scene with this name, or null.</summary>
    public Scene? GetSceneByName(string name) => _world.GetSceneByName(name);

    /// <summary>Loads still in flight (read, waiting to be built or being built).</summary>
    public int PendingLoadCount => _loads.Count + (_building != null ? 1 : 0);

    /// <summary>
    /// How many objects a frame makes for a scene whose builder builds in steps (at least one step a frame). A fixed
    /// count, not a time budget, so the frame a scene is done in depends on the run alone.
    /// </summary>
    public int BuildObjectsPerFrame
    {
        get => _buildObjectsPerFrame;
        set => _buildObjectsPerFrame = Math.Max(1, value);
    }

    private int _buildObjectsPerFrame = DefaultBuildObjectsPerFrame;

    /// <summary>How many objects a frame destroys of the scenes being unloaded, oldest unload first (at least one).</summary>
    public int UnloadObjectsPerFrame
    {
        get => _unloadObjectsPerFrame;
        set => _unloadObjectsPerFrame = Math.Max(1, value);
    }

    private int _unloadObjectsPerFrame = DefaultUnloadObjectsPerFrame;

    private readonly List<ISceneObjectKeeper> _keepers = [];

    /// <summary>Has each object of a scene being unloaded offered to the keeper before it is destroyed.</summary>
    public void AddObjectKeeper(ISceneObjectKeeper keeper)
    {
        if (!_keepers.Contains(keeper)) _keepers.Add(keeper);
    }

    public void RemoveObjectKeeper(ISceneObjectKeeper keeper) => _keepers.Remove(keeper);

    /// <summary>Unloads whose scene is still loaded: its objects are still going.</summary>
    public int PendingUnloadCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _unloading.Count; i++)
                if (_unloading[i].IsLoaded) count++;
            return count;
        }
    }

    /// <summary>The scene is being unloaded: its objects are going, a share a frame.</summary>
    public bool IsUnloading(Scene scene) => scene.IsLoaded && _unloading.Contains(scene);

    /// <summary>
    /// Whatever is left of the scenes being unloaded goes in this frame, all at once: this frame's unloading (or, asked
    /// after it, the next one's) offers every object to the keepers as a share would, and what nobody takes is destroyed
    /// at the end of the frame. A scene still being built is not offered: it is destroyed as it is.
    /// </summary>
    public void FinishUnloadsThisFrame()
    {
        for (int i = 0; i < _unloading.Count; i++)
        {
            _unloading[i].UnloadFinishesThisFrame = true;
            _world.UnloadScene(_unloading[i]);
        }
    }

    /// <summary>
    /// When set, a load is built in the first frame after the one it was asked in, however fast or slow the disk: that
    /// frame waits for a read still going (for <see cref="ReadWait"/> at most). What a run does then depends on its
    /// frames alone, never on the machine's speed, so a run can be played again frame for frame. Off, a load is built
    /// in whichever frame finds its read finished.
    /// </summary>
    public bool BuildsOnTheNextFrame { get; set; }

    /// <summary>The longest a frame waits for a read when loads are built on the next frame.</summary>
    public TimeSpan ReadWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The builder that makes scene objects from a parsed file; the game registers its own.</summary>
    public void SetContentBuilder(ISceneContentBuilder builder) => _builder = builder ?? throw new ArgumentNullException(nameof(builder));

    // ---- loading and unloading ---------------------------------------------------------------------------

    /// <summary>Starts loading a scene of the build next to those already loaded. Never done on the call.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        string? path = GetScenePath(name);
        var op = new SceneLoadOperation(name, path) { RequestedFrame = _world.Time.FrameCount };
        // A part streamed again is usually parsed already: no need to wake a pool thread (a first wake after a
        // quiet spell starts one, which costs the asking frame a millisecond).
        if (path != null) op.ReadTask = TryKept(path, out var kept, out _, out _) ? kept.Read : ReadInBackground(path);
        _loads.Enqueue(op);
        return op;
    }

    // Apart, so the closure is only made for a file that has to be read.
    private Task<TiledMap> ReadInBackground(string path) => Task.Run(() => ReadParsed(path));

    /// <summary>
    /// Waits until the files of the loads asked for so far have been read, for at most <paramref name="timeout"/>;
    /// false when one is still being read then. The scenes themselves are still built by the frames to come.
    /// </summary>
    public bool WaitForReads(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        foreach (var op in _loads)
        {
            if (op.IsReadFinished) continue;
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !((IAsyncResult)op.ReadTask!).AsyncWaitHandle.WaitOne(left)) return false;
        }
        return true;
    }

    /// <summary>Unloads the oldest loaded scene of this name not already being unloaded.</summary>
    public SceneUnloadOperation UnloadSceneAsync(string name)
    {
        var scenes = _world.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].Name == name && !_unloading.Contains(scenes[i])) return UnloadSceneAsync(scenes[i]);
        return NotUnloaded(name, null);
    }

    /// <summary>
    /// Destroys the scene's objects over the frames to come, <see cref="UnloadObjectsPerFrame"/> a frame from the next
    /// frame on (asked between frames: from the next frame's end on), deepest and last first, then removes it from the
    /// loaded scenes. From the call on, its objects
    /// are no longer found by name.
    /// </summary>
    public SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene == _world.PersistentScene) return NotUnloaded(scene.Name, null);
        if (!_unloading.Contains(scene))
        {
            _unloading.Add(scene);
            scene.IsBeingUnloaded = true;
            scene.UnloadAskedInFrame = _world.Time.FrameCount;
        }
        return new SceneUnloadOperation(scene.Name, scene, null);
    }

    private static SceneUnloadOperation NotUnloaded(string name, Scene? scene)
    {
        const string error = "it is not loaded";
        Log.Warning($"Cannot unload scene '{name}': {error}");
        return new SceneUnloadOperation(name, scene, error);
    }

    /// <summary>
    /// Reads a level-part file now and makes it the active scene (a designer playing one part). A file that
    /// cannot be read or that the content builder finds a problem with is logged and nothing is opened.
    /// </summary>
    public Scene? OpenScene(string path) => OpenScene(path, out _);

    /// <summary>As <see cref="OpenScene(string)"/>; <paramref name="problem"/> is why it could not be opened.</summary>
    public Scene? OpenScene(string path, out string? problem)
    {
        string file = Path.GetFullPath(path);
        string name = Path.GetFileNameWithoutExtension(file);
        TiledMap map;
        try
        {
            map = ReadMap(file);
        }
        catch (Exception e)
        {
            problem = Describe(e, file);
            Log.Error($"Cannot open level part '{name}': {problem}");
            return null;
        }
        string? found = _builder.FindProblem(name, map, openedAlone: true);
        if (found != null)
        {
            problem = $"{file}: {found}";
            Log.Error($"Cannot open level part '{name}': {problem}");
            return null;
        }
        var scene = Build(name, file, map, out string? error);
        if (scene == null)
        {
            problem = error;
            Log.Error($"Cannot open level part '{name}': {error}");
            return null;
        }
        problem = null;
        _world.SetActiveScene(scene);
        return scene;
    }

    /// <summary>
    /// Once per frame: goes on with the scene being built, or starts building the next finished load (loads complete
    /// in order), and forgets finished unloads.
    /// </summary>
    internal void Tick()
    {
        if (_unloading.Count > 0) UnloadSome();
        if (_building != null)
        {
            // One scene's share a frame: the next load waits until this one is done.
            ContinueBuild(_building);
            return;
        }
        if (_loads.Count == 0) return;

        while (_loads.Count > 0)
        {
            var op = _loads.Peek();
            // Never in the frame that asked for it, however quick the read: a parsed file kept from before is ready
            // at once, a file read from disk a moment later, and the frame a part arrives in must not hang on which.
            if (op.RequestedFrame == _world.Time.FrameCount) return;
            if (BuildsOnTheNextFrame && !op.IsReadFinished && !op.ReadOverdue && !WaitForRead(op)) return;
            if (!op.IsReadFinished) return;
            var read = op.ReadTask;
            _loads.Dequeue();
            if (read != null && read.Status == TaskStatus.RanToCompletion)
            {
                StartBuild(op, read.Result);
                return;
            }
            Fail(op, ReadFailure(op));
        }
    }

    /// <summary>This frame's share of the unloads, oldest first; an emptied scene leaves the loaded scenes at the frame's end.</summary>
    private void UnloadSome()
    {
        int budget = _unloadObjectsPerFrame;
        for (int i = 0; i < _unloading.Count;)
        {
            var scene = _unloading[i];
            if (!scene.IsLoaded)
            {
                _unloading.RemoveAt(i);
                continue;
            }
            if (scene.UnloadFinishesThisFrame)
            {
                // The frame's end unloads the scene: everything is offered now, whatever the share.
                int everything = int.MaxValue;
                if (!scene.IsBeingBuilt) DestroySome(scene, ref everything);
                i++;
                continue;
            }
            // Not in the frame that asked: that frame has just placed the part that pushed this one out.
            bool askedThisFrame = scene.UnloadAskedInFrame == _world.Time.FrameCount;
            if (budget > 0 && !askedThisFrame && DestroySome(scene, ref budget)) _world.UnloadScene(scene);
            i++;
        }
    }

    /// <summary>
    /// Destroys objects of the scene, each time the deepest last one (a coin's sprites, then the coin, then its
    /// circuit), until the budget is spent; true once nothing is left but what the frame's end destroys anyway.
    /// An object a keeper takes on the way down leaves with its children, for one of the budget.
    /// </summary>
    private bool DestroySome(Scene scene, ref int budget)
    {
        var roots = scene.RootObjects;
        while (budget > 0)
        {
            int last = roots.Count - 1;
            while (last >= 0 && (roots[last].IsDestroyed || roots[last].DestroyPending)) last--;
            if (last < 0) return true;
            var go = roots[last];
            while (!Kept(go, scene))
            {
                if (go.Transform.ChildCount == 0)
                {
                    _world.DestroyNow(go);
                    break;
                }
                go = go.Transform.GetChild(go.Transform.ChildCount - 1).GameObject;
            }
            budget--;
        }
        return false;
    }

    private bool Kept(GameObject go, Scene scene)
    {
        // One already on its way out is not offered: kept, it would be destroyed in the keeper's hands.
        if (_keepers.Count == 0 || go.DestroyPending) return false;
        int keeper = 0;
        while (keeper < _keepers.Count && !_keepers[keeper].TryKeep(go)) keeper++;
        if (keeper == _keepers.Count) return false;
        // A keeper that left it where it was would be offered it again and again: it goes as the others do.
        if (go.Scene == scene && !go.IsDestroyed) _world.DestroyNow(go);
        return true;
    }

    private void StartBuild(SceneLoadOperation op, TiledMap map)
    {
        var scene = _world.CreateScene(op.SceneName, op.Path);
        scene.UserData = map;
        scene.IsBeingBuilt = true;
        IEnumerator<int> steps;
        try
        {
            steps = _builder.BuildInSteps(_world, scene, map).GetEnumerator();
        }
        catch (Exception e)
        {
            AbandonBuild(op, scene, BuildFailure(e, map));
            return;
        }
        ContinueBuild(new SceneBuild(op, scene, steps));
    }

    /// <summary>Takes steps up to this frame's count of objects; the scene is done when the steps run out.</summary>
    private void ContinueBuild(SceneBuild build)
    {
        _building = build;
        var scene = build.Scene;
        if (!scene.IsLoaded || scene.IsBeingUnloaded || _world.IsUnloadQueued(scene))
        {
            // The track it belonged to was torn down before it was finished: nobody waits for it any more.
            _building = null;
            build.Steps.Dispose();
            scene.IsBeingBuilt = false;
            build.Op.Fail("unloaded before it was built");
            return;
        }
        bool finished;
        try
        {
            using (_world.BeginConstruction(scene))
            {
                finished = TakeSteps(build.Steps);
                // What wakes at the end of the last share finds the whole scene by name, as a scene built at once does.
                if (finished) scene.IsBeingBuilt = false;
            }
        }
        catch (Exception e)
        {
            _building = null;
            build.Steps.Dispose();
            AbandonBuild(build.Op, scene, BuildFailure(e, (TiledMap)scene.UserData!));
            return;
        }
        if (!finished) return;
        _building = null;
        build.Steps.Dispose();
        build.Op.Complete(scene);
    }

    private bool TakeSteps(IEnumerator<int> steps)
    {
        int made = 0;
        while (made < _buildObjectsPerFrame)
        {
            if (!steps.MoveNext()) return true;
            made += Math.Max(1, steps.Current);
        }
        return false;
    }

    private static string BuildFailure(Exception e, TiledMap map) =>
        e is TiledMapException ? e.Message : $"{map.FileName}: building the scene failed: {e.GetType().Name}: {e.Message}";

    /// <summary>A builder that threw leaves no scene behind: nothing half-built may be found by name, even for the rest of this frame.</summary>
    private void AbandonBuild(SceneLoadOperation op, Scene scene, string error)
    {
        scene.IsBeingBuilt = false;
        foreach (var root in scene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        _world.UnloadScene(scene);
        Fail(op, error);
    }

    private bool WaitForRead(SceneLoadOperation op)
    {
        if (((IAsyncResult)op.ReadTask!).AsyncWaitHandle.WaitOne(ReadWait)) return true;
        op.ReadOverdue = true;
        Log.Warning($"Scene '{op.SceneName}': its file was still being read after {ReadWait.TotalSeconds:0.#} s; the scene is built when the read ends");
        return false;
    }

    private static string ReadFailure(SceneLoadOperation op)
    {
        if (op.ReadTask == null) return "no scene of this name in the build";
        var e = op.ReadTask.Exception?.InnerException;
        return e == null ? $"{op.Path}: the read was cancelled" : Describe(e, op.Path!);
    }

    /// <summary>"file: problem" for any failure to read or build a scene file.</summary>
    private static string Describe(Exception e, string file) =>
        e is TiledMapException ? e.Message : $"{file}: {e.GetType().Name}: {e.Message}";

    private static void Fail(SceneLoadOperation op, string error)
    {
        Log.Error($"Scene '{op.SceneName}' failed to load: {error}");
        op.Fail(error);
    }

    /// <summary>Makes the scene and its objects; a builder that throws leaves no scene behind.</summary>
    private Scene? Build(string name, string? path, TiledMap map, out string? error)
    {
        var scene = _world.CreateScene(name, path);
        scene.UserData = map;
        try
        {
            using (_world.BeginConstruction(scene)) _builder.Build(_world, scene, map);
            error = null;
            return scene;
        }
        catch (Exception e)
        {
            error = BuildFailure(e, map);
            // Nothing half-built may be found by name, even for the rest of this frame.
            foreach (var root in scene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
            _world.UnloadScene(scene);
            return null;
        }
    }
}
