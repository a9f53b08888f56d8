using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.Replays;
using Lanelight.Game.Settings;
using Lanelight.Game.Track;

namespace Lanelight.Game.Missions;

/// <summary>
/// Keeps the player's missions: it listens to the bus during game runs (coins, gems, shields, boosts, magnets, parts
/// finished, moves, continues), follows the avatar for the inversion circuits it passes and the distance it makes
/// without a move to the left, and when the run's record is written adds the run to the missions. A completed
/// mission pays its reward into the wallet, which is saved as any wallet change, and is replaced by a new one.
/// Progress lives in "missions.json" in the data folder, beside the save file but never in it. A run watched again
/// counts for nothing.
/// </summary>
public sealed class MissionTracker : Component, IGameService
{
    public const string FileName = "missions.json";
    private const long MaxFileBytes = 256 * 1024;

    /// <summary>The catalog and the file; the content's and the data folder's when not set before the tracker wakes.</summary>
    public MissionCatalog? catalog;
    public string? progressPath;
    public RunRecorder? recorder;

    private EventManager? _events;
    private GuardedDataFile _file = null!;
    private readonly EventSubscriptions _subscriptions = new();
    private RunTally _run = new();
    private bool _counting;
    private RememberedCircuit _lastCircuit;
    private float _distanceAtLastLeft;

    public MissionBook Book { get; private set; } = new();
    public MissionCatalog Catalog => catalog!;

    /// <summary>The missions the last run completed (empty when none), for the celebration.</summary>
    public IReadOnlyList<CompletedMission> LastCompleted { get; private set; } = [];

    /// <summary>The missions changed: a run was added to them.</summary>
    public event Action? MissionsChanged;

    public static MissionTracker? Find() =>
        ServiceLocator.Current?.IsRegistered<MissionTracker>() == true ? ServiceLocator.Current.Get<MissionTracker>() : null;

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _events = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        if (services != null && !services.IsRegistered<MissionTracker>()) services.Register(this);
        catalog ??= MissionCatalog.Load();
        _file = new GuardedDataFile(progressPath ?? Path.Combine(Platform.PersistentDataPath, FileName), MaxFileBytes, "missions");
        Book = LoadBook();
        Book.Fill(Catalog);
        recorder ??= GetComponent<RunRecorder>();
        if (recorder != null) recorder.RunRecorded += OnRunRecorded;
        _subscriptions
            .On(GameEvent.LEVEL_POST_INIT_READY, OnTrackReady)
            .On(GameEvent.COIN_COLLECTED, () => { if (_counting) _run.Coins++; })
            .On(GameEvent.GEM_COLLECTED, () => { if (_counting) _run.Gems++; })
            .On(GameEvent.SHIELD_ACTIVATED, () => { if (_counting) _run.Shields++; })
            .On(GameEvent.BOOST, () => { if (_counting) _run.Boosts++; })
            .On(GameEvent.ACTIVATE_MAGNET, () => { if (_counting) _run.Magnets++; })
            .On(GameEvent.LEVEL_PART_LAST_CIRCUIT, _ => { if (_counting) _run.Parts++; })
            .On(GameEvent.RESPAWN, () => { if (_counting) _run.Continues++; })
            .On(GameEvent.IN_GAME_INPUT, OnInput);
    }

    protected override void OnEnable()
    {
        if (_events != null) _subscriptions.StartListening(_events);
    }

    protected override void OnDisable()
    {
        if (_events != null) _subscriptions.StopListening(_events);
    }

    protected override void OnDestroy()
    {
        if (recorder != null) recorder.RunRecorded -= OnRunRecorded;
    }

    private MissionBook LoadBook()
    {
        // Progress still being written belongs in what is read.
        Shared.BackgroundWrites.Shared.WaitForWrites(Timeout.InfiniteTimeSpan);
        var bytes = _file.Read(out string? failure);
        if (failure != null)
        {
            Log.Warning($"Failed to Load: {failure}; the missions start afresh");
            return new MissionBook();
        }
        if (bytes == null) return new MissionBook();
        var book = MissionBook.Parse(bytes, out string? problem);
        if (book != null) return book;
        Log.Warning($"{_file.FilePath}: {problem}; the missions start afresh and the file is kept aside");
        _file.MarkUnreadable();
        return new MissionBook();
    }

    private static bool Watching => ReplayDirector.Find()?.IsPlaying == true;

    private void OnTrackReady(EventArg isDemo)
    {
        _counting = !isDemo.Bool && !Watching;
        _run = new RunTally();
        _lastCircuit = default;
        _distanceAtLastLeft = 0f;
    }

    private void OnInput(EventArg code)
    {
        if (!_counting) return;
        string? move = code.Text;
        if (move != PlayerController.LEFT && move != PlayerController.RIGHT) return;
        _run.Moves++;
        if (move == PlayerController.LEFT) _distanceAtLastLeft = recorder?.Distance ?? 0f;
    }

    protected override void LateUpdate()
    {
        if (!_counting || recorder == null || !recorder.IsRecording) return;
        float withoutLeft = recorder.Distance - _distanceAtLastLeft;
        if (withoutLeft > _run.DistanceWithoutLeft) _run.DistanceWithoutLeft = withoutLeft;
        var circuit = FollowedCircuit();
        if (circuit == _lastCircuit.Circuit) return;
        _lastCircuit = new RememberedCircuit(circuit);
        if (circuit != null && circuit.GameObject.Tag == CircuitTags.InversionCircuit) _run.Inversions++;
    }

    private static Circuit? FollowedCircuit()
    {
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<PlayerController>()) return null;
        var circuit = services.Get<PlayerController>().PlayerInstance?.GetLineFollower()?.circuit;
        return circuit == null || circuit.GameObject.IsDestroyed ? null : circuit;
    }

    private void OnRunRecorded(RunRecord run, bool isBest)
    {
        if (!_counting) return;
        _counting = false;
        _run.Distance = run.Distance;
        _run.Seconds = run.Duration;
        _run.IsDaily = run.Daily != null;
        LastCompleted = Book.Apply(_run, Catalog);
        foreach (var done in LastCompleted)
        {
            bool paid = done.Definition.Reward == MissionReward.gems
                ? GlobalGameData.IncrementGems(done.Amount)
                : GlobalGameData.IncrementCoins(done.Amount);
            Log.Info($"Mission done: {done.Definition.Describe(done.Level)} (+{done.Amount} {done.Definition.Reward}{(paid ? "" : ", the wallet is full")})");
        }
        if (LastCompleted.Count > 0) GlobalGameData.SaveAsync();
        Save();
        MissionsChanged?.Invoke();
    }

    /// <summary>The book as it is now, written off the game thread (<see cref="Shared.BackgroundWrites"/>).</summary>
    private void Save()
    {
        byte[] bytes = Book.ToBytes();
        var file = _file;
        Shared.BackgroundWrites.Shared.Queue(() =>
        {
            try
            {
                file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Failed to Save: {file.FilePath}: {e.Message}; the missions' progress is kept until the game closes");
            }
        });
    }
}
