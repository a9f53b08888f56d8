using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.UI.Controls;
using Lanelight.Game.UI.Tutorial;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// The "GUI" object template: the in-run display and its timers on a canvas under the menus, the respawn countdown on
/// a canvas over them (it belongs with the respawn dialog), and the tutorial's hint in the world. Laid out in
/// reference pixels of a 1920×1080 canvas scaled with the window's height; every piece hangs from a corner or an edge
/// of the window, so a wider or narrower window keeps them in place at the same size. Everything starts hidden.
/// </summary>
public static class GuiTemplate
{
    /// <summary>Under the menus, so a menu, a shop or the black screen covers the display.</summary>
    public const int HudSortingOrder = 50;

    /// <summary>Over the menus: the respawn countdown runs beside the respawn dialog.</summary>
    public const int RespawnSortingOrder = MenusTemplate.SortingOrder + 10;

    private const float Margin = 40f;
    private const float TimerWidth = 560f;
    private const float TimerHeight = 44f;
    private const float TimerStep = 60f;
    private const float TimersTop = 160f;

    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);
    private static readonly Vector2 RightMiddle = new(1f, 0.5f);

    private static readonly Color ShieldLow = new(0.3f, 0.35f, 1f, 0.8f);
    private static readonly Color BoostLow = new(1f, 0.18f, 0.1f, 0.8f);
    private static readonly Color MagnetFull = new(1f, 0.3f, 0.35f);
    private static readonly Color MagnetLow = new(0.55f, 0.1f, 0.2f, 0.8f);
    private static readonly Color RespawnLow = new(0.45f, 0.08f, 0.3f, 0.8f);
    private static readonly Color BarTrack = new(0.03f, 0.04f, 0.1f, 0.7f);

    /// <summary>Registers the template; the boost and shield timers read their durations from <paramref name="settings"/>.</summary>
    public static void Register(PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Templates.Register(HudNames.Template, world => Build(world, settings));
    }

    /// <summary>Builds the object in the current world (inside a construction scope, as templates are).</summary>
    public static GameObject Build(World world, PlayerSettings settings)
    {
        var root = new GameObject(HudNames.Template, world);

        var hudRect = CanvasRoot(world, HudNames.HudCanvas, root, HudSortingOrder);
        hudRect.GameObject.AddComponent<UiRaycaster>();
        var gui = hudRect.GameObject.AddComponent<GUIController>();
        hudRect.GameObject.AddComponent<HudKeys>();
        BuildStats(hudRect, gui);
        BuildProgress(hudRect, gui);
        BuildPause(hudRect, gui);
        BuildPowerUpsPanel(hudRect, gui);
        BuildTimers(hudRect, settings);
        hudRect.GameObject.AddComponent<AddSoundToButtons>();

        var respawnRect = CanvasRoot(world, HudNames.RespawnCanvas, root, RespawnSortingOrder);
        BuildRespawnTimer(respawnRect);

        TutorialHintObject.Build(world, root.Transform);
        BuildBestRunMarker(world, root.Transform);
        return root;
    }

    /// <summary>Over the track's lines, under the tutorial's hint.</summary>
    public const int BestRunMarkerSortingOrder = 50;

    /// <summary>The line across the track where the best run ended, with its distance, in the run's own gold.</summary>
    private static void BuildBestRunMarker(World world, Transform parent)
    {
        var marker = new GameObject(HudNames.BestRunMarker, world);
        marker.Transform.SetParent(parent, false);
        var line = marker.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartWidth = line.EndWidth = 0.16f;
        line.StartColor = line.EndColor = MenuStyle.Gold with { A = 0.9f };
        line.SortingOrder = BestRunMarkerSortingOrder;
        var labelObject = new GameObject(HudNames.BestRunLabel, world);
        labelObject.Transform.SetParent(marker.Transform, false);
        var label = labelObject.AddComponent<TextRenderer>();
        label.FontSize = 0.55f;
        label.Color = MenuStyle.Gold;
        label.SortingOrder = BestRunMarkerSortingOrder;
        var best = marker.AddComponent<BestRunMarker>();
        best.line = line;
        best.label = label;
    }

    /// <summary>A canvas of its own under the plain root object, so each draws in its own place among the canvases.</summary>
    private static UiRect CanvasRoot(World world, string name, GameObject parent, int sortingOrder)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UiRect>();
        var canvas = go.AddComponent<UiCanvas>();
        canvas.SortingOrder = sortingOrder;
        return rect;
    }

    private static void BuildStats(UiRect parent, GUIController gui)
    {
        var rect = Place(HudNames.Stats, parent, TopLeft, new Vector2(Margin, Margin * 0.8f), new Vector2(640f, 96f));
        gui.stats = HiddenGroup(rect, interactableWhenShown: false);
        gui.coinsText = Counter("CoinsChip", HudNames.CoinsCount, rect, 0f, MenuStyle.CoinIcon, MenuStyle.Gold);
        gui.gemsText = Counter("GemsChip", HudNames.GemsCount, rect, 330f, MenuStyle.GemIcon, MenuStyle.Magenta);
    }

    private const int DistanceDigits = 6;
    private const float DistanceFontSize = 56f;

    /// <summary>Cells a little wider than the face's widest digit (the bold 4), so the distance reads as a steady odometer.</summary>
    private const float DigitCell = DistanceFontSize * 0.7f;

    private static readonly Vector2 TopCenter = new(0.5f, 0f);

    /// <summary>The distance at the top centre, the best run's under it, and the speed-up mark below them.</summary>
    private static void BuildProgress(UiRect parent, GUIController gui)
    {
        var rect = Place(HudNames.Progress, parent, TopCenter, new Vector2(0f, Margin * 0.8f), new Vector2(420f, 226f));
        gui.progress = HiddenGroup(rect, interactableWhenShown: false);
        var chip = Place(HudNames.DistanceChip, rect, TopCenter, Vector2.Zero, new Vector2(360f, 96f));
        var edge = Image(chip, MenuStyle.Cyan with { A = 0.7f });
        Image(Fill("Fill", chip, MenuStyle.EdgeWidth), MenuStyle.PanelFill);

        // The digits hug the unit from the left: "   112 m".
        const float unitWidth = 64f;
        float digitsLeft = 360f - 24f - unitWidth - DistanceDigits * DigitCell;
        var cells = new UiText[DistanceDigits];
        for (int i = 0; i < DistanceDigits; i++)
        {
            var cell = Place(HudNames.DistanceDigit + i, chip, LeftMiddle, new Vector2(digitsLeft + i * DigitCell, 0f), new Vector2(DigitCell, 80f));
            cells[i] = Text(cell, "", DistanceFontSize, MenuStyle.Text, UiAlignment.MiddleCenter, bold: true);
        }
        Text(Place("Unit", chip, RightMiddle, new Vector2(-24f, 4f), new Vector2(unitWidth, 80f)), "m", 44f, MenuStyle.DimText, UiAlignment.MiddleLeft);
        var counter = chip.GameObject.AddComponent<DigitCounter>();
        counter.digits = cells;

        // Both lie over the track: each on a dark plate, so a bright line or a coin row under them cannot cross the words.
        var bestPlate = Place("BestPlate", rect, TopCenter, new Vector2(0f, 100f), Vector2.Zero);
        var best = Text(Place(HudNames.BestDistance, rect, TopCenter, new Vector2(0f, 100f), new Vector2(360f, 44f)), "", 30f, MenuStyle.DimText,
            bold: true);
        best.Alignment = UiAlignment.MiddleCenter;
        BackWithPlate(bestPlate, best, new Vector2(16f, 4f));
        var fasterPlate = Place("FasterPlate", rect, TopCenter, new Vector2(0f, 156f), Vector2.Zero);
        var faster = Text(Place(HudNames.SpeedUpMark, rect, TopCenter, new Vector2(0f, 156f), new Vector2(420f, 70f)),
            RunProgressDisplay.FasterText, 52f, MenuStyle.Orange, UiAlignment.MiddleCenter, bold: true);
        BackWithPlate(fasterPlate, faster, new Vector2(20f, 4f));

        var display = rect.GameObject.AddComponent<RunProgressDisplay>();
        display.distance = counter;
        display.bestText = best;
        display.fasterText = faster;
        display.edge = edge;
        display.edgeColor = edge.Color;
        display.flashColor = MenuStyle.Orange;
        display.bestColor = MenuStyle.DimText;
        display.newBestColor = MenuStyle.Gold;
    }

    /// <summary>A pill-shaped dark plate on <paramref name="plate"/> that hugs <paramref name="text"/> and fades with it.</summary>
    private static void BackWithPlate(UiRect plate, UiText text, Vector2 padding)
    {
        Image(plate, MenuStyle.HintPlate, MenuStyle.PillSprite);
        var backing = plate.GameObject.AddComponent<TextBacking>();
        backing.text = text;
        backing.padding = padding;
    }

    /// <summary>An icon and a count on a small panel, <paramref name="x"/> from the left of its row.</summary>
    private static UiText Counter(string chipName, string countName, UiRect parent, float x, string icon, Color accent)
    {
        var chip = Place(chipName, parent, TopLeft, new Vector2(x, 0f), new Vector2(310f, 96f));
        Image(chip, accent with { A = 0.7f });
        Image(Fill("Fill", chip, MenuStyle.EdgeWidth), MenuStyle.PanelFill);
        Image(Place("Icon", chip, LeftMiddle, new Vector2(24f, 0f), new Vector2(54f, 54f)), accent, icon);
        var count = UiRect.Create(countName, chip);
        count.Stretch(96f, 0f, 16f, 0f);
        return Text(count, GCFriendlyStringUtils.AsString(0), 56f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true).AsCount();
    }

    private static void BuildPause(UiRect parent, GUIController gui)
    {
        var rect = Place(HudNames.Pause, parent, TopRight, new Vector2(-Margin, Margin * 0.8f), new Vector2(112f, 96f));
        gui.pause = HiddenGroup(rect, interactableWhenShown: true);
        var button = Button(HudNames.PauseButton, rect, Center, Vector2.Zero, new Vector2(112f, 96f), "", 40f, MenuStyle.Cyan);
        var buttonRect = button.GetComponent<UiRect>()!;
        // Two upright bars: the pause sign.
        TintWith(button, Image(Place("BarLeft", buttonRect, Center, new Vector2(-14f, 0f), new Vector2(16f, 46f)), MenuStyle.Text, "square"));
        TintWith(button, Image(Place("BarRight", buttonRect, Center, new Vector2(14f, 0f), new Vector2(16f, 46f)), MenuStyle.Text, "square"));
        KeyCap(rect, HudNames.PauseKey, InputAction.Pause, new Vector2(0f, 70f));
        button.OnClick += gui.Pause;
    }

    private static void BuildPowerUpsPanel(UiRect parent, GUIController gui)
    {
        var rect = Place(HudNames.PowerUpsPanel, parent, BottomRight, new Vector2(-Margin, -Margin), new Vector2(440f, 170f));
        gui.powerUpsPanel = HiddenGroup(rect, interactableWhenShown: true);
        var button = Button(HudNames.BoostButton, rect, Center, Vector2.Zero, new Vector2(440f, 170f), "", 40f, MenuStyle.Orange);
        var buttonRect = button.GetComponent<UiRect>()!;
        TintWith(button, Image(Place("Icon", buttonRect, LeftMiddle, new Vector2(34f, 0f), new Vector2(96f, 96f)), MenuStyle.Orange,
            MenuStyle.BoostIcon));
        TintWith(button, Text(Place("Label", buttonRect, TopLeft, new Vector2(160f, 22f), new Vector2(250f, 76f)), "BOOST", 64f,
            MenuStyle.Text, UiAlignment.MiddleLeft, bold: true));
        TintWith(button, Text(Place("OwnedLabel", buttonRect, TopLeft, new Vector2(160f, 100f), new Vector2(130f, 50f)), "OWNED", 30f,
            MenuStyle.DimText, UiAlignment.MiddleLeft));
        var count = Text(Place(HudNames.BoostsCount, buttonRect, TopLeft, new Vector2(290f, 96f), new Vector2(120f, 56f)),
            GCFriendlyStringUtils.AsString(0), 44f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true).AsCount();
        TintWith(button, count);
        gui.boostsText = count;
        KeyCap(rect, HudNames.BoostKey, InputAction.Boost, new Vector2(0f, -118f));
        button.OnClick += gui.onBoostPressed;
    }

    /// <summary>
    /// The control that presses a button, beside it: the bound key, the pad's button while the pad is in use, nothing
    /// after the mouse or a touch (the button is what they press).
    /// </summary>
    private static void KeyCap(UiRect parent, string name, InputAction action, Vector2 offset)
    {
        var rect = Centered(name, parent, offset, new Vector2(220f, 44f));
        var plate = Centered("Plate", rect, Vector2.Zero, Vector2.Zero);
        Image(plate, MenuStyle.DimText with { A = 0.35f });
        var label = Text(Fill("Key", rect), "", 30f, MenuStyle.Text, bold: true);
        var backing = plate.GameObject.AddComponent<TextBacking>();
        backing.text = label;
        backing.padding = new Vector2(14f, 4f);
        label.GameObject.AddComponent<ControlHint>().parts = [new HintPart("{0}", action)];
    }

    private static void BuildTimers(UiRect parent, PlayerSettings settings)
    {
        var boost = Timer<BoostLoader>(HudNames.BoostTimer, parent, 0, MenuStyle.BoostIcon, MenuStyle.Orange, BoostLow, out _);
        boost.playerSettings = settings;

        var shield = Timer<ShieldLoader>(HudNames.ShieldTimer, parent, 1, MenuStyle.ShieldIcon, MenuStyle.Cyan, ShieldLow, out var shieldRect);
        shield.playerSettings = settings;
        var owned = Place(HudNames.ShieldsCount, shieldRect, RightMiddle, new Vector2(96f, 0f), new Vector2(80f, TimerHeight));
        shield.totalShieldsText = Text(owned, GCFriendlyStringUtils.AsString(0), 38f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true).AsCount();

        Timer<MagnetUIController>(HudNames.MagnetTimer, parent, 2, "magnet", MagnetFull, MagnetLow, out _);
    }

    /// <summary>
    /// One timer row under the counters, <paramref name="row"/> rows down: an icon and a bar on a dark track. Kept to
    /// the left edge, so they never run into the counters or the pause button however narrow the window.
    /// </summary>
    private static T Timer<T>(string name, UiRect parent, int row, string icon, Color full, Color low, out UiRect rect) where T : TimerWidget, new()
    {
        rect = Place(name, parent, TopLeft, new Vector2(Margin, TimersTop + row * TimerStep), new Vector2(TimerWidth, TimerHeight));
        var widget = Bar<T>(name, rect, full, low, trackInsetLeft: 64f);
        Image(Place("Icon", rect, LeftMiddle, new Vector2(4f, 0f), new Vector2(TimerHeight, TimerHeight)), full, icon);
        return widget;
    }

    private static void BuildRespawnTimer(UiRect parent)
    {
        // Just below the respawn dialog, as wide as its buttons.
        var rect = Place(HudNames.RespawnTimer, parent, Center, new Vector2(0f, 372f), new Vector2(620f, 30f));
        Bar<RespawnTimerController>(HudNames.RespawnTimer, rect, MenuStyle.Magenta, RespawnLow, trackInsetLeft: 0f);
    }

    /// <summary>
    /// The widget on <paramref name="rect"/>: a hidden group with its own canvas, a dark track and the bar stretched
    /// across it, its pivot on the left so that narrowing it keeps its left end in place.
    /// </summary>
    private static T Bar<T>(string name, UiRect rect, Color full, Color low, float trackInsetLeft) where T : TimerWidget, new()
    {
        var group = HiddenGroup(rect, interactableWhenShown: false);
        var track = UiRect.Create("Track", rect);
        track.Stretch(trackInsetLeft, 0f, 0f, 0f);
        Image(track, BarTrack);
        var inside = Fill("Inside", track, 4f);
        var bar = UiRect.Create(name + HudNames.BarSuffix, inside);
        bar.Stretch();
        bar.Pivot = new Vector2(0f, 0.5f);
        Image(bar, full);

        var widget = rect.GameObject.AddComponent<T>();
        widget.loaderRoot = group;
        widget.loaderRootCanvas = rect.GetComponent<UiCanvas>();
        widget.loaderRect = bar;
        widget.fullColor = full;
        widget.lowColor = low;
        return widget;
    }
}
