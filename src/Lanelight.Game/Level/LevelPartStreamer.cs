using System.Collections;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Level;

/// <summary>
/// Moves level parts through their life: loads the part the <see cref="LevelPartPicker"/> chose next to the
/// others, joins its first circuit onto the last circuit of the part before, mirrors it on the picker's coin toss,
/// activates it one child per frame, has collectables placed on it a few a frame and announces it with
/// NEXT_LEVEL_PART_READY. At most four parts are loaded; the oldest is unloaded after the fourth arrives.
/// The newest part's container is "NextLevel", the one before "CurrentLevel", older ones "PrevLevel".
/// Its routines run on the component that owns it.
/// </summary>
public sealed class LevelPartStreamer
{
    /// <summary>Parts kept loaded before the oldest is unloaded.</summary>
    private const int MaxPartsRecorded = 3;
    private const int MaxFailedLoadsInARow = 8;

    public static readonly float X_OFFSET_ABSOLUTE = 1.0f;
    public static readonly Vector3 LEVEL_JOIN_OFFSET = new(X_OFFSET_ABSOLUTE, -5.0f, 0.0f);
    public static readonly Vector3 MIRRORED_LEVEL_JOIN_OFFSET = new(-X_OFFSET_ABSOLUTE, -5.0f, 0.0f);

    /// <summary>The scene names of the parts loaded, oldest first; it belongs to the process, not to one streamer.</summary>
    public static Queue<string> levelPartsCurrentlyInGame = new();
    public static bool isInitialized;

    private readonly Component host;
    public readonly LevelMirror levelMirror;
    public readonly EventManager eventManager;
    public readonly CollectableFactory? collectableFactory;

    public Routine? levelLoadRoutine;
    public Routine? enableLevelRoutine;
    public Routine? postProcessLevelRoutine;
    public Routine? addCollectablesRoutine;

    // A part is in flight from its request until it is ready; requests made meanwhile wait their turn, because a
    // part can only be joined once the part before it has its final place.
    private bool additionInFlight;
    private int pendingAdditions;
    private bool pendingIsDemo;

    // Loads whose routine was stopped: their scene is unloaded as soon as it has been built.
    private readonly List<SceneLoadOperation> abandonedLoads = [];
    private SceneLoadOperation? currentLoad;
    private readonly List<Circuit> circuitsBeingLaid = [];
    private readonly List<CollectableSegment> segmentsBeingLaid = [];

    /// <summary>When set, decides whether the part being placed is mirrored, instead of the coin toss.</summary>
    internal Func<bool>? mirrorDecision;

    /// <summary>Which part difficulties may come as the run goes on (from the tuning file); everything when unset.</summary>
    public Func<DifficultySchedule>? scheduleSource;

    /// <summary>Game time when the track was started afresh: the run's progress is counted from it.</summary>
    private float trackStartTime;

    /// <summary>Seconds of game time since the track was started afresh.</summary>
    public float RunSeconds => World.Time.Time - trackStartTime;

    public LevelPartStreamer(Component host, LevelMirror levelMirror, EventManager eventManager, CollectableFactory? collectableFactory)
    {
        this.host = host;
        this.levelMirror = levelMirror;
        this.eventManager = eventManager;
        this.collectableFactory = collectableFactory;
    }

    private World World => host.World;

    /// <summary>Forgets the process-wide queue and lists, as a fresh process would start.</summary>
    internal static void ResetProcessState()
    {
        levelPartsCurrentlyInGame = new Queue<string>();
        isInitialized = false;
        LevelPartPicker.ResetProcessState();
    }

    private static int _streamingCodePrepared;

    /// <summary>The first part mirrored can come a few parts in, on the coin toss: its code is compiled now, not then.</summary>
    public static void PrepareCode()
    {
        if (Interlocked.Exchange(ref _streamingCodePrepared, 1) != 0) return;
        FirstCallPreparation.PrepareAll(typeof(LevelMirror));
        FirstCallPreparation.PrepareAll(typeof(LevelContainers));
        FirstCallPreparation.PrepareAll(typeof(Circuit));
        FirstCallPreparation.PrepareAll(typeof(CircuitVertexPath));
        FirstCallPreparation.PrepareAll(typeof(VertexPath));
        FirstCallPreparation.Prepare(typeof(List<Vector3>), "set_Item");
        FirstCallPreparation.PrepareAll(typeof(EventArg));
    }

