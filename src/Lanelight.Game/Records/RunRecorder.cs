using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;

namespace Lanelight.Game.Records;

/// <summary>
/// Keeps the record of the run under way and writes it when the run ends. A run starts when a game track (not the
/// demo's) is ready, and ends at the next GAME_ENDED: back to the main menu, or a restart. Coins, gems and continues
/// are counted from the bus; the distance is the length of the steps the line follower takes along the circuits
/// (jumps from one circuit to another are not travel), the duration is game time (a pause stops it), and a part is
/// entered whenever the followed circuit belongs to another level part than before.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The file the runs go to; the data folder's when not set before the recorder wakes.</summary>
    public string? historyPath;

    /// <summary>The avatar's line follower; the player controller's when not set.</summary>
    public LineFollower? follower;

    private EventManager? eventManager;
    private Scene? currentPart;
    private Action<EventArg>? _trackReady;
    private Action? _gameEnded;
    private Action? _coin;
    private Action? _gem;
    private Action? _continue;

    private int coins;
    private int gems;
    private float distance;
    private float duration;
    private int parts;
    private int continues;

    private RunHistory? _history;

    /// <summary>The runs so far, read from the file on first need (so the path may be set after the recorder is made).</summary>
    public RunHistory History => _history ??= RunHistory.Load(historyPath);

    /// <summary>
    /// False while a run is watched again: it is measured and announced as any run, but not written to the file or
    /// counted as a best.
    /// </summary>
    public bool writesRuns = true;

    /// <summary>The day of the daily run under way, written on its record; null for an ordinary run.</summary>
    public string? dailyDay;

    /// <summary>A game run is under way.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>World units travelled in the run under way (0 between runs).</summary>
    public float Distance => IsRecording ? distance : 0f;

    /// <summary>The run so far (its end time is now).</summary>
    public RunRecord SoFar => new(DateTime.UtcNow, coins, gems, distance, duration, parts, continues);

    /// <summary>A run was written; true when it is the new best.</summary>
    public event Action<RunRecord, bool>? RunRecorded;

    /// <summary>Tells the time a run ended (tests give a fixed clock).</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    private static int _lineWritingPrepared;

    protected override void Awake()
    {
        // A run's line is first written at its end, in the frame the player left the run: the first line's costs
        // (the JSON writer's encoder, the time's format) are paid here, once a process.
        if (Interlocked.Exchange(ref _lineWritingPrepared, 1) == 0) _ = SoFar.ToJsonLine();
        eventManager = ServiceLocator.Current?.IsRegistered<EventManager>() == true ? ServiceLocator.Current.Get<EventManager>() : null;
        if (eventManager == null) Log.Error($"{nameof(RunRecorder)} on '{Name}': no {nameof(EventManager)}; runs are not recorded");
        _trackReady = OnTrackReady;
        _gameEnded = OnGameEnded;
        _coin = () => { if (IsRecording) coins++; };
        _gem = () => { if (IsRecording) gems++; };
        _continue = () => { if (IsRecording) continues++; };
    }

    protected override void OnEnable()
    {
        if (eventManager == null) return;
        eventManager.StartListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);
        eventManager.StartListening(GameEvent.GAME_ENDED, _gameEnded!);
        eventManager.StartListening(GameEvent.COIN_COLLECTED, _coin!);
        eventManager.StartListening(GameEvent.GEM_COLLECTED, _gem!);
        eventManager.StartListening(GameEvent.RESPAWN, _continue!);
    }

    protected override void OnDisable()
    {
        if (eventManager == null) return;
        eventManager.StopListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);
        eventManager.StopListening(GameEvent.GAME_ENDED, _gameEnded!);
        eventManager.StopListening(GameEvent.COIN_COLLECTED, _coin!);
        eventManager.StopListening(GameEvent.GEM_COLLECTED, _gem!);
        eventManager.StopListening(GameEvent.RESPAWN, _continue!);
    }

    private void OnTrackReady(EventArg isDemo)
    {
        // A second ready signal within a run (none is expected) must not wipe the run's counts.
        if (isDemo.Bool || IsRecording) return;
        coins = gems = parts = continues = 0;
        distance = duration = 0f;
        currentPart = null;
        follower ??= FindFollower();
        IsRecording = true;
    }

    private void OnGameEnded()
    {
        if (!IsRecording) return;
        IsRecording = false;
        var run = new RunRecord(clock(), coins, gems, distance, duration, parts, continues) { Daily = dailyDay };
        dailyDay = null;
        if (!writesRuns)
        {
            Log.Info($"Run watched: {run.ToJsonLine()}");
            RunRecorded?.Invoke(run, false);
            return;
        }
        bool best = History.Add(run);
        Log.Info($"Run recorded: {run.ToJsonLine()}{(best ? " (a new best)" : "")}");
        RunRecorded?.Invoke(run, best);
    }

    protected override void LateUpdate()
    {
        if (!IsRecording) return;
        duration += Time.DeltaTime;
        if (follower == null) return;
        if (follower.LastStepFrame == Time.FrameCount)
        {
            var from = follower.LastStepFrom;
            var to = follower.LastStepTo;
            distance += Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        }
        var circuit = follower.circuit;
        var part = circuit == null || circuit.GameObject.IsDestroyed ? null : circuit.GameObject.Scene;
        if (part != null && part != currentPart)
        {
            currentPart = part;
            parts++;
        }
    }

    private static LineFollower? FindFollower()
    {
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<PlayerController>()) return null;
        return services.Get<PlayerController>().PlayerInstance?.GetLineFollower();
    }
}
