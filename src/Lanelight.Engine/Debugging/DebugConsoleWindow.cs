using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// The console's overlay: a pop-up over the lower part of the screen with the newest log lines and the command
/// line. It is open while its pop-up group's alpha is above 0 (whoever toggles the pop-up changes that alpha);
/// while open, Enter runs the line, Backspace deletes, Up and Down walk the history, and the host sends typed
/// characters to <see cref="DebugConsole.Current"/>. Texts are rebuilt only when a line or the input changed.
/// </summary>
public sealed class DebugConsoleWindow : Component
{
    public const string PopupName = "ConsolePopup";
    public const string LogTextName = "ConsoleLog";
    public const string InputTextName = "ConsoleInput";
    public const int VisibleLines = 14;

    private int _shownVersion = -1;
    private string? _shownInput;

    public DebugConsole? Console { get; set; }

    /// <summary>The fade group of the pop-up: opacity, touch blocking, interactability.</summary>
    public UiGroup? Popup { get; set; }

    public UiText? LogText { get; set; }
    public UiText? InputText { get; set; }

    /// <summary>Builds the overlay as a child of <paramref name="parent"/>, showing <paramref name="console"/>.</summary>
    public static DebugConsoleWindow Create(Transform? parent, DebugConsole console)
    {
        var world = parent?.GameObject.World ?? World.Current ?? throw new InvalidOperationException("No world is running.");
        using var building = world.BeginConstruction();
        var canvas = UiCanvas.Create("DebugConsole");
        canvas.SortingOrder = 2000;
        canvas.GameObject.AddComponent<UiRaycaster>();
        if (parent != null) canvas.Transform.SetParent(parent, false);

        var popupRect = UiRect.Create(PopupName, canvas.Rect);
        popupRect.AnchorMin = new Vector2(0f, 0.55f);
        popupRect.AnchorMax = Vector2.One;
        popupRect.OffsetMin = Vector2.Zero;
        popupRect.OffsetMax = Vector2.Zero;
        var popup = popupRect.GameObject.AddComponent<UiGroup>();
        var background = popupRect.GameObject.AddComponent<UiImage>();
        background.Color = new Color(0.01f, 0.02f, 0.05f, 0.86f);

        var log = AddText(popupRect, LogTextName, 26f, new Color(0.8f, 0.92f, 1f));
        log.Rect.Stretch(24f, 16f, 24f, 64f);
        log.Alignment = UiAlignment.LowerLeft;

        var input = AddText(popupRect, InputTextName, 30f, new Color(0.45f, 1f, 0.95f));
        input.Rect.AnchorMin = new Vector2(0f, 1f);
        input.Rect.AnchorMax = Vector2.One;
        input.Rect.Pivot = new Vector2(0f, 1f);
        input.Rect.AnchoredPosition = new Vector2(24f, -12f);
        input.Rect.SizeDelta = new Vector2(-48f, 44f);
        input.Alignment = UiAlignment.MiddleLeft;

        var window = canvas.GameObject.AddComponent<DebugConsoleWindow>();
        window.Console = console;
        window.Popup = popup;
        window.LogText = log;
        window.InputText = input;
        return window;
    }

    private static UiText AddText(UiRect parent, string name, float size, Color color)
    {
        var rect = UiRect.Create(name, parent);
        var text = rect.GameObject.AddComponent<UiText>();
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    public bool IsOpen => Popup != null && Popup.Alpha > 0f && Popup.GameObject.ActiveInHierarchy;

    protected internal override void OnEnable()
    {
        if (Console != null) DebugConsole.Current = Console;
    }

    protected internal override void OnDisable()
    {
        if (Console != null) Console.IsOpen = false;
    }

    protected internal override void Update()
    {
        var console = Console;
        if (console == null) return;
        console.IsOpen = IsOpen;
        if (!console.IsOpen) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter)) console.Submit();
        if (input.GetKeyDown(Key.Backspace)) console.Backspace();
        if (input.GetKeyDown(Key.Up)) console.RecallPrevious();
        if (input.GetKeyDown(Key.Down)) console.RecallNext();
    }

    protected internal override void LateUpdate()
    {
        var console = Console;
        if (console == null) return;
        // Again after every update: a toggle that ran after this window's update has its say by the frame's end.
        console.IsOpen = IsOpen;
        if (!console.IsOpen) return;
        int version = console.LogView.Version;
        if (version != _shownVersion && LogText != null)
        {
            _shownVersion = version;
            LogText.Text = console.LogView.Tail(VisibleLines);
        }
        if (!ReferenceEquals(_shownInput, console.InputLine) && InputText != null)
        {
            _shownInput = console.InputLine;
            InputText.Text = "> " + console.InputLine + "_";
        }
    }
}
