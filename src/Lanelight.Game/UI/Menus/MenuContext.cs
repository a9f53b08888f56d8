using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Menus;

/// <summary>
/// What every menu controller works with: the component the menus' fades run on (and whose clock they freeze), the
/// bus and the shared <see cref="MenuState"/>.
/// </summary>
internal sealed class MenuContext(Component host, EventManager? bus, MenuState state)
{
    public MenuState State { get; } = state;

    public GameTime Time => host.Time;

    public void UnFade(UIFader? fader, bool forceInteractable)
    {
        if (fader != null) host.StartCoroutine(fader.unFadeCanvasGroups(State.UnFadeSpeed, forceInteractable));
    }

    public void Fade(UIFader? fader, float speed)
    {
        if (fader != null) host.StartCoroutine(fader.fadeCanvasGroups(speed));
    }

    /// <summary>Gone in this very frame (the fade that follows only takes its input and canvases away).</summary>
    public void HideAtOnce(UIFader? fader)
    {
        if (fader == null) return;
        fader.HideAtOnce();
        Fade(fader, State.FadeSpeed);
    }

    public void Raise(GameEvent gameEvent) => bus?.TriggerEvent(gameEvent);

    /// <summary>Shows the in-run display again (false: a real run, not the demo).</summary>
    public void RaiseShowGui() => bus?.TriggerEvent(GameEvent.SHOW_GUI, false);

    public void EndGame() => Raise(GameEvent.END_GAME);

    /// <summary>Shows a count, in its short form when its box is too small for every digit.</summary>
    public static void SetCount(UiText? text, int count) => CountLabel.Show(text, count);
}
