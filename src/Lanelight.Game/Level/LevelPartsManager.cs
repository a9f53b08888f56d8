using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Level;

/// <summary>
/// Decides when the track grows and when it is rebuilt: one more part each time the avatar enters a new last
/// circuit of a part; a fresh two-part track for a new game or the main-menu demo, announced with
/// LEVEL_INIT_READY. Remembers whether the track is the demo.
/// </summary>
public sealed class LevelPartsManager : Component
{
    public DynamicLevelLoader? dynamicLevelLoader;
    public EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();

    /// <summary>The last-circuit object that last asked for a part, as decimal text; kept across rebuilds.</summary>
    public string? levelPartLastCircuitGOId;

    public int partsAddedDuringRecreate;
    public bool isDemo = true;
    public bool isRecreateInProgress;

    public bool IsDemo => isDemo;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        subscriptions
            .On(GameEvent.LEVEL_PART_LAST_CIRCUIT, onLastLevelPartCircuitReached)
            .On(GameEvent.NEXT_LEVEL_PART_READY, nextLevelPartReady);
        dynamicLevelLoader ??= GetComponent<DynamicLevelLoader>();
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    /// <summary>A game run's track; the tutorial part first when <paramref name="showTutorial"/>.</summary>
    public void newGame(bool showTutorial)
    {
        isDemo = false;
        RecreateLevelParts(showTutorial);
    }

    /// <summary>The main-menu demo's track.</summary>
    public void demoMode()
    {
        isDemo = true;
        RecreateLevelParts(false);
    }

    /// <summary>Destroys the track and starts a new one; LEVEL_INIT_READY follows once two parts are in place.</summary>
    public void RecreateLevelParts(bool showTutorial)
    {
        // Decided before anything is destroyed: with no track at all (a part opened at start) the tutorial waits.
        bool loadTutorial = showTutorial && partsAddedDuringRecreate == 0 && !isGameStartedFromLevelPartEditor();
        isRecreateInProgress = true;
        dynamicLevelLoader!.destroyAllLevelParts();
        // The first part of this rebuild; one that replaced a rebuild still under way counts afresh, as the
        // parts of that one are gone.
        partsAddedDuringRecreate = 1;
        dynamicLevelLoader.addLevelPart(isDemo, loadTutorial);
    }

    /// <summary>The avatar entered the last circuit of a part: one more part, once per circuit.</summary>
    public void onLastLevelPartCircuitReached(EventArg lastCircuitGOId)
    {
        string id = lastCircuitGOId.Text;
        if (levelPartLastCircuitGOId != null && levelPartLastCircuitGOId == id) return;
        levelPartLastCircuitGOId = id;
        dynamicLevelLoader!.addLevelPart(isDemo, false);
    }

    public void nextLevelPartReady()
    {
        if (!isRecreateInProgress) return;
        if (partsAddedDuringRecreate == 2)
        {
            recreateFinished();
        }
        else if (partsAddedDuringRecreate == 1)
        {
            partsAddedDuringRecreate = 2;
            if (isGameStartedFromLevelPartEditor())
            {
                dynamicLevelLoader!.addLevelPart(isDemo, false);
                return;
            }
            recreateFinished();
        }
    }

    /// <summary>True when there is no "CurrentLevel": only one part, or none, is in place.</summary>
    public bool isGameStartedFromLevelPartEditor() => dynamicLevelLoader!.GetCurrentLevelContainer() == null;

    public void recreateFinished()
    {
        partsAddedDuringRecreate = 0;
        isRecreateInProgress = false;
        eventManager?.TriggerEvent(GameEvent.LEVEL_INIT_READY);
    }
}
