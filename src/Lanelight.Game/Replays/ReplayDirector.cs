using Lanelight.Engine;
using Lanelight.Game.Input;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.UI;

namespace Lanelight.Game.Replays;

/// <summary>How a replay played: the run it gave, and whether that is the run that was recorded.</summary>
public sealed record ReplayResult(ReplayFile Replay, RunRecord Run, bool Matches, string? Divergence);

/// <summary>
/// Records every game run and plays recorded runs back.
///
/// Recording: when a run is about to be built it gets a seed of its own (the daily run's, or one drawn from the
/// game's generator), and the director notes what the run begins with: the wallet, key bindings, screen size and
/// clocks. From then on every input the host gives and every frame's time go onto a tape, and every second a
/// checkpoint of the avatar. When the run's record is written, the tape becomes a replay file.
///
/// Playback: the director starts a run the way the recorded one started, and as it is built puts back what the
/// recording began with (the wallet is lent for the run and saves are held, so the player's own wallet is never
/// touched), then plays the tape in place of the host's input. The level parts are built on the frame after they
/// were asked for whatever the disk, so the run is the same frame for frame. At the run's end the player's wallet
/// and keys come back and the run is compared with the recorded one.
/// </summary>
public sealed class ReplayDirector : Component, IGameService
{
    /// <summary>Frames of the run between two checkpoints.</summary>
    public const int CheckpointEvery = 60;

    /// <summary>The replays' folder; the data folder's when not set before the director wakes.</summary>
    public ReplayLibrary? library;

    public RunRecorder? recorder;

    private EventManager? _events;
    private GameManager? _gameManager;
    private Action? _onNewGameEvent;
    private Action? _onRestartEvent;
    private Action<EventArg>? _onTrackReady;
    private Action? _onNewGameStarting;
    private ReplayStart _nextStart;

    // Recording.
    private RunTape? _tape;
    private ReplayFile? _startState;
    // A run's checkpoints are kept for its whole length (the replay checks them all), so the list must grow with
    // the run. Room for an hour at 60 frames a second (56 KB), kept from run to run, so a run of up to an hour never
    // grows it mid-run; a longer one doubles it once an hour.
    private readonly List<ReplayCheckpoint> _checkpoints = new(CheckpointsPerHour);

    private const int CheckpointsPerHour = 60 * 60 * 60 / CheckpointEvery;
    private int _runStartFrame;

    // Playback.
    private ReplayFile? _requested;
    private ReplayFile? _playing;
    private ReplayPlayback? _playback;
    private GlobalGameData? _playersWallet;
    private int[]? _playersRandom;
    private readonly Dictionary<InputAction, Key[]> _playersKeys = [];
    private int _nextCheckpoint;
    private string? _divergence;
    private bool _discardNextRun;
    private bool _discarding;
    private bool _givingBack;
    private Action? _onMainMenu;

    /// <summary>The seed and day of the next run, when it is the daily run; consumed when that run starts.</summary>
    public (int Seed, string Day)? nextDailyRun;

    private bool _startDailyWhenMenuOpen;

    /// <summary>Starts the daily run of <paramref name="day"/> from the main menu, now or as soon as it is open.</summary>
    public void StartDaily(DateOnly day)
    {
        nextDailyRun = (Daily.DailyRun.SeedOf(day), Daily.DailyRun.Name(day));
        _startDailyWhenMenuOpen = true;
        Log.Info($"Daily run of {Daily.DailyRun.Name(day)} asked for (seed {nextDailyRun.Value.Seed})");
    }

    /// <summary>A recorded run is playing.</summary>
    public bool IsPlaying => _playing != null;

    /// <summary>A replay was asked for and waits for the main menu to start it.</summary>
    public bool IsWaitingToPlay => _requested != null;

    /// <summary>The replay playing, or null.</summary>
    public ReplayFile? Playing => _playing;

    /// <summary>The day of the run under way when it is a daily run.</summary>
    public string? CurrentDaily { get; private set; }

    /// <summary>The last replay written (for the game's own checks and tests).</summary>
    public ReplayFile? LastRecorded { get; private set; }

    /// <summary>Where the last replay is written (by the <see cref="ReplayWriter"/>, a moment after the run), or null.</summary>
    public string? LastRecordedPath { get; private set; }

    /// <summary>
    /// The replay this director last wrote as the best, or null when it has written none: what the best file holds
    /// now, without reading it back.
    /// </summary>
    public ReplayFile? LastWrittenBest { get; private set; }

    // The best file as the game starts, read on a pool thread as the director wakes; from then on only the director
    // writes it, and remembers what it wrote.
    private Task<ReplayFile?>? _bestAtStart;

