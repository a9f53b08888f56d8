using System.Collections;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Level;

/// <summary>
/// Keeps the track endless. The component the run flow and the level parts manager talk to: the
/// <see cref="LevelPartPicker"/> decides which part comes next and whether it is mirrored, the
/// <see cref="LevelPartStreamer"/> loads, joins, activates and unloads the parts. This class only holds them
/// together under the names the rest of the game uses, and stops the streaming when a game ends.
/// </summary>
public sealed class DynamicLevelLoader : Component
{
    public const string LEVEL_NAME = LevelContainers.LEVEL_NAME;
    public const string NEXT_LEVEL_NAME = LevelContainers.NEXT_LEVEL_NAME;
    public const string CURRENT_LEVEL_NAME = LevelContainers.CURRENT_LEVEL_NAME;
    public const string PREV_LEVEL_NAME = LevelContainers.PREV_LEVEL_NAME;
    public const string INACTIVE_LEVEL_NAME = LevelContainers.INACTIVE_LEVEL_NAME;

    public const string TUTORIAL_PART_PREFIX = LevelPartFormat.TutorialPrefix;
    public const string LEVEL_PART_PREFIX = LevelPartFormat.GamePartPrefix;
    public const string DEMO_PART_PREFIX = LevelPartFormat.DemoPartPrefix;

    public static readonly float X_OFFSET_ABSOLUTE = LevelPartStreamer.X_OFFSET_ABSOLUTE;
    public static readonly Vector3 LEVEL_JOIN_OFFSET = LevelPartStreamer.LEVEL_JOIN_OFFSET;
    public static readonly Vector3 MIRRORED_LEVEL_JOIN_OFFSET = LevelPartStreamer.MIRRORED_LEVEL_JOIN_OFFSET;

    // The scene lists and queues belong to the process: they live in the picker and the streamer.
    public static List<string>? allLevelPartScenesAvailable => LevelPartPicker.allLevelPartScenesAvailable;
    public static List<string>? allDemoPartScenesAvailable => LevelPartPicker.allDemoPartScenesAvailable;
    public static string tutorialLevel => LevelPartPicker.tutorialLevel;
    public static Queue<string> levelPartsCurrentlyInGame => LevelPartStreamer.levelPartsCurrentlyInGame;
    public static Queue<string> lastLoadedLevelParts => LevelPartPicker.lastLoadedLevelParts;
    public static Dictionary<string, bool> scenesReadyToAdd => LevelPartPicker.scenesReadyToAdd;
    public static bool isInitialized => LevelPartStreamer.isInitialized;

    private LevelPartStreamer streamer = null!;
    private readonly EventSubscriptions subscriptions = new();

    public LevelMirror levelMirror => streamer.levelMirror;
    public EventManager eventManager => streamer.eventManager;
    public CollectableFactory? collectableFactory => streamer.collectableFactory;

    public Routine? levelLoadRoutine => streamer.levelLoadRoutine;
    public Routine? enableLevelRoutine => streamer.enableLevelRoutine;
    public Routine? postProcessLevelRoutine => streamer.postProcessLevelRoutine;
    public Routine? addCollectablesRoutine => streamer.addCollectablesRoutine;

    /// <summary>When set, decides whether the part being placed is mirrored, instead of the coin toss.</summary>
    internal Func<bool>? mirrorDecision
    {
        get => streamer.mirrorDecision;
        set => streamer.mirrorDecision = value;
    }

    /// <summary>Which part difficulties may come as the run goes on; everything until the tuning file's schedule is set.</summary>
    public DifficultySchedule difficultySchedule = DifficultySchedule.AllowAll;

    /// <summary>Forgets the process-wide lists, as a fresh process would start.</summary>
    internal static void ResetProcessState() => LevelPartStreamer.ResetProcessState();

