using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// The keys of one action, on a button: pressed, it waits for a key ("PRESS A KEY") and moves the action onto the next
/// key that goes down. Meanwhile no key or pad button means anything else, so the key chosen is for the binding alone.
/// Escape, the pad's east button or a mouse press elsewhere give up waiting; a reserved key is refused with a word
/// why and the row keeps waiting.
/// </summary>
public sealed class KeyBindingRow : Component
{
    public const string WaitingText = "PRESS A KEY";

    private static readonly Key[] AllKeys = BuildKeys();

    public InputAction action;
    public UiText? keysText;

    /// <summary>Where the row tells what happened (a key taken from another action, a reserved key).</summary>
    public UiText? statusText;

    private PreferencesService? _service;
    private UiButton? _button;
    private int _shownVersion = -1;
    private int _waitingSince = -1;
    private bool _endCaptureAfterFrame;

    public bool IsWaiting => _waitingSince >= 0;

    /// <summary>Room kept free at each end of the row's button, in reference pixels.</summary>
    private const float RowMargin = 16f;

    private Func<string, bool>? _fits;

    private bool FitsTheRow(string text)
    {
        var rect = keysText!.GetComponent<UiRect>();
        return rect == null || UiTextMetrics.Measure(text, keysText.FontSize, keysText.Font).X <= rect.Width - 2f * RowMargin;
    }

    protected override void Awake()
    {
        _service = SettingsMenuController.FindService(this);
        _button = GetComponent<UiButton>();
        if (_button != null) _button.OnClick += StartWaiting;
    }

    protected override void OnDisable() => StopWaiting();

    public void StartWaiting()
    {
        if (_service == null || IsWaiting) return;
        // The key that pressed the row is still down this frame: the next frame's keys count.
        _waitingSince = Time.FrameCount;
        _service.IsCapturingKey = true;
        if (keysText != null) keysText.Text = WaitingText;
        Say("");
    }

    public void StopWaiting()
    {
        if (!IsWaiting) return;
        _waitingSince = -1;
        _shownVersion = -1;
        // Let go at the end of the frame, so nothing after this row in the frame hears the key either.
        _endCaptureAfterFrame = true;
    }

    protected override void Update()
    {
        if (_service == null) return;
        if (IsWaiting && Time.FrameCount > _waitingSince) Listen();
        if (!IsWaiting && _shownVersion != _service.Bindings.Version)
        {
            _shownVersion = _service.Bindings.Version;
            if (keysText != null) keysText.Text = KeyNames.Fitting(_service.Bindings.KeysOf(action), _fits ??= FitsTheRow);
        }
    }

    protected override void LateUpdate()
    {
        if (!_endCaptureAfterFrame) return;
        _endCaptureAfterFrame = false;
        if (_service != null && !AnyRowWaiting()) _service.IsCapturingKey = false;
    }

    private void Listen()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || World.Gamepad.GetDown(GamepadControl.East) || PointerPressedElsewhere())
        {
            StopWaiting();
            return;
        }
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (!input.GetKeyDown(key)) continue;
            if (GameActions.IsReserved(key))
            {
                Say(KeyNames.Display(key) + " IS KEPT FOR THE MENUS");
                return;
            }
            _service!.TryRebind(action, key, Time.UnscaledTime, out var takenFrom);
            Say(takenFrom is { } other
                ? KeyNames.Display(key) + " MOVED FROM " + KeyNames.Display(other) + " TO " + KeyNames.Display(action)
                : "");
            StopWaiting();
            return;
        }
    }

    private bool PointerPressedElsewhere()
    {
        var events = World.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Phase == PointerPhase.Down && (_button == null || !_button.IsPointerInside)) return true;
        return false;
    }

    private bool AnyRowWaiting()
    {
        var menu = GameObject.GetComponentInParent<SettingsMenuController>();
        return menu != null && menu.AnyKeyRowWaiting();
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Text = text;
    }

    private static Key[] BuildKeys()
    {
        var keys = new List<Key>();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) keys.Add(key);
        return [.. keys];
    }
}
