using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// The run's sense of progress at the top of the display: the distance travelled, how far the best run went (and
/// "NEW BEST" once it is passed), and a flash of the chip with the word "FASTER" at every speed-up.
/// </summary>
public sealed class RunProgressDisplay : Component
{
    public const string NewBestText = "NEW BEST";
    public const string FasterText = "FASTER";

    /// <summary>How long the speed-up mark shows, in seconds of game time.</summary>
    public const float SpeedUpMarkSeconds = 1.2f;

    public DigitCounter? distance;
    public UiText? bestText;
    public UiText? fasterText;
    public UiImage? edge;
    public Color edgeColor = Color.White;
    public Color flashColor = Color.White;
    public Color bestColor = Color.White;
    public Color newBestColor = Color.White;

    private EventManager? _bus;
    private RunRecorder? _recorder;
    private PlayerSpeedController? _speed;
    private float _best;
    private bool _passedBest;
    private float _lastBaseSpeed = -1f;
    private float _markEnds = -1f;
    private Action<EventArg>? _trackReady;

    /// <summary>The speed-up mark is showing.</summary>
    public bool IsMarkingSpeedUp => _markEnds >= 0f;

    /// <summary>This run has gone farther than the best one before it.</summary>
    public bool PassedBest => _passedBest;

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _bus = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        _trackReady = OnTrackReady;
    }

    protected override void OnEnable() => _bus?.StartListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);

    protected override void OnDisable() => _bus?.StopListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);

    protected override void Start()
    {
        _recorder = World.Find(SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        var services = ServiceLocator.Current;
        if (services?.IsRegistered<PlayerController>() == true) _speed = services.Get<PlayerController>().GetComponent<PlayerSpeedController>();
        if (fasterText != null) fasterText.Color = fasterText.Color with { A = 0f };
    }

    private void OnTrackReady(EventArg isDemo)
    {
        if (isDemo.Bool) return;
        _best = _recorder?.History.Best?.Distance ?? 0f;
        _passedBest = false;
        _lastBaseSpeed = -1f;
        EndMark();
        if (distance != null) distance.Value = 0;
        if (bestText != null)
        {
            bestText.Text = _best >= 1f ? "BEST  " + GCFriendlyStringUtils.AsString((int)_best) + " m" : "";
            bestText.Color = bestColor;
        }
    }

    protected override void Update()
    {
        if (_recorder == null || !_recorder.IsRecording) return;
        float travelled = _recorder.Distance;
        if (distance != null) distance.Value = (int)travelled;
        if (!_passedBest && _best >= 1f && travelled > _best)
        {
            _passedBest = true;
            if (bestText != null)
            {
                bestText.Text = NewBestText;
                bestText.Color = newBestColor;
            }
        }
        WatchSpeedUps();
    }

    /// <summary>A rise of the base speed (not a boost, which runs on its own speed) is a speed-up.</summary>
    private void WatchSpeedUps()
    {
        float now = Time.Time;
        if (_speed != null)
        {
            float baseSpeed = _speed.BaseSpeed;
            if (_lastBaseSpeed >= 0f && baseSpeed > _lastBaseSpeed + 1e-4f) _markEnds = now + SpeedUpMarkSeconds;
            _lastBaseSpeed = baseSpeed;
        }
        if (!IsMarkingSpeedUp) return;
        if (now >= _markEnds)
        {
            EndMark();
            return;
        }
        // Bright at once, then fading out over the mark's time.
        float left = (_markEnds - now) / SpeedUpMarkSeconds;
        if (edge != null) edge.Color = Color.Lerp(edgeColor, flashColor, left);
        if (fasterText != null) fasterText.Color = fasterText.Color with { A = MathF.Min(1f, left * 2f) };
    }

    private void EndMark()
    {
        _markEnds = -1f;
        if (edge != null) edge.Color = edgeColor;
        if (fasterText != null) fasterText.Color = fasterText.Color with { A = 0f };
    }
}
