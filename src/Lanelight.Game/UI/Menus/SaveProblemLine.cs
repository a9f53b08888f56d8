using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Persistence;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.UI.Menus;

/// <summary>
/// One line on the main menu while progress cannot be saved ("progress cannot be saved: the data folder ... is a
/// file"), so the player learns it before playing, not from the log. Empty while saves succeed.
/// </summary>
public sealed class SaveProblemLine : Component
{
    public const string ObjectName = "SaveProblemLine";
    public const string Prefix = "progress cannot be saved: ";

    public UiText? text;

    private string? _shown;

    /// <summary>The line under the main menu's title, clear of the buttons and the runs panel.</summary>
    internal static SaveProblemLine Build(UiRect mainMenu)
    {
        var rect = Place(ObjectName, mainMenu, new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(1800f, 44f));
        var line = rect.GameObject.AddComponent<SaveProblemLine>();
        line.text = Text(rect, "", 30f, MenuStyle.Orange, bold: true);
        return line;
    }

    protected override void Start() => Show(Storage.SaveProblem);

    protected override void Update()
    {
        // The reason changes only when a save fails or succeeds: the same string is not made again each frame.
        var problem = Storage.SaveProblem;
        if (!ReferenceEquals(problem, _shown)) Show(problem);
    }

    private void Show(string? problem)
    {
        _shown = problem;
        if (text != null) text.Text = problem == null ? "" : Prefix + problem;
    }
}
