using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.Replays;

/// <summary>
/// What the screen shows while a run is watched again: a "REPLAY" tag at the top, and the run's controls (the pause
/// and boost buttons and their keys) out of sight. The controls are only made transparent: they still take the recorded presses
/// where they stood, or the run would not be the one recorded.
/// </summary>
public sealed class ReplayView : Component
{
    public const string TagName = "ReplayTag";
    public const string TagText = "REPLAY";

    public GameObject? tag;

    private ReplayDirector? _director;
    private readonly List<UiGroup> _hiders = [];
    private bool _showing;

    public static ReplayView Build(UiRect menusRoot)
    {
        // Under the distance shown at the top.
        var rect = Place(TagName, menusRoot, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(280f, 72f));
        Image(rect, MenuStyle.Magenta);
        Image(Fill("Fill", rect, MenuStyle.EdgeWidth), MenuStyle.PanelFill);
        Text(Fill("Label", rect), TagText, 44f, MenuStyle.Magenta, bold: true);
        var view = menusRoot.GameObject.AddComponent<ReplayView>();
        view.tag = rect.GameObject;
        rect.GameObject.SetActive(false);
        return view;
    }

    protected override void Update()
    {
        _director ??= ReplayDirector.Find();
        bool watching = _director?.IsPlaying == true;
        if (watching == _showing) return;
        _showing = watching;
        tag?.SetActive(watching);
        if (watching) HideControls();
        else ShowControls();
    }

    private void HideControls()
    {
        foreach (var name in new[] { HudNames.PauseButton, HudNames.BoostButton, HudNames.PauseKey, HudNames.BoostKey })
        {
            var control = World.Find(name);
            if (control == null) continue;
            var group = control.AddComponent<UiGroup>();
            group.Alpha = 0f;
            _hiders.Add(group);
        }
    }

    private void ShowControls()
    {
        foreach (var group in _hiders)
            if (!group.IsDestroyed) GameObject.Destroy(group);
        _hiders.Clear();
    }
}
