/*
 * Turns a button into a switch for one boolean preference. Awake finds the service and hooks Flip
 * to the click; Flip sends the opposite value to the service and leaves the display alone. Update
 * compares the stored value with the last one drawn, so changes made elsewhere show too.
 */
using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Settings;

/// <summary>A switch on a button: a press (or Enter, or the pad's south button) turns it over; it shows ON or OFF.</summary>
public sealed class SettingsToggle : Component
{
    public const string OnText = "ON";
    public const string OffText = "OFF";

    public UiText? stateText;
    public UiImage? lamp;
    public Color onColor = MenuStyle.Cyan;
    public Color offColor = MenuStyle.DimText;
    public Func<PlayerPreferences, bool>? get;
    public Action<PlayerPreferences, bool>? set;

    private PreferencesService? _service;
    /// <summary>
    /// Last state drawn, 1 for on and 0 for off; -1 matches neither, so the first update sets text
    /// and lamp.
    /// </summary>
    private int _shown = -1;

    public bool Value => _service != null && get != null && get(_service.Current);

    protected override void Awake()
    {
        _service = SettingsMenuController.FindService(this);
        var button = GetComponent<UiButton>();
        if (button != null) button.OnClick += Flip;
    }

    public void Flip()
    {
        if (_service == null || set == null) return;
        _service.Change(set, !Value, Time.UnscaledTime);
    }

    protected override void Update()
    {
        if (_service == null || get == null) return;
        int value = Value ? 1 : 0;
        if (value == _shown) return;
        _shown = value;
        if (stateText != null) stateText.Text = value == 1 ? OnText : OffText;
        if (lamp != null) lamp.Color = value == 1 ? onColor : offColor;
    }
}
