using System.Buffers;
namespace Lanelight.Engine;

/// <summary>
/// One running game: its scenes and objects, clocks, physics, routines, timers, tweens and input, stepped frame
/// by frame by a host. The order of a frame:
/// 1. the host has fed input; 2. fixed steps for the scaled time that passed (FixedUpdate, physics, trigger hooks);
/// 3. Start of new components, then Update; 4. routines, named timers, tweens; 5. LateUpdate;
/// 6. queued destructions and scene unloads complete.
/// </summary>
public sealed partial class World
{
    private readonly List<Scene> _scenes = [];
    private readonly ComponentSlots<Component> _updates = new(static (c, i) => c.UpdateSlot = i);
    private readonly List<Component> _firstUpdates = [];
    private readonly List<Component> _firstUpdatesWalked = [];
    private readonly ComponentSlots<Component> _lateUpdates = new(static (c, i) => c.LateUpdateSlot = i);
    private readonly ComponentSlots<Component> _fixedUpdates = new(static (c, i) => c.FixedUpdateSlot = i);
    // As the slot lists, room up front for the components a part switches on before their first frame.
    private readonly List<Component> _pendingStart = new(ComponentSlots<Component>.InitialRoom);
    private readonly List<Component> _startBuffer = new(ComponentSlots<Component>.InitialRoom);
    private readonly ComponentSlots<Renderer> _renderers = new(static (r, i) => r.RendererSlot = i);
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Scene> _unloadQueue = [];
    // What the end of the frame destroys is moved here first, so destroying may queue more without a new array
    // each frame (a collected coin would otherwise cost one).
    private readonly List<GameObject> _destroyWalk = [];
    private readonly List<Component> _componentDestroyWalk = [];
    private readonly List<Scene> _unloadWalk = [];
    private readonly List<Component> _deferredAwake = [];
    private readonly Stack<Scene> _buildTargets = new();
    private int _constructionDepth;

    /// <summary>
    /// Grows whenever an object gets a new parent or loses a child, or gains or loses a component: what a walk of
    /// the hierarchy kept from before is stale.
    /// </summary>
    internal int HierarchyVersion;

