using System.Numerics;
using Lanelight.Engine;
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

    private ReplayDirector? _director;
    private ReplayFile? _best;
    private bool _shown;

    public static WatchButton Build(UiRect runsPanel)
    {
        var button = Button(ButtonName, runsPanel, new Vector2(1f, 0f), new Vector2(-16f, 76f), new Vector2(150f, 56f), "WATCH", 28f, MenuStyle.Magenta);
        var watch = runsPanel.GameObject.AddComponent<WatchButton>();
        watch.button = button.GameObject;
        button.OnClick += watch.Watch;
        return watch;
    }

    public GameObject? button;

    protected override void Update()
    {
        _director ??= ReplayDirector.Find();
        // The director knows the best replay: the best file's, read off the game thread as the game starts, then
        // each new best it writes.
        var best = _director?.BestReplay;
        if (_shown && ReferenceEquals(best, _best)) return;
        _shown = true;
        _best = best;
        button?.SetActive(_best != null);
    }

    /// <summary>Plays the best run back from the main menu.</summary>
    public void Watch()
    {
        if (_best != null) ReplayDirector.Find()?.Play(_best);
    }
}
