using System.Globalization;
using Lanelight.Engine;

namespace Lanelight.Game.Records;

/// <summary>
/// The main menu's small panel of the last run and the best run (the farthest). A run that beats the best is
/// celebrated when the main menu next shows: a "NEW BEST" badge pulses for a few seconds and the best line glows.
/// </summary>
public sealed class RunsPanel : Component
{
    public const string NoRunsText = "NO RUNS YET";
    public const float HighlightSeconds = 3f;

    public UiText? lastText;
    public UiText? bestText;
    public GameObject? newBestBadge;

    /// <summary>The group whose showing starts the celebration (the main menu's).</summary>
    public UiGroup? shownWith;

    public Color bestColor = new(0.96f, 0.98f, 1f);
    public Color glowColor = new(1f, 0.82f, 0.3f);

    private RunRecorder? _recorder;
    private bool _celebrationPending;
    private float _celebrationEnds = -1f;

    /// <summary>The celebration is showing.</summary>
    public bool IsCelebrating => _celebrationEnds >= 0f;

    protected override void Start()
    {
        _recorder = World.Find(Settings.SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        if (_recorder == null) Log.Warning($"{nameof(RunsPanel)} on '{Name}': no run recorder in the game; past runs are not shown");
        else _recorder.RunRecorded += OnRunRecorded;
        if (newBestBadge != null) newBestBadge.SetActive(false);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_recorder != null) _recorder.RunRecorded -= OnRunRecorded;
    }

    private void OnRunRecorded(RunRecord run, bool isBest)
    {
        Refresh();
        if (isBest) _celebrationPending = true;
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (_celebrationPending && (shownWith == null || UiGroup.EffectiveAlpha(shownWith.GameObject) >= 1f))
        {
            _celebrationPending = false;
            _celebrationEnds = now + HighlightSeconds;
            if (newBestBadge != null) newBestBadge.SetActive(true);
        }
        if (!IsCelebrating) return;
        if (now >= _celebrationEnds)
        {
            _celebrationEnds = -1f;
            if (newBestBadge != null) newBestBadge.SetActive(false);
            if (bestText != null) bestText.Color = bestColor;
            return;
        }
        // A glow that beats three times a second.
        float beat = 0.5f + 0.5f * MathF.Sin(now * MathF.PI * 6f);
        if (bestText != null) bestText.Color = Color.Lerp(bestColor, glowColor, beat);
    }

    /// <summary>Shows the history as it is now.</summary>
    public void Refresh()
    {
        var history = _recorder?.History;
        if (lastText != null) lastText.Text = "LAST  " + Describe(history?.Last);
        if (bestText != null) bestText.Text = "BEST  " + Describe(history?.Best);
    }

    public static string Describe(RunRecord? run)
    {
        if (run is not { } r) return NoRunsText;
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0:0} FAR   {1} COINS   {2} GEMS", r.Distance, r.Coins, r.Gems);
    }
}
