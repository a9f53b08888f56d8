using System.Text;
using Lanelight.Engine;

namespace Lanelight.Game.UI.Controls;

/// <summary>
/// One piece of a hint: what to do (<see cref="Text"/>, with "{0}" where the control goes) with the controls of
/// <see cref="Actions"/> (their names joined by a space: "LEFT RIGHT"). For the mouse and for touch a piece says its
/// own words, or nothing when the device has no such control (restart has no gesture).
/// </summary>
public sealed record HintPart(string Text, InputAction[] Actions, string? MouseText = null, string? TouchText = null)
{
    public HintPart(string text, InputAction action, string? mouseText = null, string? touchText = null)
        : this(text, [action], mouseText, touchText) { }
}

/// <summary>
/// A hint that names the player's controls: the keys as they are bound, the pad's buttons while the pad is in use,
/// the gestures after the mouse or a touch. It writes itself again when the bindings or the device change, and is
/// empty when none of its pieces applies to the device in hand.
/// </summary>
public sealed class ControlHint : Component
{
    /// <summary>Between the pieces of a hint.</summary>
    public const string Separator = "      ";

    public HintPart[] parts = [];

    private UiText? _uiText;
    private TextRenderer? _worldText;
    private InputDeviceWatcher? _devices;
    private int _bindingsVersion = -1;
    private int _devicesVersion = -1;
    private InputDevice _device;

    // The texts written so far for sets of pieces, all for the bindings and device they were last written for; the
    // sets prepared are written again at once when those change.
    private readonly Dictionary<HintPart[], string> _written = new(ReferenceEqualityComparer.Instance);
    private readonly List<HintPart[]> _prepared = [];
    private int _writtenBindings = -1;
    private int _writtenDevices = -1;
    private InputDevice _writtenDevice;

    /// <summary>The hint as it reads now.</summary>
    public string Text => _uiText?.Text ?? _worldText?.Text ?? "";

    protected override void Awake()
    {
        _uiText = GetComponent<UiText>();
        _worldText = GetComponent<TextRenderer>();
        if (_uiText == null && _worldText == null) Log.Error($"{nameof(ControlHint)} on '{Name}' has no text to write the hint in");
    }

    /// <summary>Everything the game makes at start-up exists by the first frame: the watcher is found once.</summary>
    protected override void Start() => _devices ??= InputDeviceWatcher.Find(World);

    protected override void LateUpdate()
    {
        var device = _devices?.Current ?? InputDevice.Keyboard;
        int devicesVersion = _devices?.Version ?? 0;
        var bindings = World.Bindings;
        if (bindings.Version == _bindingsVersion && devicesVersion == _devicesVersion && device == _device) return;
        _bindingsVersion = bindings.Version;
        _devicesVersion = devicesVersion;
        _device = device;
        string text = TextFor(parts, bindings, devicesVersion, device);
        if (_uiText != null) _uiText.Text = text;
        if (_worldText != null) _worldText.Text = text;
    }

    /// <summary>
    /// Writes the text of a set of pieces ahead, for the bindings and device in hand: showing it later (a tutorial
    /// hint mid-run) then makes nothing, unless they have changed by then.
    /// </summary>
    public void Prepare(HintPart[] someParts)
    {
        _devices ??= InputDeviceWatcher.Find(World);
        if (!_prepared.Contains(someParts)) _prepared.Add(someParts);
        TextFor(someParts, World.Bindings, _devices?.Version ?? 0, _devices?.Current ?? InputDevice.Keyboard);
    }

    private string TextFor(HintPart[] someParts, InputBindings bindings, int devicesVersion, InputDevice device)
    {
        if (bindings.Version != _writtenBindings || devicesVersion != _writtenDevices || device != _writtenDevice)
        {
            _written.Clear();
            _writtenBindings = bindings.Version;
            _writtenDevices = devicesVersion;
            _writtenDevice = device;
            foreach (var prepared in _prepared) _written[prepared] = Compose(prepared, bindings, device);
        }
        if (!_written.TryGetValue(someParts, out var text)) _written[someParts] = text = Compose(someParts, bindings, device);
        return text;
    }

    /// <summary>Shows the hint for a new set of pieces at once.</summary>
    public void Show(HintPart[] newParts)
    {
        parts = newParts;
        _bindingsVersion = -1;
        LateUpdate();
    }

    /// <summary>The hint's text for these bindings and this device.</summary>
    public static string Compose(IReadOnlyList<HintPart> parts, InputBindings bindings, InputDevice device)
    {
        var text = new StringBuilder();
        foreach (var part in parts)
        {
            string? piece = Piece(part, bindings, device);
            if (string.IsNullOrEmpty(piece)) continue;
            if (text.Length > 0) text.Append(Separator);
            text.Append(piece);
        }
        return text.ToString();
    }

    private static string? Piece(HintPart part, InputBindings bindings, InputDevice device)
    {
        if (device == InputDevice.Mouse) return part.MouseText;
        if (device == InputDevice.Touch) return part.TouchText;
        var names = new StringBuilder();
        foreach (var action in part.Actions)
        {
            string? name = device == InputDevice.Gamepad ? ControlNames.Pad(action) : ControlNames.Keys(bindings, action);
            if (name == null) return null;
            if (names.Length > 0) names.Append(' ');
            names.Append(name);
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, part.Text, names.ToString());
    }
}