    /// <summary>Unloads the scenes of stopped loads once they have been built; runs every frame.</summary>
    public void Update()
    {
        if (abandonedLoads.Count == 0) return;
        for (int i = abandonedLoads.Count - 1; i >= 0; i--)
        {
            var load = abandonedLoads[i];
            if (!load.IsDone) continue;
            abandonedLoads.RemoveAt(i);
            if (load.Scene != null && load.Scene.IsLoaded) World.SceneManager.UnloadSceneAsync(load.Scene);
        }
    }

    // ---- the track's life --------------------------------------------------------------------------------

    /// <summary>The next addition re-reads the scene list and starts the queues afresh.</summary>
    public void newGame() => isInitialized = false;

    /// <summary>Appends one part to the track: the tutorial part when asked, else a random part of the kind.</summary>
    public void addLevelPart(bool isDemo, bool loadTutorial)
    {
        if (additionInFlight)
        {
            // Only ordinary parts are ever asked for while another is on its way.
            pendingAdditions++;
            pendingIsDemo = isDemo;
            return;
        }
        if (!isInitialized) init(isDemo);

        string? scene = loadTutorial ? LevelPartPicker.TutorialOrRandom() : PickPart();
        if (scene == null)
        {
            Log.Error($"No level part to add: the scene list has no {(isDemo ? "demo" : "game")} parts");
            return;
        }
        levelPartsCurrentlyInGame.Enqueue(scene);

        var currentLevel = GetNextLevelContainer();
        var oldCurrentLevel = GetCurrentLevelContainer();
        Circuit? currentLevelLastCircuit = null;
        if (currentLevel != null)
        {
            currentLevel.Name = LevelContainers.CURRENT_LEVEL_NAME;
            currentLevelLastCircuit = LevelContainers.findLastCircuit(currentLevel);
        }
        if (oldCurrentLevel != null) oldCurrentLevel.Name = LevelContainers.PREV_LEVEL_NAME;

        additionInFlight = true;
        StartLoad(new PartRequest(scene, isDemo, loadTutorial, currentLevel, currentLevelLastCircuit));
    }

    /// <summary>What one addition needs from its request to its completion.</summary>
    private readonly record struct PartRequest(string Scene, bool IsDemo, bool LoadTutorial, GameObject? CurrentLevel, Circuit? CurrentLevelLastCircuit)
    {
        public int FailedAttempts { get; init; }
    }

    // The request being loaded, and the one callback that hands it on: parts are added one at a time (a new track
    // stops the load in flight first), so asking for the next part makes no request object and no closure.
    private PartRequest loading;
    private Action<SceneLoadOperation>? onPartLoaded;

    private void StartLoad(PartRequest request)
    {
        loading = request;
        levelLoadRoutine = host.StartCoroutine(LoadSceneAsync(request.Scene, onPartLoaded ??= load => OnPartLoaded(loading, load)));
    }

    /// <summary>Loads the scene next to those loaded; polls the load this frame and then once per frame.</summary>
    public IEnumerator LoadSceneAsync(string sceneName, Action<SceneLoadOperation> callbackOnFinish)
    {
        var load = World.SceneManager.LoadSceneAsync(sceneName);
        currentLoad = load;
        try
        {
            while (!load.IsDone) yield return null;
        }
        finally
        {
            // Stopped before the scene was built: it must not linger as a stray "Level" once it is.
            if (!load.IsDone) abandonedLoads.Add(load);
            currentLoad = null;
        }
        callbackOnFinish(load);
    }

    private void OnPartLoaded(PartRequest request, SceneLoadOperation load)
    {
        var level = load.Scene == null ? null : FindLevelContainer(load.Scene);
        if (level == null)
        {
            RetryAfterFailedLoad(request, load);
            return;
        }

        level.Name = LevelContainers.NEXT_LEVEL_NAME;
        var first = LevelContainers.findFirstCircuit(level);
        if (first == null)
            Log.Error($"Level part '{request.Scene}' has no circuit flagged {LevelPartFormat.IsLevelPartStart}; it is not joined to the track");
        if (request.CurrentLevelLastCircuit != null && first != null)
            request.CurrentLevelLastCircuit.nextCircuit = first;
        if (first != null)
            level.Transform.Position += getNextLevelOffsetRelatedToCurrent(request.CurrentLevelLastCircuit, first.path.GetWorldPoint(0));

        if (levelPartsCurrentlyInGame.Count > MaxPartsRecorded)
            World.SceneManager.UnloadSceneAsync(levelPartsCurrentlyInGame.Dequeue());

        bool skipCollectables = request.IsDemo || request.LoadTutorial;
        bool skipMirror = request.LoadTutorial;
        enableLevelRoutine = host.StartCoroutine(enableLevelAsync(request.CurrentLevel, level, skipCollectables, skipMirror));
    }