    protected override void Awake()
    {
        LevelPartStreamer.PrepareCode();
        var services = ServiceLocator.Current!;
        streamer = new LevelPartStreamer(this, services.Get<LevelMirror>(), services.Get<EventManager>(), GetComponent<CollectableFactory>())
        {
            scheduleSource = () => difficultySchedule,
        };
        subscriptions.On(GameEvent.GAME_ENDED, StopAsyncActions);
    }

    protected override void OnEnable()
    {
        if (streamer != null) subscriptions.StartListening(streamer.eventManager);
    }

    protected override void OnDisable()
    {
        if (streamer != null) subscriptions.StopListening(streamer.eventManager);
    }

    protected override void Update() => streamer?.Update();

    // ---- the track's life --------------------------------------------------------------------------------

    public void newGame() => streamer.newGame();

    public void addLevelPart(bool isDemo, bool loadTutorial) => streamer.addLevelPart(isDemo, loadTutorial);

    public void destroyAllLevelParts() => streamer.destroyAllLevelParts();

    public void StopAsyncActions() => streamer.StopAsyncActions();

    public IEnumerator LoadSceneAsync(string sceneName, Action<SceneLoadOperation> callbackOnFinish) =>
        streamer.LoadSceneAsync(sceneName, callbackOnFinish);

    public IEnumerator enableLevelAsync(GameObject? prevLevel, GameObject level, bool skipCollectables, bool skipMirror) =>
        streamer.enableLevelAsync(prevLevel, level, skipCollectables, skipMirror);

    public void placeOnTheJoint(GameObject? prevLevel, GameObject level, bool skipMirror) =>
        streamer.placeOnTheJoint(prevLevel, level, skipMirror);

    public IEnumerator postProcessLevel(GameObject level, bool skipCollectables) =>
        streamer.postProcessLevel(level, skipCollectables);

    public IEnumerator addCollectables(GameObject level) => streamer.addCollectables(level);

    /// <summary>The load in flight, or null.</summary>
    internal SceneLoadOperation? CurrentLoad => streamer.CurrentLoad;

    /// <summary>A part is on its way: from its request through loading and activation until it is announced ready.</summary>
    public bool IsAddingLevelPart => streamer.IsAddingLevelPart;

    // ---- initialisation and choice -----------------------------------------------------------------------

    public void init(bool isDemo) => streamer.init(isDemo);

    public void initLevelPartSceneNames(bool isDemo) => LevelPartPicker.initLevelPartSceneNames(World.SceneManager, isDemo);

    public void handleSceneOpenedInEditor(bool isDemo) => streamer.handleSceneOpenedInEditor(isDemo);

    public string? getRandomLevelPartScene(bool isDemo) => LevelPartPicker.getRandomLevelPartScene(difficultySchedule, streamer.RunSeconds);

    // ---- containers and circuits -------------------------------------------------------------------------

    public Circuit? findFirstCircuit(GameObject? container) => LevelContainers.findFirstCircuit(container);

    public Circuit? findLastCircuit(GameObject? container) => LevelContainers.findLastCircuit(container);

    public Circuit? findCircuit(GameObject? container, bool shouldFindStartCircuit) =>
        LevelContainers.findCircuit(container, shouldFindStartCircuit);

    /// <summary>The first circuit of "Level", or of "CurrentLevel" when there is no "Level".</summary>
    public Circuit? findFirstCircuit() => LevelContainers.findFirstCircuit();

    public GameObject? GetLevelContainer() => LevelPartStreamer.GetLevelContainer();

    public GameObject? GetCurrentLevelContainer() => LevelPartStreamer.GetCurrentLevelContainer();

    public GameObject? GetNextLevelContainer() => LevelPartStreamer.GetNextLevelContainer();

    public Vector3 getNextLevelOffsetRelatedToCurrent(Circuit? currentLevelLastCircuit, Vector3 nextLevelFirstPoint) =>
        LevelPartStreamer.getNextLevelOffsetRelatedToCurrent(currentLevelLastCircuit, nextLevelFirstPoint);

}