    /// <summary>
    /// The best replay there is: the last this director wrote as the best, else the best file's as the game started
    /// once it has been read (null until then, and when there is none this version can play).
    /// </summary>
    public ReplayFile? BestReplay => LastWrittenBest ?? (_bestAtStart is { IsCompletedSuccessfully: true } read ? read.Result : null);

    /// <summary>The read of the best file as the game started (for tests, which wait for it).</summary>
    internal Task? BestAtStartRead => _bestAtStart;

    /// <summary>A replay finished playing.</summary>
    public event Action<ReplayResult>? ReplayFinished;

    public static ReplayDirector? Find() =>
        ServiceLocator.Current?.IsRegistered<ReplayDirector>() == true ? ServiceLocator.Current.Get<ReplayDirector>() : null;

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _events = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        if (_events == null) Log.Error($"{nameof(ReplayDirector)} on '{Name}': no {nameof(EventManager)}; runs are not recorded");
        if (services != null && !services.IsRegistered<ReplayDirector>()) services.Register(this);
        recorder ??= GetComponent<RunRecorder>();
        if (recorder != null) recorder.RunRecorded += OnRunRecorded;
        _onNewGameEvent = () => _nextStart = ReplayStart.NewGame;
        _onRestartEvent = () => _nextStart = ReplayStart.Restart;
        _onTrackReady = OnTrackReady;
        _onMainMenu = () => { if (!_discarding) _discardNextRun = false; };
        _onNewGameStarting = OnNewGameStarting;
        var library = Library;
        _bestAtStart = Task.Run(library.ReadBest);
    }

    protected override void OnEnable()
    {
        if (_events == null) return;
        // Heard before the game manager builds the run: which of the two began it.
        _events.StartListening(GameEvent.START_NEW_GAME, _onNewGameEvent!);
        _events.StartListening(GameEvent.RESTART, _onRestartEvent!);
        _events.StartListening(GameEvent.LEVEL_POST_INIT_READY, _onTrackReady!);
        _events.StartListening(GameEvent.START_MAIN_MENU, _onMainMenu!);
    }

    protected override void OnDisable()
    {
        if (_events == null) return;
        _events.StopListening(GameEvent.START_NEW_GAME, _onNewGameEvent!);
        _events.StopListening(GameEvent.RESTART, _onRestartEvent!);
        _events.StopListening(GameEvent.LEVEL_POST_INIT_READY, _onTrackReady!);
        _events.StopListening(GameEvent.START_MAIN_MENU, _onMainMenu!);
    }

    protected override void OnDestroy()
    {
        if (recorder != null) recorder.RunRecorded -= OnRunRecorded;
        if (_gameManager != null) _gameManager.NewGameStarting -= _onNewGameStarting;
        if (IsPlaying || _givingBack) GiveBackThePlayersState();
        if (World.InputRecorder == _tape) World.InputRecorder = null;
    }

    private ReplayLibrary Library => library ??= ReplayLibrary.Default;

    /// <summary>Plays <paramref name="replay"/> as the next run, started from the main menu as soon as it is open.</summary>
    public void Play(ReplayFile replay)
    {
        if (IsPlaying) return;
        _requested = replay;
        Log.Info($"Replay to play: a run of {replay.FrameCount} frames, seed {replay.Seed}");
    }

    protected override void Update()
    {
        HookIntoGameManager();
        if (_requested != null) StartRequestedRun();
        else if (_startDailyWhenMenuOpen && MenusIdle() is { } menus)
        {
            _startDailyWhenMenuOpen = false;
            menus.StartTheGame();
        }
        if (_playback is { RanOut: true } && _playing != null && _divergence == null)
        {
            _divergence = $"the recording ended after {_playing.FrameCount} frames and the run went on";
            Log.Warning($"Replay: {_divergence}; back to the main menu");
            Menus()?.OpenMainMenu();
        }
    }

    private void HookIntoGameManager()
    {
        if (_gameManager != null) return;
        var services = ServiceLocator.Current;
        if (services == null || !services.IsRegistered<GameManager>()) return;
        _gameManager = services.Get<GameManager>();
        _gameManager.NewGameStarting += _onNewGameStarting;
    }

    private static PlayerSpeedController? SpeedController()
    {
        var services = ServiceLocator.Current;
        return services?.IsRegistered<PlayerController>() == true
            ? services.Get<PlayerController>().PlayerInstance?.GetComponent<PlayerSpeedController>()
            : null;
    }

    private Level.CollectableFactory? Factory() => _gameManager?.dynamicLevelLoader?.collectableFactory;

    private static MenuController? Menus() => World.Current?.Find(MenuNames.Template)?.GetComponent<MenuController>();

    /// <summary>The menus, when the main menu is open and nothing is on its way: a run may be started.</summary>
    private MenuController? MenusIdle()
    {
        var menus = Menus();
        return menus == null || !menus.IsMainMenuOpen || menus.IsTransitionInProgress || _gameManager == null ? null : menus;
    }

    private void StartRequestedRun()
    {
        if (MenusIdle() is not { } menus) return;
        _nextStart = _requested!.Start;
        if (_requested.Start == ReplayStart.Restart) menus.Reload();
        else menus.StartTheGame();
    }

    // ---- the start of a run ---------------------------------------------------------------------------------

    private void OnNewGameStarting()
    {
        if (_requested != null)
        {
            BeginPlayback(_requested);
            _requested = null;
            return;
        }
        if (IsPlaying) return;
        if (_discardNextRun)
        {
            // A watched run that ended in a restart goes on into a new run, which is nobody's: not kept, and left at once.
            _discardNextRun = false;
            _discarding = true;
            if (recorder != null) recorder.writesRuns = false;
            return;
        }
        BeginRecording();
    }

    private void BeginRecording()
    {
        CurrentDaily = null;
        if (nextDailyRun is { } daily)
        {
            // Everyone's run of the day draws the same numbers.
            GameRandom.Init(daily.Seed);
            CurrentDaily = daily.Day;
            nextDailyRun = null;
        }

        var world = World;
        _runStartFrame = world.Time.FrameCount;
        _tape = new RunTape(_runStartFrame);
        _checkpoints.Clear();
        _startState = new ReplayFile
        {
            GameVersion = ReplayFile.ThisGameVersion,
            Seed = GameRandom.Seed,
            Random = GameRandom.GetState(),
            Start = _nextStart,
            Daily = CurrentDaily,
            Wallet = GlobalGameData.Instance.ToValues(),
            Collectables = Factory()?.History ?? new Level.CollectableHistory(0f, 0f, ["", ""], 0, false),
            BoostEndedTime = SpeedController()?.boostEndedTime ?? 0f,
            ScreenWidth = world.Input.ScreenSize.X,
            ScreenHeight = world.Input.ScreenSize.Y,
            KeyBindings = KeysOf(world.Bindings),
            Clock = world.Time.Capture(),
            FrameTimes = [],
            Inputs = [],
            Checkpoints = [],
            Run = default,
        };
        world.InputRecorder = _tape;
        if (recorder != null) recorder.dailyDay = CurrentDaily;
    }

    private static Dictionary<InputAction, IReadOnlyList<Key>> KeysOf(InputBindings bindings)
    {
        var keys = new Dictionary<InputAction, IReadOnlyList<Key>>();
        foreach (var action in GameActions.Rebindable) keys[action] = bindings.KeysOf(action).ToArray();
        return keys;
    }

    private void BeginPlayback(ReplayFile replay)
    {
        var world = World;
        _playing = replay;
        _divergence = null;
        _nextCheckpoint = 0;
        CurrentDaily = replay.Daily;
        if (recorder != null) recorder.dailyDay = replay.Daily;

        // The wallet of the recording, lent for the run; nothing of it is saved.
        _playersWallet = GlobalGameData.instance;
        GlobalGameData.instance = GlobalGameData.FromValues(replay.Wallet);
        Storage.WalletSavesHeld = true;

        _playersKeys.Clear();
        foreach (var action in GameActions.Rebindable) _playersKeys[action] = world.Bindings.KeysOf(action).ToArray();
        foreach (var (action, keys) in replay.KeyBindings) world.Bindings.TrySetKeys(action, keys);

        world.Input.ScreenSize = new System.Numerics.Vector2(replay.ScreenWidth, replay.ScreenHeight);
        if (Factory() is { } factory) factory.History = replay.Collectables;
        if (SpeedController() is { } speed) speed.boostEndedTime = replay.BoostEndedTime;
        _playersRandom = GameRandom.GetState();
        GameRandom.SetState(replay.Random);
        world.Time.Restore(replay.Clock);
        if (recorder != null) recorder.writesRuns = false;
        _runStartFrame = world.Time.FrameCount;
        _playback = new ReplayPlayback(replay, _runStartFrame);
        world.InputPlayback = _playback;
        Log.Info($"Replay started: seed {replay.Seed}, {replay.FrameCount} frames, {replay.Inputs.Count} inputs");
    }

    private void OnTrackReady(EventArg isDemo)
    {
        if (!isDemo.Bool && _discarding) Menus()?.OpenMainMenu();
    }

    // ---- during a run -------------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (_givingBack) GiveBackThePlayersState();
        if (_tape == null && _playing == null) return;
        int frame = Time.FrameCount - _runStartFrame;
        if (frame <= 0 || frame % CheckpointEvery != 0 || recorder == null || !recorder.IsRecording) return;
        var checkpoint = TakeCheckpoint(frame);
        if (_tape != null)
        {
            _checkpoints.Add(checkpoint);
            return;
        }
        CompareCheckpoint(checkpoint);
    }

    private ReplayCheckpoint TakeCheckpoint(int frame)
    {
        var services = ServiceLocator.Current;
        var avatar = services?.IsRegistered<PlayerController>() == true ? services.Get<PlayerController>().PlayerInstance : null;
        var at = avatar?.Transform.Position ?? System.Numerics.Vector3.Zero;
        return new ReplayCheckpoint(frame, recorder!.Distance, at.X, at.Y);
    }

    private void CompareCheckpoint(in ReplayCheckpoint seen)
    {
        var expected = _playing!.Checkpoints;
        while (_nextCheckpoint < expected.Count && expected[_nextCheckpoint].Frame < seen.Frame) _nextCheckpoint++;
        if (_nextCheckpoint >= expected.Count || expected[_nextCheckpoint].Frame != seen.Frame) return;
        var wanted = expected[_nextCheckpoint++];
        if (_divergence != null || wanted == seen) return;
        _divergence = $"at frame {seen.Frame} the avatar was at ({seen.X}, {seen.Y}) after {seen.Distance} units, "
                      + $"and in the recording at ({wanted.X}, {wanted.Y}) after {wanted.Distance}";
        Log.Warning("Replay left its recording: " + _divergence);
    }

    // ---- the end of a run -----------------------------------------------------------------------------------

    private void OnRunRecorded(RunRecord run, bool isBest)
    {
        if (IsPlaying)
        {
            FinishPlayback(run);
            return;
        }
        if (_discarding)
        {
            _discarding = false;
            if (recorder != null) recorder.writesRuns = true;
            return;
        }
        if (_tape == null || _startState == null) return;
        var world = World;
        if (world.InputRecorder == _tape) world.InputRecorder = null;
        var replay = _startState with
        {
            FrameTimes = _tape.FrameTimes(),
            Inputs = _tape.Inputs.ToArray(),
            Checkpoints = _checkpoints.ToArray(),
            Run = run,
        };
        _tape = null;
        _startState = null;
        LastRecorded = replay;
        bool asBest = isBest || IsFartherThanTheBestReplay(run);
        LastRecordedPath = ReplayWriter.Shared.Add(Library, replay, asBest);
        if (asBest) LastWrittenBest = replay;
        CurrentDaily = null;
    }

    private bool IsFartherThanTheBestReplay(RunRecord run)
    {
        // A run that ends before the read at the start is done (a fraction of a second into the game) waits for it.
        var best = LastWrittenBest ?? _bestAtStart?.GetAwaiter().GetResult();
        return best == null || best.Run.Distance < run.Distance;
    }

    private void FinishPlayback(RunRecord run)
    {
        var replay = _playing!;
        StopPlayback();
        // The other listeners of the run's end still see the lent wallet (the run's coins go into it, not the
        // player's); the player's things come back once the frame's updates are over.
        _givingBack = true;
        string? divergence = _divergence ?? CompareRuns(replay.Run, run);
        var result = new ReplayResult(replay, run, divergence == null, divergence);
        if (result.Matches) Log.Info($"Replay finished: the very run that was recorded ({run.ToJsonLine()})");
        else Log.Warning($"Replay finished, and not as recorded: {divergence}");
        // Should the recorded run have ended in a restart, the run that follows is not the player's.
        _discardNextRun = true;
        ReplayFinished?.Invoke(result);
    }

    private void StopPlayback()
    {
        if (World.InputPlayback == _playback) World.InputPlayback = null;
        _playback = null;
        _playing = null;
        CurrentDaily = null;
    }

    private void GiveBackThePlayersState()
    {
        var world = World;
        StopPlayback();
        _givingBack = false;
        if (_playersRandom != null) GameRandom.SetState(_playersRandom);
        _playersRandom = null;
        if (_playersWallet != null) GlobalGameData.instance = _playersWallet;
        _playersWallet = null;
        Storage.WalletSavesHeld = false;
        foreach (var (action, keys) in _playersKeys) world.Bindings.TrySetKeys(action, keys);
        _playersKeys.Clear();
        if (recorder != null) recorder.writesRuns = true;
    }

    /// <summary>Null when the two runs are the same (the time they ended aside), else what differs.</summary>
    public static string? CompareRuns(RunRecord recorded, RunRecord played)
    {
        var a = recorded with { EndedUtc = default };
        var b = played with { EndedUtc = default };
        return a == b ? null : $"recorded {recorded.ToJsonLine()}, played {played.ToJsonLine()}";
    }
}