    /// <summary>A part that could not be loaded (the scene manager has said why) is left out; another is tried.</summary>
    private void RetryAfterFailedLoad(PartRequest request, SceneLoadOperation load)
    {
        RemoveNewest(levelPartsCurrentlyInGame, request.Scene);
        if (load.Scene != null)
        {
            Log.Error($"Level part '{request.Scene}' has no \"{LevelContainers.LEVEL_NAME}\" container; it is left out");
            World.SceneManager.UnloadSceneAsync(load.Scene);
        }
        LevelPartPicker.ForgetScene(request.Scene);

        string? other = PickPart();
        if (other == null || request.FailedAttempts >= MaxFailedLoadsInARow)
        {
            Log.Error("No level part could be loaded; the track ends here");
            additionInFlight = false;
            pendingAdditions = 0;
            return;
        }
        Log.Warning($"Loading level part '{other}' instead of '{request.Scene}'");
        levelPartsCurrentlyInGame.Enqueue(other);
        StartLoad(request with { Scene = other, LoadTutorial = false, FailedAttempts = request.FailedAttempts + 1 });
    }

    private static GameObject? FindLevelContainer(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name == LevelContainers.LEVEL_NAME && !roots[i].IsDestroyed) return roots[i];
        return null;
    }

    /// <summary>
    /// Shifts the part onto the joint and mirrors it, activates its children one per frame, then post-processes it.
    /// The part is placed while its children are still off: each collider is made where it stays, and no frame moves
    /// a whole part's colliders. A mirrored part has each circuit mirrored just before it is switched on (its first at
    /// once, for the joint), and the circuits of each child are gathered as it is switched on (see
    /// <see cref="LevelPartCircuits"/>): nothing walks the whole part in one frame.
    /// </summary>
    public IEnumerator enableLevelAsync(GameObject? prevLevel, GameObject level, bool skipCollectables, bool skipMirror)
    {
        var mirrorLeft = PlaceOnTheJoint(prevLevel, level, skipMirror);
        var gathered = level.GetComponent<LevelPartCircuits>() ?? level.AddComponent<LevelPartCircuits>();
        gathered.StartGathering();
        for (int i = 0; !level.IsDestroyed && i < level.Transform.ChildCount; i++)
        {
            var child = level.Transform.GetChild(i).GameObject;
            if (mirrorLeft is { } left) left.Reflect(levelMirror, child);
            child.SetActive(true);
            gathered.Gather(child);
            yield return null;
        }
        if (level.IsDestroyed) yield break;
        gathered.FinishGathering();
        postProcessLevelRoutine = host.StartCoroutine(postProcessLevel(level, skipCollectables));
        yield return postProcessLevelRoutine;
    }

    /// <summary>
    /// Shifts the part by the join offset (mirrored half of the time) and sets the switch points of the previous
    /// part's last circuit onto the new first point.
    /// </summary>
    public void placeOnTheJoint(GameObject? prevLevel, GameObject level, bool skipMirror)
    {
        if (PlaceOnTheJoint(prevLevel, level, skipMirror) is not { } left) return;
        var children = level.Transform.Children;
        for (int i = 0; i < children.Count; i++) left.Reflect(levelMirror, children[i].GameObject);
    }

    /// <summary>
    /// As <see cref="placeOnTheJoint"/>, but of a mirrored part only the first circuit is mirrored; what is returned
    /// mirrors the others.
    /// </summary>
    private MirrorLeft? PlaceOnTheJoint(GameObject? prevLevel, GameObject level, bool skipMirror)
    {
        var first = LevelContainers.findFirstCircuit(level);
        var last = prevLevel == null || prevLevel.IsDestroyed ? null : LevelContainers.findLastCircuit(prevLevel);
        if (first == null) return null;
        float x0 = first.path.GetWorldPoint(0).X;
        bool mirror = !skipMirror && LevelPartPicker.ChooseMirror(mirrorDecision);
        level.Transform.Position += mirror ? MIRRORED_LEVEL_JOIN_OFFSET : LEVEL_JOIN_OFFSET;
        MirrorLeft? left = null;
        if (mirror && LevelMirror.TryGetAxis(level, out var a, out var b))
        {
            levelMirror.reflectCircuit(first, a, b);
            left = new MirrorLeft(a, b, first);
        }

        var p = first.path.GetWorldPoint(0);
        if (last != null)
        {
            last.SwitchStartPoint = new Vector2(x0, p.Y);
            last.SwitchEndPoint = new Vector2(p.X, p.Y);
        }
        return left;
    }

    /// <summary>The mirroring of a part still to be done: its circuits but the first, across the axis through A and B.</summary>
    private readonly record struct MirrorLeft(Vector3 A, Vector3 B, Circuit Done)
    {
        /// <summary>Mirrors the circuit on one of the part's children, unless it is the one already mirrored.</summary>
        public void Reflect(LevelMirror mirror, GameObject child)
        {
            var circuit = child.GetComponent<Circuit>();
            if (circuit != null && circuit != Done) mirror.reflectCircuit(circuit, A, B);
        }
    }

    /// <summary>Places collectables on the part, then announces it.</summary>
    public IEnumerator postProcessLevel(GameObject level, bool skipCollectables)
    {
        if (!skipCollectables && collectableFactory != null)
        {
            addCollectablesRoutine = host.StartCoroutine(addCollectables(level));
            yield return addCollectablesRoutine;
        }
        PartReady();
    }

    private void PartReady()
    {
        // The part's colliders (moved, mirrored, with the collectables just placed) take their place now, while the
        // part still counts as on its way, not at the first physics step after it is announced.
        World.Physics.SyncTransforms();
        additionInFlight = false;
        eventManager.TriggerEvent(GameEvent.NEXT_LEVEL_PART_READY);
        // A listener may have asked for the next part already; otherwise serve a request that waited.
        if (!additionInFlight && pendingAdditions > 0)
        {
            pendingAdditions--;
            addLevelPart(pendingIsDemo, false);
        }
    }

    /// <summary>Most collectables placed in one frame: a circuit with more gets the rest in the frames after.</summary>
    public const int CollectablesPerFrame = 4;

    /// <summary>
    /// Has collectables placed on the part's active circuits, one circuit per frame, and no more than
    /// <see cref="CollectablesPerFrame"/> in any frame.
    /// </summary>
    public IEnumerator addCollectables(GameObject level)
    {
        // Lists kept from part to part: parts are post-processed one at a time, and stopping one clears them.
        var circuits = circuitsBeingLaid;
        circuits.Clear();
        LevelPartCircuits.Collect(level, circuits);
        var factory = collectableFactory!;
        try
        {
            for (int c = 0; c < circuits.Count; c++)
            {
                var circuit = circuits[c];
                if (circuit.IsDestroyed || !circuit.canHaveCollectable()) continue;
                var path = circuit.circuitPath;
                if (path == null) continue;
                path.transform = circuit.Transform;
                factory.getSuitableSegments(circuit, segmentsBeingLaid);
                int total = CollectableFactory.CountOf(segmentsBeingLaid);
                int placed = 0;
                var cursor = new CollectableFactory.LayingCursor();
                while (factory.layNextCollectable(segmentsBeingLaid, circuit, ref cursor))
                {
                    if (++placed % CollectablesPerFrame != 0 || placed == total) continue;
                    yield return null;
                    if (circuit.IsDestroyed) yield break;
                }
                yield return null;
            }
        }
        finally
        {
            circuits.Clear();
            segmentsBeingLaid.Clear();
        }
    }

    /// <summary>
    /// Removes every part. The containers are renamed first: they go only at the end of the frame. Their circuits, dots
    /// and collectables go to their pools as those of a part unloaded behind the avatar do, so the new track is built
    /// from them; a part in no scene being unloaded (one opened as the active scene) is destroyed.
    /// </summary>
    public void destroyAllLevelParts()
    {
        // Anything still on its way belongs to the old track.
        StopAsyncActions();

        var current = GetCurrentLevelContainer();
        var prev = GameObject.Find(LevelContainers.PREV_LEVEL_NAME);
        var next = GetNextLevelContainer();
        if (current != null) current.Name = LevelContainers.INACTIVE_LEVEL_NAME;
        if (prev != null) prev.Name = LevelContainers.INACTIVE_LEVEL_NAME;
        if (next != null) next.Name = LevelContainers.INACTIVE_LEVEL_NAME;

        var scenes = World.SceneManager.LoadedScenes;
        var active = World.SceneManager.ActiveScene;
        for (int i = scenes.Count - 1; i >= 0; i--)
            if (scenes[i] != active) World.SceneManager.UnloadSceneAsync(scenes[i]);
        DestroyUnlessUnloaded(prev);
        DestroyUnlessUnloaded(current);
        DestroyUnlessUnloaded(next);
        // The new track is built where the old one may still lie: nothing of it may linger past this frame.
        World.SceneManager.FinishUnloadsThisFrame();
    }

    /// <summary>A container whose scene is being unloaded goes with it, its objects offered to the pools; one destroyed is not.</summary>
    private void DestroyUnlessUnloaded(GameObject? container)
    {
        if (container != null && !World.SceneManager.IsUnloading(container.Scene)) GameObject.Destroy(container);
    }

    /// <summary>Stops the loading, enabling, post-processing and collectable routines in flight.</summary>
    public void StopAsyncActions()
    {
        host.StopCoroutine(levelLoadRoutine);
        host.StopCoroutine(enableLevelRoutine);
        host.StopCoroutine(postProcessLevelRoutine);
        host.StopCoroutine(addCollectablesRoutine);
        additionInFlight = false;
        pendingAdditions = 0;
    }

    /// <summary>The load in flight, or null.</summary>
    internal SceneLoadOperation? CurrentLoad => currentLoad;

    /// <summary>A part is on its way: from its request through loading and activation until it is announced ready.</summary>
    public bool IsAddingLevelPart => additionInFlight;

    // ---- initialisation ----------------------------------------------------------------------------------

    /// <summary>Re-reads the scene list and starts the queues afresh; the first addition after <see cref="newGame"/> runs it.</summary>
    public void init(bool isDemo)
    {
        isInitialized = true;
        trackStartTime = World.Time.Time;
        levelPartsCurrentlyInGame = new Queue<string>();
        LevelPartPicker.StartAfresh();

        // A part that was open when the game started becomes the track's first part.
        var openedPart = GetLevelContainer();
        if (openedPart != null) openedPart.Name = LevelContainers.NEXT_LEVEL_NAME;

        bool firstTime = LevelPartPicker.allLevelPartScenesAvailable == null;
        LevelPartPicker.initLevelPartSceneNames(World.SceneManager, isDemo);
        if (firstTime)
        {
            Log.Info("Scene parts prepared:  " + LevelPartPicker.allLevelPartScenesAvailable!.Count + "(demo parts - " +
                     LevelPartPicker.allDemoPartScenesAvailable!.Count + "). Tutorial: " + LevelPartPicker.tutorialLevel +
                     "Should be more? Check 'Scenes in build' setting");
        }
        if (openedPart != null) handleSceneOpenedInEditor(isDemo);
    }

    /// <summary>A level part open as the active scene when the game started counts as the first part loaded.</summary>
    public void handleSceneOpenedInEditor(bool isDemo)
    {
        string name = World.SceneManager.ActiveScene.Name;
        if (!LevelPartPicker.IsPartOfKind(name, isDemo)) return;
        levelPartsCurrentlyInGame.Enqueue(name);
        LevelPartPicker.RememberChosen(name);
    }

    private string? PickPart() => LevelPartPicker.getRandomLevelPartScene(scheduleSource?.Invoke(), RunSeconds);

    private static void RemoveNewest(Queue<string> queue, string name)
    {
        var items = queue.ToArray();
        int at = Array.LastIndexOf(items, name);
        if (at < 0) return;
        queue.Clear();
        for (int i = 0; i < items.Length; i++)
            if (i != at) queue.Enqueue(items[i]);
    }

    // ---- containers --------------------------------------------------------------------------------------

    public static GameObject? GetLevelContainer() => GameObject.Find(LevelContainers.LEVEL_NAME);

    public static GameObject? GetCurrentLevelContainer() => GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME);

    public static GameObject? GetNextLevelContainer() => GameObject.Find(LevelContainers.NEXT_LEVEL_NAME);

    /// <summary>What moves the next part's first point onto the end of the current part's last circuit.</summary>
    public static Vector3 getNextLevelOffsetRelatedToCurrent(Circuit? currentLevelLastCircuit, Vector3 nextLevelFirstPoint)
    {
        if (currentLevelLastCircuit == null) return Vector3.Zero;
        var path = currentLevelLastCircuit.path;
        if (path.NumPoints == 0) return Vector3.Zero;
        return path.GetWorldPoint(path.NumPoints - 1) - nextLevelFirstPoint;
    }
}
