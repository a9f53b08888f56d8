/*
 * Builds the settings menu as a tree of UI objects and leaves its running to the components
 * attached to them. Register hands Build to Templates under the menu's name; Build lays out the
 * dialog, and Slider, Toggle and KeyRow add the rows. A row pairs a caption with a button whose
 * component gets either a getter and setter or an action. Positions are measured down and sideways
 * from the dialog's top centre. SettingsMenuController comes last, once the screen and status line
 * it is given exist.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Settings;
using Lanelight.Game.UI.Controls;
using static Lanelight.Game.UI.MenuWidgets;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The "SettingsMenu" object template: a canvas of its own above the menus, holding one dialog in the menus' style.
/// On the left the sound and screen settings (three volume sliders, six switches), on the right a row per action a
/// player may rebind, a button that puts every key back, and a line that says what a rebinding did. Hidden at first.
/// </summary>
public static class SettingsMenuTemplate
{
    /// <summary>Above the menus (100), so the settings cover the menu they were opened from.</summary>
    public const int SortingOrder = 110;

    /// <summary>
    /// Centre of row 0, not its upper edge, since rows are placed by their mid-height.
    /// </summary>
    private const float RowTop = 220f;
    /// <summary>
    /// Distance between row centres; with rows 60 high it leaves a gap of 14.
    /// </summary>
    private const float RowPitch = 74f;
    private const float RowHeight = 60f;
    private const float LeftLabelX = -770f;
    private const float LeftControlX = -400f;
    private const float RightLabelX = 40f;

    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);

    public static void Register() => Templates.Register(SettingsMenuNames.Template, Build);

    public static GameObject Build(World world)
    {
        var root = new GameObject(SettingsMenuNames.Template, world);
        var rootRect = root.AddComponent<UiRect>();
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<UiRaycaster>();

        var screen = Menu(SettingsMenuNames.Screen, rootRect);
        var screenRect = screen.GetComponent<UiRect>()!;
        // Covers the screen and takes pointer hits, so a press beside the dialog lands here
        // instead of on the menu underneath.
        Image(Fill("Backdrop", screenRect), MenuStyle.Backdrop, raycastTarget: true);
        var body = Panel("Dialog", screenRect, Vector2.Zero, new Vector2(1640f, 1000f), MenuStyle.Cyan);

        Text(At("Title", body, new Vector2(0f, 70f), new Vector2(800f, 110f)), "SETTINGS", 88f, MenuStyle.Cyan, bold: true);
        Text(At("SoundHeader", body, new Vector2(-400f, 160f), new Vector2(760f, 50f)), "SOUND AND SCREEN", 34f, MenuStyle.DimText);
        Text(At("KeysHeader", body, new Vector2(400f, 160f), new Vector2(760f, 50f)), "KEYS", 34f, MenuStyle.DimText);

        // Sliders take rows 0 to 2 and switches 3 to 8, the last centred at 812. A tenth row would
        // fall at 886, on top of the BACK button at 890.
        int row = 0;
        // Getter and setter must name the same preference: the slider compares the getter's value
        // with the new one before it calls the setter.
        var master = Slider(body, row++, SettingsMenuNames.MasterVolume, "MASTER VOLUME", static s => s.MasterVolume, static (s, v) => s.MasterVolume = v);
        master.AddComponent<UiDefaultFocus>();
        Slider(body, row++, SettingsMenuNames.MusicVolume, "MUSIC", static s => s.MusicVolume, static (s, v) => s.MusicVolume = v);
        Slider(body, row++, SettingsMenuNames.EffectsVolume, "EFFECTS", static s => s.EffectsVolume, static (s, v) => s.EffectsVolume = v);
        Toggle(body, row++, SettingsMenuNames.Mute, "MUTE  (M)", static s => s.Mute, static (s, v) => s.Mute = v);
        Toggle(body, row++, SettingsMenuNames.Fullscreen, "FULLSCREEN  (F11)", static s => s.Fullscreen, static (s, v) => s.Fullscreen = v);
        Toggle(body, row++, SettingsMenuNames.PostProcessing, "POST-PROCESSING", static s => s.PostProcessing, static (s, v) => s.PostProcessing = v);
        Toggle(body, row++, SettingsMenuNames.ScreenShake, "SCREEN SHAKE", static s => s.ScreenShake, static (s, v) => s.ScreenShake = v);
        Toggle(body, row++, SettingsMenuNames.ReducedMotion, "REDUCED MOTION", static s => s.ReducedMotion, static (s, v) => s.ReducedMotion = v);
        Toggle(body, row, SettingsMenuNames.ShowFrameRate, "SHOW FRAME RATE", static s => s.ShowFrameRate, static (s, v) => s.ShowFrameRate = v);

        // Made before the key rows because they share this one line; it stands at 812, under the
        // RESET KEYS button at 738.
        var status = Text(At(SettingsMenuNames.KeyStatus, body, new Vector2(400f, RowY(8)), new Vector2(780f, 44f)), "", 28f, MenuStyle.Gold);
        // Row i holds the rebindable action at index i. Indices 0 to 6 fit above RESET KEYS, which
        // sits in row 7; an eighth action would overlap it.
        for (int i = 0; i < GameActions.Rebindable.Count; i++) KeyRow(body, i, GameActions.Rebindable[i], status);
        var reset = CenteredButton(SettingsMenuNames.ResetKeys, body, new Vector2(KeyButtonX, RowY(7)), new Vector2(KeyButtonWidth, RowHeight),
            "RESET KEYS", 30f, MenuStyle.Magenta);

        var back = CenteredButton(SettingsMenuNames.Back, body, new Vector2(0f, 890f), new Vector2(360f, 84f), "BACK", 46f, MenuStyle.Cyan);
        var hint = KeyboardHint(SettingsMenuNames.Hint, body, TopCenter, Vector2.Zero,
            new HintPart("{0}  back", InputAction.Back),
            new HintPart("{0}  change", [InputAction.NavigateLeft, InputAction.NavigateRight]),
            new HintPart("{0}  choose", InputAction.Submit));
        // The hint was created at a zero position; its real one is set here, with the pivot at the
        // centre so that 962 is the line's mid-height, below BACK's lower edge at 932.
        var hintRect = hint.GetComponent<UiRect>()!;
        hintRect.Pivot = new Vector2(0.5f, 0.5f);
        hintRect.AnchoredPosition = new Vector2(0f, 962f);

        var controller = root.AddComponent<SettingsMenuController>();
        controller.menuGroup = screen;
        controller.keyStatusText = status;
        back.OnClick += controller.Close;
        reset.OnClick += controller.ResetKeys;
        return root;
    }

    /// <summary>A plain round lamp, drawn by the renderer in code.</summary>
    private const string LampSprite = "circle";

    private const float KeyButtonWidth = 420f;
    private const float KeyButtonX = 590f;

    private static float RowY(int row) => RowTop + row * RowPitch;

    /// <summary>A rectangle of the dialog by its centre, measured from the dialog's top centre.</summary>
    private static UiRect At(string name, UiRect body, Vector2 center, Vector2 size)
    {
        var rect = Place(name, body, TopCenter, center, size);
        // With the pivot in the middle, the anchored position names the rectangle's centre, as
        // callers expect.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect;
    }

    private static MultiImageButton CenteredButton(string name, UiRect body, Vector2 center, Vector2 size, string label, float fontSize, Color accent)
    {
        var button = Button(name, body, TopCenter, center, size, label, fontSize, accent);
        button.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }

    /// <summary>A row's name on the left of its control, growing rightwards from <paramref name="left"/>.</summary>
    private static void Label(UiRect body, float left, int row, string name, string text, float width)
    {
        var rect = Place(name + "Label", body, TopCenter, new Vector2(left, RowY(row)), new Vector2(width, RowHeight));
        rect.Pivot = new Vector2(0f, 0.5f);
        Text(rect, text, 34f, MenuStyle.Text, UiAlignment.MiddleLeft, bold: true);
    }

    private static GameObject Slider(UiRect body, int row, string name, string label, Func<PlayerPreferences, int> get, Action<PlayerPreferences, int> set)
    {
        Label(body, LeftLabelX, row, name, label, 360f);
        var size = new Vector2(380f, RowHeight);
        // Half the width is added because the button is placed by its centre: -400 + 190 = -210,
        // which keeps its left edge at -400.
        var button = CenteredButton(name, body, new Vector2(LeftControlX + size.X * 0.5f, RowY(row)), size, "", 30f, MenuStyle.Cyan);
        var rect = button.GetComponent<UiRect>()!;

        var track = Place("Track", rect, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(230f, 12f));
        var trackImage = Image(track, MenuStyle.DimText with { A = 0.45f });
        // The fill is sized by its anchors alone: SizeDelta is zero, and SettingsSlider moves
        // AnchorMax.X to the volume's share of the maximum, so a quarter of it covers 57.5 of the
        // track's 230 units. The half width set here lasts until the slider's first update.
        var fill = UiRect.Create("Fill", track);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.5f, 1f);
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        var fillImage = Image(fill, MenuStyle.Cyan);
        var value = Text(Place("Value", rect, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(90f, RowHeight)), "0", 32f,
            MenuStyle.Text, UiAlignment.MiddleRight, bold: true);
        TintWith(button, trackImage);
        TintWith(button, fillImage);
        TintWith(button, value);

        // Added to the button's own object, since SettingsSlider looks for a UiButton there. It
        // needs the track as well because pointer positions are measured against the track's
        // rectangle, not the button's.
        var slider = button.GameObject.AddComponent<SettingsSlider>();
        slider.track = track;
        slider.fill = fill;
        slider.valueText = value;
        slider.get = get;
        slider.set = set;
        return button.GameObject;
    }

    private static void Toggle(UiRect body, int row, string name, string label, Func<PlayerPreferences, bool> get, Action<PlayerPreferences, bool> set)
    {
        Label(body, LeftLabelX, row, name, label, 360f);
        var size = new Vector2(200f, RowHeight);
        // Narrower than a slider, so the centre is at -300 for the same left edge of -400.
        // SettingsToggle writes over the OFF text on its first update.
        var button = CenteredButton(name, body, new Vector2(LeftControlX + size.X * 0.5f, RowY(row)), size, SettingsToggle.OffText, 32f, MenuStyle.Cyan);
        var rect = button.GetComponent<UiRect>()!;
        var lamp = Image(Place("Lamp", rect, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(22f, 22f)), MenuStyle.DimText,
            LampSprite);
        TintWith(button, lamp);
        var toggle = button.GameObject.AddComponent<SettingsToggle>();
        toggle.stateText = LabelOf(rect);
        toggle.lamp = lamp;
        toggle.get = get;
        toggle.set = set;
    }

    private static void KeyRow(UiRect body, int row, InputAction action, UiText status)
    {
        string name = SettingsMenuNames.KeyRow(action);
        Label(body, RightLabelX, row, name, KeyNames.Display(action), 320f);
        var button = CenteredButton(name, body, new Vector2(KeyButtonX, RowY(row)), new Vector2(KeyButtonWidth, RowHeight), "", 30f, MenuStyle.Orange);
        var keyRow = button.GameObject.AddComponent<KeyBindingRow>();
        keyRow.action = action;
        keyRow.keysText = LabelOf(button.GetComponent<UiRect>()!);
        keyRow.statusText = status;
    }

    /// <summary>
    /// Relies on the button having a child named "Label"; without one this throws a null reference
    /// while the menu is being built. Captions made by the Label method are other objects, children
    /// of the dialog with the row's name in front.
    /// </summary>
    private static UiText LabelOf(UiRect button) => button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
}
