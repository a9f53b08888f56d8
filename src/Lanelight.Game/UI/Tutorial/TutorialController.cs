using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// Shows the tutorial's hints as an animated sprite in the world, as the avatar reaches the hint zones: an arrow
/// sliding the way to swipe, a hand tapping twice, three times over, and a check mark at the end. A hint fades out
/// early once the player makes the move it shows. The four animations are made once and replayed; they run on the
/// game clock, so they stand still while the game is paused.
/// </summary>
public sealed class TutorialController : Component
{
    public string arrowSprite = "arrow";
    public string handSprite = "hand";
    public string checkSprite = "check";

    /// <summary>The hint: it carries the sprite, and every hint motion moves, scales and turns it.</summary>
    public GameObject? tutorialContainer;

    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    internal Sequence? rightAnimation;
    internal Sequence? leftAnimation;
    internal Sequence? doubleTapAnimation;
    internal Sequence? finishedAnimation;

    /// <summary>The input the hint on show asks for (an input code), or null when none is asked for.</summary>
    public string? movementCurrentlyShown;

    private SpriteRenderer? spriteRenderer;

    // Made once with the sequences: the early fade-out and the callback every animation ends with.
    private Tweener<float>? interruptFadeOut;
    private Action? clearMovement;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        subscriptions
            .On(GameEvent.TUTORIAL_RIGHT, tutorialRight)
            .On(GameEvent.TUTORIAL_LEFT, tutorialLeft)
            .On(GameEvent.TUTORIAL_DOUBLE_TAP, tutorialDoubleTap)
            .On(GameEvent.TUTORIAL_FINISHED, tutorialFinished)
            .On(GameEvent.IN_GAME_INPUT, handleInput)
            .On(GameEvent.LEVEL_INIT_READY, InterruptAndHide);
        spriteRenderer = tutorialContainer?.GetComponent<SpriteRenderer>();
        if (tutorialContainer == null || spriteRenderer == null)
        {
            Log.Error($"TutorialController on '{Name}' has no hint object with a sprite; the tutorial shows no hints");
            return;
        }
        clearMovement = tutorialHide;
        createSequence();
        interruptFadeOut = spriteRenderer.TweenAlpha(0f, 0.3f).OnComplete(clearMovement);
        interruptFadeOut.Pause();
    }

    protected override void OnEnable() => subscriptions.StartListening(eventManager);

    protected override void OnDisable() => subscriptions.StopListening(eventManager);

    /// <summary>Once the tutorial is done its hint never shows again.</summary>
    protected override void Start() => tutorialContainer?.SetActive(!GlobalGameData.IsTutorialCompleted);

    // ---- showing hints -----------------------------------------------------------------------------------------

    public void tutorialRight() => ShowHint(InputManager.RIGHT, arrowSprite, mirrored: false, rightAnimation);
    public void tutorialLeft() => ShowHint(InputManager.LEFT, arrowSprite, mirrored: true, leftAnimation);
    public void tutorialDoubleTap() => ShowHint(InputManager.DOUBLE_TAP, handSprite, mirrored: false, doubleTapAnimation);
    public void tutorialFinished() => ShowHint(null, checkSprite, mirrored: false, finishedAnimation);

    /// <summary>No move is asked for any more.</summary>
    public void tutorialHide() => movementCurrentlyShown = null;

    private void ShowHint(string? movement, string sprite, bool mirrored, Sequence? animation)
    {
        movementCurrentlyShown = movement;
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = sprite;
            spriteRenderer.FlipX = mirrored;
        }
        animation?.Restart();
    }

    // ---- the player's answer -----------------------------------------------------------------------------------

    /// <summary>The move the hint asks for makes it fade out; any other input changes nothing.</summary>
    public void handleInput(EventArg inputObj)
    {
        if (movementCurrentlyShown == null || inputObj.Kind != EventArgKind.Text) return;
        if (string.Equals(movementCurrentlyShown, inputObj.Text, StringComparison.Ordinal)) InterruptAndFadeOut();
    }

    public void InterruptAndFadeOut()
    {
        pauseAnimations();
        if (interruptFadeOut == null) return;
        interruptFadeOut.ChangeEndValue(0f, snapStartValue: true);
        interruptFadeOut.Restart();
    }

    /// <summary>Stops the move hints where they stand; the check mark plays on.</summary>
    public void pauseAnimations()
    {
        rightAnimation?.Pause();
        leftAnimation?.Pause();
        doubleTapAnimation?.Pause();
    }

    /// <summary>A new track is ready: the hint disappears at once.</summary>
    public void InterruptAndHide()
    {
        pauseAnimations();
        if (spriteRenderer != null) spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0f);
    }

    // ---- the animations ----------------------------------------------------------------------------------------

    public static float getMinusOrOnePositionKoef(string animationDirection) =>
        animationDirection == InputManager.RIGHT ? 1f : -1f;

    public static float getHintStartPositionX(string animationDirection) => getMinusOrOnePositionKoef(animationDirection) * -6f;

    public static float getHintEndPositionX(string animationDirection) => getMinusOrOnePositionKoef(animationDirection) * 0.5f;

    /// <summary>Builds the four animations. Their starting values apply at once, so the hint is transparent after.</summary>
    public void createSequence()
    {
        rightAnimation = createGenericSequence(getHintStartPositionX(InputManager.RIGHT), getHintEndPositionX(InputManager.RIGHT));
        leftAnimation = createGenericSequence(getHintStartPositionX(InputManager.LEFT), getHintEndPositionX(InputManager.LEFT));
        doubleTapAnimation = createDoubleTapAnimation();
        finishedAnimation = createFinishedSequence();
    }

    /// <summary>A swipe hint, 3.8 s: the arrow slides in while it appears, stays a second, and fades.</summary>
    public Sequence createGenericSequence(float startX, float endX)
    {
        var hint = tutorialContainer!.Transform;
        var sprite = spriteRenderer!;
        var sequence = NewSequence();
        sequence.Append(hint.TweenLocalPositionX(endX, 2.5f).From(startX).SetEase(EaseType.OutQuint));
        sequence.Join(sprite.TweenAlpha(1f, 1.3f).From(0f));
        sequence.SetEase(EaseType.OutQuint);
        sequence.AppendInterval(1f);
        sequence.Append(sprite.TweenAlpha(0f, 0.3f));
        sequence.SetEase(EaseType.OutQuint);
        return sequence.OnComplete(clearMovement);
    }

    /// <summary>The double-tap hint, about 6.2 s: the hand appears and taps twice, three times over, then fades.</summary>
    public Sequence createDoubleTapAnimation()
    {
        var hint = tutorialContainer!.Transform;
        var sprite = spriteRenderer!;
        float y0 = hint.LocalPosition.Y;
        var sequence = NewSequence();
        sequence.Append(hint.TweenLocalPositionX(0f, 0f));
        sequence.Join(sprite.TweenAlpha(1f, 0.3f).From(0f).SetEase(EaseType.InCubic));
        const int groups = 3;
        for (int group = 0; group < groups; group++)
        {
            AppendTap(sequence, hint, y0);
            AppendTap(sequence, hint, y0);
            if (group < groups - 1) sequence.AppendInterval(1.5f);
        }
        sequence.AppendInterval(0.5f);
        sequence.Append(sprite.TweenAlpha(0f, 1f).SetEase(EaseType.OutQuint));
        return sequence.OnComplete(clearMovement);
    }

    /// <summary>One tap: the hand presses in (smaller, tipped, a little down) and springs back.</summary>
    private static void AppendTap(Sequence sequence, Transform hint, float y0)
    {
        sequence.Append(hint.TweenScale(0.85f, 0.15f).SetEase(EaseType.InCubic));
        sequence.Join(hint.TweenLocalRotation(new Vector3(7f, 0f, 0f), 0.1f).SetEase(EaseType.InCubic));
        sequence.Join(hint.TweenLocalPositionY(y0 - 0.1f, 0.13f).SetEase(EaseType.InCubic));
        sequence.Append(hint.TweenScale(1f, 0.08f).SetEase(EaseType.InCubic));
        sequence.Join(hint.TweenLocalRotation(Vector3.Zero, 0.04f).SetEase(EaseType.InCubic));
        sequence.Join(hint.TweenLocalPositionY(y0, 0.07f).SetEase(EaseType.InCubic));
    }

    /// <summary>The check mark, 5.1 s: it appears, stays, and fades.</summary>
    public Sequence createFinishedSequence()
    {
        var hint = tutorialContainer!.Transform;
        var sprite = spriteRenderer!;
        var sequence = NewSequence();
        sequence.Append(hint.TweenLocalPositionX(0f, 0f));
        sequence.Join(sprite.TweenAlpha(1f, 1.3f).From(0f));
        sequence.SetEase(EaseType.OutQuint);
        sequence.AppendInterval(3.5f);
        sequence.Append(sprite.TweenAlpha(0f, 0.3f));
        sequence.SetEase(EaseType.OutQuint);
        return sequence.OnComplete(clearMovement);
    }

    /// <summary>A paused sequence that stays after it completes, so it can be replayed.</summary>
    private Sequence NewSequence()
    {
        var sequence = World.Tweens.Sequence().SetAutoKill(false).SetTarget(this);
        sequence.Pause();
        return sequence;
    }
}
