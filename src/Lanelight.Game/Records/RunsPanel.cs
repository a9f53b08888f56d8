using System.Globalization;
using Lanelight.Engine;
using Lanelight.Game.UI;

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
        if (lastText != null) lastText.Text = "LAST  " + Summary(history?.Last, history?.Best);
        if (bestText != null) bestText.Text = "BEST  " + Describe(history?.Best);
    }

    /// <summary>What a run came to, in words: "112 m, 12 coins, 3 gems".</summary>
    public static string Describe(RunRecord? run)
    {
        if (run is not { } r) return NoRunsText;
        return Metres(r.Distance) + ", " + Count(r.Coins, "coin") + ", " + Count(r.Gems, "gem");
    }

    /// <summary>The last run against the best, in words: "112 m, a new best" (a first run is one) or "112 m, 228 m short of the best".</summary>
    public static string Summary(RunRecord? last, RunRecord? best)
    {
        if (last is not { } l) return NoRunsText;
        if (best is not { } b || l == b) return Metres(l.Distance) + ", a new best";
        return Metres(l.Distance) + ", " + Metres(b.Distance - l.Distance) + " short of the best";
    }

    /// <summary>Metres, or kilometres from 100 km on, so the line keeps to the panel.</summary>
    private static string Metres(float distance)
    {
        int metres = (int)MathF.Max(0f, MathF.Min(distance, int.MaxValue));
        return metres < 100_000
            ? metres.ToString(CultureInfo.InvariantCulture) + " m"
            : (metres / 1000).ToString(CultureInfo.InvariantCulture) + " km";
    }

    /// <summary>A count with its noun, large ones short ("1.2M coins").</summary>
    private static string Count(int count, string thing) =>
        GCFriendlyStringUtils.AsShortString(count) + " " + thing + (count == 1 ? "" : "s");
}
