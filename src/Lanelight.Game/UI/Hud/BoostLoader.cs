using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Hud;

/// <summary>The boost's time left: starts with a boost, runs for the tuned boost duration, ends with the run.</summary>
public sealed class BoostLoader : TimerWidget
{
    public PlayerSettings playerSettings = null!;

    protected override float CountdownDuration => playerSettings.boostDuration;

    protected override void AddHandlers(EventSubscriptions handlers) => handlers
        .On(GameEvent.BOOST, ShowTimerGUI)
        .On(GameEvent.GAME_ENDED, interruptUpdatingAndHide);
}
