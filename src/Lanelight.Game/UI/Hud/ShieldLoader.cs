using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// The shield's time left, with the shields still owned: starts when a shield goes on, runs for the tuned shield
/// duration, and ends early when the shield goes off, the avatar dies or the run ends.
/// </summary>
public sealed class ShieldLoader : TimerWidget
{
    public PlayerSettings playerSettings = null!;
    public UiText? totalShieldsText;

    protected override float CountdownDuration => playerSettings.shieldDuration;

    protected override void AddHandlers(EventSubscriptions handlers) => handlers
        .On(GameEvent.SHIELD_ACTIVATED, ShowTimerGUI)
        .On(GameEvent.GAME_ENDED, interruptUpdatingAndHide)
        .On(GameEvent.PLAYER_DEAD, interruptUpdatingAndHide)
        .On(GameEvent.SHIELD_DISACTIVATED, interruptUpdatingAndHide);

    // The shield in use has already left the wallet, so this is what remains.
    protected override void BeforeCountdown()
    {
        CountLabel.Show(totalShieldsText, GlobalGameData.Shields);
    }
}
