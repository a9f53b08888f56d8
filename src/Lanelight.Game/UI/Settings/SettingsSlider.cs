using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Settings;

/// <summary>
/// A volume from 0 to 100 on a button: left and right step it while it has the focus, a press on its track sets it
/// where the pointer is and dragging follows the pointer. Each change applies at once.
/// </summary>
public sealed class SettingsSlider : Component, IUiMoveHandler
{
    public const int Step = 5;

    public UiRect? track;
    public UiRect? fill;
    public UiText? valueText;
    public Func<PlayerPreferences, int>? get;
    public Action<PlayerPreferences, int>? set;

    private PreferencesService? _service;
    private UiButton? _button;
    private int _shown = -1;

    public int Value => _service != null && get != null ? get(_service.Current) : 0;

    protected override void Awake()
    {
        _service = SettingsMenuController.FindService(this);
        _button = GetComponent<UiButton>();
    }

    protected override void Update()
    {
        if (_service == null || get == null) return;
        if (_button != null && _button.IsPointerDown && track != null) SetValue(ValueAt(World.Input.PointerPosition));
        int value = get(_service.Current);
        if (value != _shown) Show(value);
    }

    public bool OnMove(UiMoveDirection direction)
    {
        if (direction is not (UiMoveDirection.Left or UiMoveDirection.Right)) return false;
        SetValue(Value + (direction == UiMoveDirection.Right ? Step : -Step));
        return true;
    }

    public void SetValue(int value)
    {
        if (_service == null || set == null) return;
        value = Math.Clamp(value, PlayerPreferences.MinVolume, PlayerPreferences.MaxVolume);
        if (value == Value) return;
        _service.Change(set, value, Time.UnscaledTime);
    }

    private int ValueAt(Vector2 pointer)
    {
        var r = track!.ScreenRect;
        if (r.Width <= 0f) return Value;
        float t = Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
        // Whole steps, so a click lands on the numbers the keys reach too.
        return (int)MathF.Round(t * PlayerPreferences.MaxVolume / Step) * Step;
    }

    private void Show(int value)
    {
        _shown = value;
        if (valueText != null) valueText.Text = GCFriendlyStringUtils.AsString(value);
        if (fill != null) fill.AnchorMax = new Vector2(value / (float)PlayerPreferences.MaxVolume, 1f);
    }
}
