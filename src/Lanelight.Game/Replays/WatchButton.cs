using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Records;
using Lanelight.Game.UI;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.Replays;

/// <summary>
/// The WATCH button of the best-run panel: plays the best recorded run back. It shows only when there is a best
/// replay that this version of the game can play.
/// </summary>
public sealed class WatchButton : Component
{
    public const string ButtonName = "WatchButton";

    private RunRecorder? _recorder;
    private ReplayFile? _best;
    private bool _stale = true;

    public static WatchButton Build(UiRect runsPanel)
    {
        var button = Button(ButtonName, runsPanel, new Vector2(1f, 0f), new Vector2(-16f, 76f), new Vector2(150f, 56f), "WATCH", 28f, MenuStyle.Magenta);
        var watch = runsPanel.GameObject.AddComponent<WatchButton>();
        watch.button = button.GameObject;
        button.OnClick += watch.Watch;
        return watch;
    }

    public GameObject? button;

    protected override void Start()
    {
        _recorder = World.Find(Settings.SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        if (_recorder != null) _recorder.RunRecorded += OnRunRecorded;
    }

    protected override void OnDestroy()
    {
        if (_recorder != null) _recorder.RunRecorded -= OnRunRecorded;
    }

    private void OnRunRecorded(RunRecord run, bool isBest) => _stale = true;

    protected override void Update()
    {
        if (!_stale) return;
        _stale = false;
        var library = ReplayLibrary.Default;
        _best = File.Exists(library.BestPath) && ReplayFile.TryRead(library.BestPath, out var best, out _) ? best : null;
        button?.SetActive(_best != null);
    }

    /// <summary>Plays the best run back from the main menu.</summary>
    public void Watch()
    {
        if (_best != null) ReplayDirector.Find()?.Play(_best);
    }
}
