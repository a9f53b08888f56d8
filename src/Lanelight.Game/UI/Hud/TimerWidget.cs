using System.Collections;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// A bar that shows how much of a timed thing is left: it shrinks from its full width to nothing while its colour
/// moves from <see cref="fullColor"/> to <see cref="lowColor"/>, and fades out when the time is up. The countdown
/// runs on the game clock (it stands still while the game is paused); the fade-out runs on real time. The members
/// of the family say what starts and interrupts them, how long they run, and what happens at the end.
/// </summary>
/// <remarks>
/// The bar's rectangle stretches across its parent with its pivot on the left: the countdown sets its width,
/// and resetting its right offset to 0 after the fade-out gives the full width back for the next start.
/// </remarks>
public abstract class TimerWidget : Component
{
    /// <summary>Seconds of real time the widget takes to fade out once its countdown ends.</summary>
    public const float HideAnimationDuration = 0.3f;

    public bool isActive;

    /// <summary>Game time at which the current countdown started; 0 while inactive.</summary>
    public float timerStartTime;

    public UiGroup? loaderRoot;
    public UiCanvas? loaderRootCanvas;

    /// <summary>The countdown routine last started.</summary>
    public Routine? updateUIRoutine;

    /// <summary>The bar.</summary>
    public UiRect? loaderRect;

    /// <summary>The bar's image, whose colour follows the time left; taken from <see cref="loaderRect"/> at the first frame.</summary>
    public UiImage? image;

    /// <summary>The bar's full width, taken at the first frame.</summary>
    public float loaderMaskWidth;

    public Color lowColor = new(1f, 0.2f, 0.15f, 0.85f);
    public Color fullColor = Color.White;

    protected EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();

    /// <summary>Hides and shows the widget with the rest of the in-run display; members that stay out of it have none.</summary>
    public UIFader? uiFader;

    private Tweener<float>? hideAnimation;

    /// <summary>Seconds the countdown started now will run.</summary>
    protected abstract float CountdownDuration { get; }

    /// <summary>Whether an end while already inactive is ignored.</summary>
    protected virtual bool EndsOnlyWhileActive => true;

    /// <summary>Whether an interruption is ignored until a countdown has been started at least once.</summary>
    protected virtual bool InterruptsOnlyOnceShown => false;

    /// <summary>Whether the widget hides and shows with the in-run display (HIDE_GUI and SHOW_GUI).</summary>
    protected virtual bool FollowsInRunDisplay => true;

    /// <summary>Lists the member's own handlers; they are subscribed while the widget is enabled.</summary>
    protected abstract void AddHandlers(EventSubscriptions handlers);

    /// <summary>Work a member does before a countdown starts.</summary>
    protected virtual void BeforeCountdown() { }

    /// <summary>What a member does when its time runs out, before it ends.</summary>
    protected virtual void OnTimeUp() { }

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        AddHandlers(subscriptions);
        if (FollowsInRunDisplay) subscriptions.On(GameEvent.HIDE_GUI, HideGUI).On(GameEvent.SHOW_GUI, ShowGUI);
        if (FollowsInRunDisplay && loaderRoot != null) uiFader = new UIFader(loaderRoot);
        if (loaderRoot != null)
        {
            var root = loaderRoot;
            hideAnimation = World.Tweens.To(() => root.Alpha, a => root.Alpha = a, 0f, HideAnimationDuration)
                .SetUpdate(true)
                .SetTarget(this)
                .OnComplete(OnHidden);
            hideAnimation.Pause();
        }
    }

    protected override void Start()
    {
        if (loaderRect == null)
        {
            Log.Error($"{GetType().Name} on '{Name}' has no bar (loaderRect); it shows nothing");
            return;
        }
        image = loaderRect.GetComponent<UiImage>();
        loaderMaskWidth = loaderRect.Width;
    }

    protected override void OnEnable() => subscriptions.StartListening(eventManager);

    protected override void OnDisable() => subscriptions.StopListening(eventManager);

    /// <summary>Starts the countdown from now, at full width; a countdown already running starts over.</summary>
    public void ShowTimerGUI()
    {
        BeforeCountdown();
        isActive = true;
        timerStartTime = Time.Time;
        // A fade-out still under way would hide the widget that has just started again.
        hideAnimation?.Pause();
        if (loaderRoot != null) loaderRoot.Alpha = 1f;
        if (loaderRootCanvas != null) loaderRootCanvas.Enabled = true;
        // The routine before follows the same start time, so it would only repeat what the new one shows; ending it
        // keeps an old countdown from acting after an interruption has stopped the new one.
        StopCoroutine(updateUIRoutine);
        updateUIRoutine = StartCoroutine(UpdateUI(CountdownDuration));
    }

    /// <summary>The countdown: one step per frame, the first at once.</summary>
    public IEnumerator UpdateUI(float duration)
    {
        while (true)
        {
            float end = timerStartTime + duration;
            if (Time.Time >= end)
            {
                OnTimeUp();
                HideTimerGUIAndMakeInactive();
                yield break;
            }
            float remaining = (end - Time.Time) / duration;
            ShowRemaining(remaining);
            yield return null;
        }
    }

    /// <summary>Ends the countdown and fades the widget out over <see cref="HideAnimationDuration"/> s of real time.</summary>
    public void HideTimerGUIAndMakeInactive()
    {
        if (EndsOnlyWhileActive && !isActive) return;
        isActive = false;
        timerStartTime = 0f;
        if (hideAnimation == null) return;
        hideAnimation.ChangeEndValue(0f, snapStartValue: true);
        hideAnimation.Restart();
    }

    /// <summary>Stops the running countdown, if any, and ends it.</summary>
    public void interruptUpdatingAndHide()
    {
        if (InterruptsOnlyOnceShown && updateUIRoutine == null) return;
        StopCoroutine(updateUIRoutine);
        HideTimerGUIAndMakeInactive();
    }

    /// <summary>The in-run display hides: a running widget fades with it.</summary>
    public void HideGUI()
    {
        if (isActive && uiFader != null) StartCoroutine(uiFader.fadeCanvasGroups(GUIController.fadeSpeed));
    }

    /// <summary>The in-run display comes back in a run (not the demo): a running widget comes back with it.</summary>
    public void ShowGUI(EventArg isDemoObj)
    {
        if (isActive && !isDemoObj.Bool && uiFader != null)
            StartCoroutine(uiFader.unFadeCanvasGroups(GUIController.unFadeSpeed, false));
    }

    private void ShowRemaining(float remaining)
    {
        if (loaderRect != null) loaderRect.SetSizeWithCurrentAnchors(0, remaining * loaderMaskWidth);
        if (image != null) image.Color = Color.LerpUnclamped(lowColor, fullColor, Mathf.Clamp01(remaining));
    }

    private void OnHidden()
    {
        if (loaderRootCanvas != null) loaderRootCanvas.Enabled = false;
        if (loaderRect == null) return;
        var offset = loaderRect.OffsetMax;
        loaderRect.OffsetMax = new Vector2(0f, offset.Y);
    }
}