    public World()
    {
        Time = new GameTime();
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene("Start") { IsLoaded = true };
        _scenes.Add(ActiveScene);
        Physics = new Physics2D(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Tweens = new TweenScheduler(this);
        Input = new InputState { Owner = this };
        SceneManager = new SceneManager(this);
        Current = this;
    }

    /// <summary>The world that <c>new GameObject(...)</c> and the static helpers use: the last one created.</summary>
    public static World? Current { get; private set; }

    public GameTime Time { get; }
    public Physics2D Physics { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public TweenScheduler Tweens { get; }
    public InputState Input { get; }
    public SceneManager SceneManager { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Enabled renderers in the order they were enabled; empty slots are skipped by the drawer.</summary>
    public IReadOnlyList<Renderer?> Renderers => _renderers.Items;

    internal Scene SceneForNewObjects => _buildTargets.Count > 0 ? _buildTargets.Peek() : ActiveScene;

    public void MakeCurrent() => Current = this;

    // ---- the frame ----------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        Current = this;
        unscaledDeltaTime = BeginFrameInput(unscaledDeltaTime);
        Time.BeginFrame(unscaledDeltaTime);
        Input.BeginFrameInternal(this);

        // New components start before their first fixed step, as before their first Update.
        RunPendingStarts();
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                RunSlots(_fixedUpdates.Items, Hook.FixedUpdate);
                Physics.Step(Time.FixedDeltaTime);
                Physics.DispatchContacts();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        RunPendingStarts();
        RunFirstUpdates();
        RunSlots(_updates.Items, Hook.Update);

        Routines.Tick();
        Timers.Tick();
        Tweens.Tick();

        RunSlots(_lateUpdates.Items, Hook.LateUpdate);

        SceneManager.Tick();
        EndOfFrame();
        Input.EndFrameInternal();
    }

    private enum Hook { Update, LateUpdate, FixedUpdate }

    private void RunSlots(List<Component?> slots, Hook hook)
    {
        // Components enabled during the loop are appended and wait for the next frame.
        int count = slots.Count;
        for (int i = 0; i < count; i++)
        {
            var c = slots[i];
            if (c == null || !c.Started || !c.IsLive) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Update: c.Update(); break;
                    case Hook.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportHookException(c, hook.ToString(), e);
            }
        }
    }

    /// <summary>The Updates that run first: a copy, so one that switches another off or on does not shift the walk.</summary>
    private void RunFirstUpdates()
    {
        if (_firstUpdates.Count == 0) return;
        _firstUpdatesWalked.Clear();
        _firstUpdatesWalked.AddRange(_firstUpdates);
        for (int i = 0; i < _firstUpdatesWalked.Count; i++)
        {
            var c = _firstUpdatesWalked[i];
            if (!c.Started || !c.IsLive) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                ReportHookException(c, nameof(Hook.Update), e);
            }
        }
        _firstUpdatesWalked.Clear();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBuffer)
        {
            if (c.Started || !c.IsLive) continue;
            c.Started = true;
            Call(c, "Start", static x => x.Start());
        }
        _startBuffer.Clear();
    }

    private void EndOfFrame()
    {
        // Destruction may queue more destruction (OnDestroy destroying others); drain until quiet.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0 || _unloadQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                MoveInto(_componentDestroyQueue, _componentDestroyWalk);
                foreach (var c in _componentDestroyWalk) DestroyComponentNow(c);
                _componentDestroyWalk.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                MoveInto(_destroyQueue, _destroyWalk);
                foreach (var go in _destroyWalk) DestroyNow(go);
                _destroyWalk.Clear();
            }
            if (_unloadQueue.Count > 0)
            {
                MoveInto(_unloadQueue, _unloadWalk);
                foreach (var s in _unloadWalk) UnloadNow(s);
                _unloadWalk.Clear();
            }
        }
        _updates.CloseUpIfDue();
        _lateUpdates.CloseUpIfDue();
        _fixedUpdates.CloseUpIfDue();
        _renderers.CloseUpIfDue();
    }

    private static void MoveInto<T>(List<T> queue, List<T> walk)
    {
        walk.Clear();
        walk.AddRange(queue);
        queue.Clear();
    }

    // ---- application events -------------------------------------------------------------------------------

    public void SetApplicationFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus || !TakesHostInput) return;
        RecordInput(new InputTapeEntry(0, InputTapeOp.Focus, hasFocus ? 1 : 0));
        HasFocus = hasFocus;
        ForEachLiveComponent(c => Call(c, "OnApplicationFocus", x => x.OnApplicationFocus(hasFocus)));
    }

    public void SetApplicationPause(bool paused)
    {
        if (IsPaused == paused || !TakesHostInput) return;
        RecordInput(new InputTapeEntry(0, InputTapeOp.Pause, paused ? 1 : 0));
        IsPaused = paused;
        ForEachLiveComponent(c => Call(c, "OnApplicationPause", x => x.OnApplicationPause(paused)));
    }

    private void ForEachLiveComponent(Action<Component> action)
    {
        var all = new List<Component>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects.ToArray())
                CollectLive(root, all);
        foreach (var c in all)
            if (c.IsLive) action(c);
    }

    private static void CollectLive(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components)
            if (c.IsLive) into.Add(c);
        foreach (var child in go.Transform.Children) CollectLive(child.GameObject, into);
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return PersistentScene;
    }

    // ---- component life ----------------------------------------------------------------------------------

    /// <summary>
    /// Within a construction scope, Awake and OnEnable of new components wait until the scope closes, so an object
    /// built from a template sees all its siblings and children when it wakes.
    /// </summary>
    public ConstructionScope BeginConstruction(Scene? into = null)
    {
        _constructionDepth++;
        if (into != null) _buildTargets.Push(into);
        return new ConstructionScope(this, into != null);
    }

    internal void EndConstruction(bool poppedScene)
    {
        if (poppedScene) _buildTargets.Pop();
        if (--_constructionDepth > 0) return;
        // A pooled copy: a part is built a share a frame and collectables one by one, each share a scope of its own.
        // A waking component may open a scope of its own, so the list is emptied before they wake.
        var pending = Snapshot(_deferredAwake, out int count);
        _deferredAwake.Clear();
        for (int i = 0; i < count; i++) WakeAndEnable(pending[i]);
        ArrayPool<Component>.Shared.Return(pending, clearArray: true);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0)
        {
            _deferredAwake.Add(c);
            return;
        }
        WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, "Awake", static x => x.Awake());
        }
        if (c.Enabled && !c.IsLive && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) EnableNow(c);
    }

    internal void EnableIfLive(Component c)
    {
        if (c.GameObject.ActiveInHierarchy && c.Awoken && !c.IsLive) EnableNow(c);
    }

    internal void DisableIfLive(Component c)
    {
        if (c.IsLive) DisableNow(c);
    }

    private void EnableNow(Component c)
    {
        c.IsLive = true;
        var info = c.TypeInfo;
        if (info.HasUpdate && info.UpdateFirstOrder is int order) AddFirstUpdate(c, order);
        else if (info.HasUpdate) c.UpdateSlot = _updates.Add(c);
        if (info.HasLateUpdate) c.LateUpdateSlot = _lateUpdates.Add(c);
        if (info.HasFixedUpdate) c.FixedUpdateSlot = _fixedUpdates.Add(c);
        if (c is Renderer r) r.RendererSlot = _renderers.Add(r);
        if (!c.Started) _pendingStart.Add(c);
        Call(c, "OnEnable", static x => x.OnEnable());
    }

    /// <summary>Behind those of a lower or the same order, before those of a higher one.</summary>
    private void AddFirstUpdate(Component c, int order)
    {
        int at = _firstUpdates.Count;
        while (at > 0 && _firstUpdates[at - 1].TypeInfo.UpdateFirstOrder > order) at--;
        _firstUpdates.Insert(at, c);
    }

    private void DisableNow(Component c)
    {
        c.IsLive = false;
        if (c.TypeInfo.UpdateFirstOrder != null) _firstUpdates.Remove(c);
        else if (c.UpdateSlot >= 0) { _updates.Empty(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { _lateUpdates.Empty(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
        if (c.FixedUpdateSlot >= 0) { _fixedUpdates.Empty(c.FixedUpdateSlot); c.FixedUpdateSlot = -1; }
        if (c is Renderer { RendererSlot: >= 0 } r) { _renderers.Empty(r.RendererSlot); r.RendererSlot = -1; }
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal void ActivateSubtree(GameObject go)
    {
        if (!go.ActiveSelf) return;
        // Pooled copies: a hook may add components or children while we walk, and a part's objects are switched on
        // one a frame as it streams in.
        var components = Snapshot(go.Components, out int componentCount);
        for (int i = 0; i < componentCount; i++)
        {
            var c = components[i];
            if (_constructionDepth > 0 && _deferredAwake.Contains(c)) continue;
            WakeAndEnable(c);
        }
        ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var children = Snapshot(go.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++) ActivateSubtree(children[i].GameObject);
        ArrayPool<Transform>.Shared.Return(children, clearArray: true);
    }

    internal void DeactivateSubtree(GameObject go)
    {
        var components = Snapshot(go.Components, out int componentCount);
        for (int i = 0; i < componentCount; i++)
        {
            var c = components[i];
            if (c.IsLive) DisableNow(c);
            Routines.StopAllOwnedBy(c);
        }
        ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var children = Snapshot(go.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateSubtree(children[i].GameObject);
        ArrayPool<Transform>.Shared.Return(children, clearArray: true);
    }

    /// <summary>
    /// A copy of a list to walk while the walk may change it, in a pooled array (give it back): destroying an object
    /// every frame, as collecting coins does, then makes no garbage.
    /// </summary>
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private void Call(Component c, string hook, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { ReportHookException(c, hook, e); }
    }

    private static void ReportHookException(Component c, string hook, Exception e) =>
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{hook} on '{c.GameObject?.Name}': {e.Message}\n{e.StackTrace}");

    // ---- destruction -------------------------------------------------------------------------------------

    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its children now: OnDisable, then OnDestroy, deepest last.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) DeactivateSubtree(go);
        CallOnDestroy(go);
        if (go.Transform.Parent != null) go.Transform.Parent.DetachChild(go.Transform);
        else go.Scene.RemoveRoot(go);
        MarkDestroyed(go);
    }

    private void CallOnDestroy(GameObject go)
    {
        var components = Snapshot(go.Components, out int componentCount);
        for (int i = 0; i < componentCount; i++)
        {
            var c = components[i];
            Routines.StopAllOwnedBy(c);
            Timers.CancelAllOwnedBy(c);
            if (c.Awoken && !c.IsDestroyed) Call(c, "OnDestroy", static x => x.OnDestroy());
        }
        ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var children = Snapshot(go.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++) CallOnDestroy(children[i].GameObject);
        ArrayPool<Transform>.Shared.Return(children, clearArray: true);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        // Index loops: a foreach through the read-only views would box their enumerators.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) components[i].IsDestroyed = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive) DisableNow(c);
        Routines.StopAllOwnedBy(c);
        Timers.CancelAllOwnedBy(c);
        if (c.Awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentFromList(c);
    }

    // ---- scenes ------------------------------------------------------------------------------------------

    /// <summary>Adds an empty loaded scene to the world (the scene manager fills it).</summary>
    public Scene CreateScene(string name, string? path = null)
    {
        var scene = new Scene(name, path) { IsLoaded = true };
        _scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"{scene} is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Queues the scene's unloading: its objects are destroyed at the end of this frame.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || _unloadQueue.Contains(scene) || scene == PersistentScene) return;
        _unloadQueue.Add(scene);
    }

    internal bool IsUnloadQueued(Scene scene) => _unloadQueue.Contains(scene);

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsBeingUnloaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled");
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return s;
        return null;
    }

    internal void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        root.ReplaceSceneOfSubtree(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    /// <summary>
    /// The first active object with this name, searching loaded scenes and then the persistent one: first among the
    /// scenes' root objects, then through every object, depth first. The level parts' containers are roots, looked up
    /// by name as parts stream in: they are found without a walk through the thousands of objects of the parts before.
    /// </summary>
    public GameObject? Find(string name)
    {
        // Index loops throughout: a search runs while parts stream in, and an enumerator per object visited would be garbage.
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var scene = SceneAt(s);
            if (scene.IsBeingBuilt || scene.IsBeingUnloaded) continue;
            var roots = scene.RootObjects;
            for (int r = 0; r < roots.Count; r++)
                if (roots[r].Name == name && roots[r].ActiveSelf && !roots[r].IsDestroyed) return roots[r];
        }
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var scene = SceneAt(s);
            if (scene.IsBeingBuilt || scene.IsBeingUnloaded) continue;
            var roots = scene.RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindIn(roots[r], name);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>The loaded scenes in order, then the persistent one (at <c>_scenes.Count</c>).</summary>
    private Scene SceneAt(int index) => index < _scenes.Count ? _scenes[index] : PersistentScene;

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every loaded object (active or not) whose tag matches, scene by scene, depth first.</summary>
    public void FindWithTag(string tag, List<GameObject> results)
    {
        for (int s = 0; s <= _scenes.Count; s++)
        {
            var roots = SceneAt(s).RootObjects;
            for (int r = 0; r < roots.Count; r++) CollectTagged(roots[r], tag, results);
        }
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> results)
    {
        if (go.IsDestroyed) return;
        if (go.Tag == tag) results.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, results);
    }
}

/// <summary>Closes a construction scope: deferred Awake and OnEnable calls run.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly World _world;
    private readonly bool _pushedScene;

    internal ConstructionScope(World world, bool pushedScene)
    {
        _world = world;
        _pushedScene = pushedScene;
    }

    public void Dispose() => _world.EndConstruction(_pushedScene);
}
