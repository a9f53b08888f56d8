using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// The time left to take the offer of a continue after a death. When it runs out the run ends (END_GAME); taking or
/// declining the offer stops it first. It is part of the respawn offer, not of the in-run display.
/// </summary>
public sealed class RespawnTimerController : TimerWidget
{
    /// <summary>Seconds of game time the offer stands.</summary>
    public const float RespawnOfferSeconds = 6f;

    protected override float CountdownDuration => RespawnOfferSeconds;
    protected override bool EndsOnlyWhileActive => false;
    protected override bool FollowsInRunDisplay => false;

    protected override void AddHandlers(EventSubscriptions handlers) => handlers
        .On(GameEvent.SHOW_RESPAWN_MENU, ShowTimerGUI)
        .On(GameEvent.GAME_ENDED, interruptUpdatingAndHide)
        .On(GameEvent.HIDE_RESPAWN_MENU, interruptUpdatingAndHide);

    protected override void OnTimeUp() => eventManager.TriggerEvent(GameEvent.END_GAME);
}
