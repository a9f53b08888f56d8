using System.Collections;
using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>
/// Fades a fixed set of UI groups together, towards alpha 0 (a fade) or alpha 1 (an unfade), switching their input
/// and drawing off and on as it goes. A plain object: its owner starts the routines on its own component. The fades
/// run on real time, so menus move while the game clock stands still. The newest routine wins: starting a fade makes
/// a running unfade stop at its next step, and the reverse.
/// </summary>
public sealed class UIFader
{
    /// <summary>Slack for a progress summed from frame times, so 0.2 s of 60 Hz frames ends in 12 frames, not 13.</summary>
    internal const float ProgressTolerance = 1e-4f;

    internal bool fadeStarted;
    internal bool unFadeStarted;
    private readonly UiGroup[] canvasGroups;
    private readonly bool[] isInteractable;

    // Reused by every step that looks for the canvases under a group.
    private readonly List<UiCanvas> _canvasScratch = [];

    public UIFader(UiGroup[] canvasGroups)
    {
        ArgumentNullException.ThrowIfNull(canvasGroups);
        this.canvasGroups = canvasGroups;
        isInteractable = new bool[canvasGroups.Length];
        for (int i = 0; i < canvasGroups.Length; i++) isInteractable[i] = canvasGroups[i] != null && canvasGroups[i].Interactable;
    }

    public UIFader(UiGroup canvasGroup) : this([canvasGroup ?? throw new ArgumentNullException(nameof(canvasGroup))])
    {
    }

    /// <summary>A fade was the last routine started on this fader.</summary>
    public bool FadeStarted => fadeStarted;

    /// <summary>An unfade was the last routine started on this fader.</summary>
    public bool UnFadeStarted => unFadeStarted;

    public IReadOnlyList<UiGroup> CanvasGroups => canvasGroups;

    /// <summary>
    /// The routine that takes every group to alpha 0 in 1/<paramref name="fadeSpeed"/> seconds of real time. From its
    /// second frame on the groups take no input; at the end their canvases are switched off.
    /// </summary>
    public IEnumerator fadeCanvasGroups(float fadeSpeed)
    {
        fadeStarted = true;
        unFadeStarted = false;
        float startAlpha = StartingAlpha();
        float t = 0f;
        SetAlpha(startAlpha);
        yield return null;

        while (true)
        {
            if (fadeStarted)
            {
                for (int i = 0; i < canvasGroups.Length; i++)
                {
                    var group = canvasGroups[i];
                    if (!IsUsable(group)) continue;
                    group.Alpha = 0f;
                    group.Interactable = false;
                    group.BlocksRaycasts = false;
                    var caster = group.GameObject.GetComponentInChildren<UiRaycaster>();
                    if (caster != null) caster.Enabled = false;
                }
            }
            t += Advance(fadeSpeed);
            if (t >= 1f - ProgressTolerance)
            {
                // An unfade that began in this very frame keeps its canvases: it has just switched them on.
                if (fadeStarted) SetCanvasesEnabled(false);
                yield break;
            }
            if (unFadeStarted) yield break;
            SetAlpha(startAlpha + Mathf.Clamp01(t) * (0f - startAlpha));
            yield return null;
        }
    }

    /// <summary>
    /// The routine that shows every group and raises it to alpha 1 in 1/<paramref name="fadeSpeed"/> seconds of real
    /// time. Input comes back at once: with <paramref name="forceInteractable"/> every group takes input, else each
    /// group goes back to the interactable switch it had when this fader was built (which also decides whether it
    /// blocks pointer rays).
    /// </summary>
    public IEnumerator unFadeCanvasGroups(float fadeSpeed, bool forceInteractable)
    {
        fadeStarted = false;
        unFadeStarted = true;
        SetCanvasesEnabled(true);
        float startAlpha = StartingAlpha();
        for (int i = 0; i < canvasGroups.Length; i++)
        {
            var group = canvasGroups[i];
            if (!IsUsable(group)) continue;
            var caster = group.GameObject.GetComponentInChildren<UiRaycaster>();
            if (caster != null) caster.Enabled = true;
            bool interactive = forceInteractable || isInteractable[i];
            group.Interactable = interactive;
            group.BlocksRaycasts = interactive;
        }
        float t = 0f;
        SetAlpha(startAlpha);
        yield return null;

        while (true)
        {
            t += Advance(fadeSpeed);
            if (t >= 1f - ProgressTolerance)
            {
                if (unFadeStarted) SetAlpha(1f);
                yield break;
            }
            if (fadeStarted) yield break;
            SetAlpha(startAlpha + Mathf.Clamp01(t) * (1f - startAlpha));
            yield return null;
        }
    }

    /// <summary>
    /// Takes every group to alpha 0 in this very frame, with no fade: for a screen that must not share a single frame
    /// with the one taking its place. A fade started afterwards begins at 0 and switches input and canvases off as usual.
    /// </summary>
    public void HideAtOnce() => SetAlpha(0f);

    /// <summary>The progress one frame adds: real seconds of the frame over the fade's length.</summary>
    private float Advance(float speed)
    {
        var time = ClockOwner()?.World.Time;
        if (time == null) return 1f; // every group is gone: finish
        if (speed <= 0f) return 0f;
        return time.UnscaledDeltaTime / (1f / speed);
    }

    private UiGroup? ClockOwner()
    {
        for (int i = 0; i < canvasGroups.Length; i++)
            if (IsUsable(canvasGroups[i])) return canvasGroups[i];
        return null;
    }

    private float StartingAlpha()
    {
        var first = canvasGroups.Length > 0 ? canvasGroups[0] : null;
        return IsUsable(first) ? first!.Alpha : 0f;
    }

    private void SetAlpha(float alpha)
    {
        for (int i = 0; i < canvasGroups.Length; i++)
            if (IsUsable(canvasGroups[i])) canvasGroups[i].Alpha = alpha;
    }

    private void SetCanvasesEnabled(bool enabled)
    {
        for (int i = 0; i < canvasGroups.Length; i++)
        {
            var group = canvasGroups[i];
            if (!IsUsable(group)) continue;
            _canvasScratch.Clear();
            group.GameObject.GetComponentsInChildren(_canvasScratch);
            for (int c = 0; c < _canvasScratch.Count; c++) _canvasScratch[c].Enabled = enabled;
        }
        _canvasScratch.Clear();
    }

    private static bool IsUsable(UiGroup? group) => group != null && !group.IsDestroyed && group.GameObject != null;
}
