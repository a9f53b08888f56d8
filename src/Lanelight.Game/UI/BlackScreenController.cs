using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// The full-screen black overlay that hides the switch between the main menu, a new run and a restart. Showing
/// raises it to opaque, hiding fades it away; either then calls an optional follow-up action. Whether the shown
/// overlay blocks input is the overlay group's own interactable switch at the first frame (showing does not force it).
/// </summary>
public sealed class BlackScreenController : Component
{
    public UiGroup? blackScreenCanvasGroup;
    public UIFader? blackScreenFader;

    /// <summary>Speed of hiding the overlay: 1/speed seconds of real time.</summary>
    public float fadeSpeed = 2f;

    /// <summary>Speed of showing the overlay: 1/speed seconds of real time.</summary>
    public float unFadeSpeed = 5f;

    protected override void Start() => EnsureFader();

    public void showBlackScreen(Action? actionAfter) => Run(showBlackScreenAndCallAction(actionAfter));

    public void hideBlackScreen(Action? actionAfter) => Run(hideBlackScreenAndCallAction(actionAfter));

    public IEnumerator showBlackScreenAndCallAction(Action? action)
    {
        var fader = EnsureFader();
        if (fader != null) yield return fader.unFadeCanvasGroups(unFadeSpeed, false);
        action?.Invoke();
    }

    public IEnumerator hideBlackScreenAndCallAction(Action? action)
    {
        var fader = EnsureFader();
        if (fader != null) yield return fader.fadeCanvasGroups(fadeSpeed);
        action?.Invoke();
    }

    /// <summary>Alpha of the overlay now (0 when it has no group).</summary>
    public float Alpha => blackScreenCanvasGroup?.Alpha ?? 0f;

    private void Run(IEnumerator routine)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // The overlay cannot run its fade; the follow-up must still happen or the game would stall.
            Log.Warning($"Black screen '{Name}' is inactive; its follow-up runs without the fade.");
            while (routine.MoveNext()) { }
            return;
        }
        StartCoroutine(routine);
    }

    /// <summary>
    /// The fader over the overlay's own group, built at the first frame, or at the first show or hide when one
    /// comes before it (the menus may ask in the frame the overlay was made).
    /// </summary>
    private UIFader? EnsureFader()
    {
        if (blackScreenFader != null) return blackScreenFader;
        blackScreenCanvasGroup ??= GetComponent<UiGroup>();
        if (blackScreenCanvasGroup == null)
        {
            Log.Error($"Black screen '{Name}' has no UiGroup; it cannot be shown or hidden.");
            return null;
        }
        blackScreenFader = new UIFader(blackScreenCanvasGroup);
        return blackScreenFader;
    }
}
