using System.Globalization;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Records;
using Lanelight.Game.Replays;
using Lanelight.Game.UI;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.Daily;

/// <summary>
/// The main menu's DAILY button, which starts the run of the day (UTC), and beside it the day's best so far.
/// </summary>
public sealed class DailyButton : Component
{
    public const string ButtonName = "DailyButton";
    public const string NotPlayedText = "TODAY: NOT PLAYED";

    public UiText? bestText;

    /// <summary>Tells the day; tests give a fixed one.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    private RunRecorder? _recorder;

    public static DailyButton Build(UiRect mainMenu)
    {
        // Left of the play button, above the runs panel; the day's best inside it, under its name.
        var button = Button(ButtonName, mainMenu, new Vector2(0f, 1f), new Vector2(40f, -200f), new Vector2(400f, 120f), "", 40f, MenuStyle.Gold);
        var rect = button.GameObject.GetComponent<UiRect>()!;
        Text(Place("DailyLabel", rect, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(360f, 56f)), "DAILY", 40f, MenuStyle.Text, bold: true);
        var best = Text(Place("DailyBest", rect, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(370f, 40f)), NotPlayedText, 20f,
            MenuStyle.Gold, bold: true);
        var daily = button.GameObject.AddComponent<DailyButton>();
        daily.bestText = best;
        button.OnClick += daily.StartToday;
        return daily;
    }

    public string Today => DailyRun.Name(DailyRun.Today(clock()));

    protected override void Start()
    {
        _recorder = World.Find(Settings.SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        if (_recorder != null) _recorder.RunRecorded += OnRunRecorded;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_recorder != null) _recorder.RunRecorded -= OnRunRecorded;
    }

    private void OnRunRecorded(RunRecord run, bool isBest) => Refresh();

    /// <summary>The run of today, from the main menu.</summary>
    public void StartToday() => ReplayDirector.Find()?.StartDaily(DailyRun.Today(clock()));

    public void Refresh()
    {
        if (bestText == null) return;
        var best = _recorder?.History.BestOfDay(Today);
        bestText.Text = best is { } b
            ? string.Format(CultureInfo.InvariantCulture, "TODAY'S BEST  {0:0} FAR", b.Distance)
            : NotPlayedText;
    }
}
