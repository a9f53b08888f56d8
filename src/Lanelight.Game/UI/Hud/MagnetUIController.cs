using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// The magnet's time left. The magnet says how long it lasts when it starts; the widget ends when the avatar dies
/// (once a magnet has been shown at all) and is put away whenever a new track is ready.
/// </summary>
public sealed class MagnetUIController : TimerWidget
{
    public const float loaderHideAnimationDuration = HideAnimationDuration;

    private float magnetDuration;

    /// <summary>Game time at which the current magnet started; 0 while inactive.</summary>
    public float magnetStartTime
    {
        get => timerStartTime;
        set => timerStartTime = value;
    }

    protected override float CountdownDuration => magnetDuration;
    protected override bool EndsOnlyWhileActive => false;
    protected override bool InterruptsOnlyOnceShown => true;

    protected override void AddHandlers(EventSubscriptions handlers) => handlers
        .On(GameEvent.SHOW_MAGNET_GUI, ShowMagnetGUI)
        .On(GameEvent.PLAYER_DEAD, interruptUpdatingAndHide)
        .On(GameEvent.LEVEL_POST_INIT_READY, ResetMagnetGUI);

    /// <summary>A magnet started: count down its time (the event's float) from full width.</summary>
    public void ShowMagnetGUI(EventArg duration)
    {
        magnetDuration = duration.Float;
        ShowTimerGUI();
    }

    public void HideMagnetGUI() => HideTimerGUIAndMakeInactive();

    /// <summary>A new track, demo or run: no magnet carries over.</summary>
    public void ResetMagnetGUI(EventArg isDemo) => HideMagnetGUI();
}
