using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.UI;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.Missions;

/// <summary>
/// The main menu's panel of the three missions under way, each with how far it has come ("87/150"). When a run has
/// completed missions, the menu that follows it celebrates them: a gold line names what was done and what it paid, and
/// the new missions that took their places glow for a few seconds.
/// </summary>
public sealed class MissionsPanel : Component
{
    public const string ObjectName = "MissionsPanel";
    public const float CelebrationSeconds = 4f;

    public UiText[] lines = [];
    public UiText[] progress = [];
    public UiText? doneText;

    /// <summary>The group whose showing starts the celebration (the main menu's).</summary>
    public UiGroup? shownWith;

    private MissionTracker? _tracker;
    private bool _celebrationPending;
    private float _celebrationEnds = -1f;

    public bool IsCelebrating => _celebrationEnds >= 0f;

    /// <summary>Builds the panel on the main menu, at its right side.</summary>
    public static MissionsPanel Build(UiRect mainMenu)
    {
        // Right of the play button, above the settings button.
        var panel = Place(ObjectName, mainMenu, new Vector2(1f, 1f), new Vector2(-40f, -160f), new Vector2(540f, 270f));
        Image(panel, MenuStyle.Cyan with { A = 0.6f });
        Image(Fill("Fill", panel, MenuStyle.EdgeWidth), MenuStyle.PanelFill);
        Text(Place("Title", panel, new Vector2(0f, 0f), new Vector2(22f, 12f), new Vector2(200f, 44f)), "MISSIONS", 28f, MenuStyle.Cyan,
            UiAlignment.MiddleLeft, bold: true);
        var done = Text(Place("Done", panel, new Vector2(1f, 0f), new Vector2(-18f, 12f), new Vector2(300f, 44f)), "", 22f, MenuStyle.Gold,
            UiAlignment.MiddleRight, bold: true);
        var component = panel.GameObject.AddComponent<MissionsPanel>();
        component.lines = new UiText[3];
        component.progress = new UiText[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 64f + i * 64f;
            component.lines[i] = Text(Place($"Mission{i}", panel, new Vector2(0f, 0f), new Vector2(22f, y), new Vector2(370f, 56f)), "", 22f,
                MenuStyle.Text, UiAlignment.MiddleLeft);
            component.progress[i] = Text(Place($"Progress{i}", panel, new Vector2(1f, 0f), new Vector2(-18f, y), new Vector2(130f, 56f)), "",
                22f, MenuStyle.Gold, UiAlignment.MiddleRight, bold: true);
        }
        component.doneText = done;
        component.shownWith = mainMenu.GameObject.GetComponent<UiGroup>();
        return component;
    }

    protected override void Start()
    {
        _tracker = MissionTracker.Find();
        if (_tracker == null) Log.Warning($"{nameof(MissionsPanel)} on '{Name}': no mission tracker in the game; no missions are shown");
        else _tracker.MissionsChanged += OnMissionsChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_tracker != null) _tracker.MissionsChanged -= OnMissionsChanged;
    }

    private void OnMissionsChanged()
    {
        Refresh();
        if (_tracker!.LastCompleted.Count > 0) _celebrationPending = true;
    }

    /// <summary>Shows the missions as they stand.</summary>
    public void Refresh()
    {
        var book = _tracker?.Book;
        var catalog = _tracker?.Catalog;
        for (int i = 0; i < lines.Length; i++)
        {
            var mission = book != null && i < book.Active.Count ? book.Active[i] : null;
            var definition = mission == null ? null : catalog!.Of(mission.Kind);
            lines[i].Text = definition == null ? "" : definition.Describe(mission!.Level);
            progress[i].Text = definition == null ? "" : MissionBook.ProgressText(mission!, definition);
        }
        if (doneText != null && !IsCelebrating) doneText.Text = "";
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (_celebrationPending && (shownWith == null || UiGroup.EffectiveAlpha(shownWith.GameObject) >= 1f))
        {
            _celebrationPending = false;
            _celebrationEnds = now + CelebrationSeconds;
            if (doneText != null) doneText.Text = Celebration(_tracker!.LastCompleted);
        }
        if (!IsCelebrating) return;
        if (now >= _celebrationEnds)
        {
            _celebrationEnds = -1f;
            if (doneText != null) doneText.Text = "";
            foreach (var line in lines) line.Color = MenuStyle.Text;
            return;
        }
        float beat = 0.5f + 0.5f * MathF.Sin(now * MathF.PI * 4f);
        foreach (var line in lines) line.Color = Color.Lerp(MenuStyle.Text, MenuStyle.Gold, beat * 0.6f);
    }

    /// <summary>"MISSION DONE  +250 COINS", or how many were done and what they paid together.</summary>
    public static string Celebration(IReadOnlyList<CompletedMission> done)
    {
        int coins = 0, gems = 0;
        foreach (var d in done)
            if (d.Definition.Reward == MissionReward.gems) gems += d.Amount;
            else coins += d.Amount;
        string paid = coins > 0 && gems > 0 ? $"+{coins} COINS +{gems} GEMS" : coins > 0 ? $"+{coins} COINS" : $"+{gems} GEMS";
        return (done.Count == 1 ? "MISSION DONE  " : $"{done.Count} MISSIONS DONE  ") + paid;
    }
}
