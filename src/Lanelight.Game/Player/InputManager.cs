using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Player;

/// <summary>
/// Turns swipes, double taps and keys into the game's input codes and puts them on the bus as IN_GAME_INPUT
/// (the code as text); R asks for a restart and Escape for going back. Knows nothing of what a code means.
/// Swipes and taps that start on a UI button are left to the button.
/// </summary>
// Input is read right after the avatar has moved, whatever was switched off and on before.
[UpdatesFirst(1)]
public sealed class InputManager : Component
{
    public const string LEFT = "SWIPE_LEFT";
    public const string RIGHT = "SWIPE_RIGHT";
    public const string UP = "SWIPE_UP";
    public const string DOWN = "SWIPE_DOWN";
    public const string HOLD = "HOLD";
    public const string HOLD_RELEASE = "HOLD_RELEASE";
    public const string DOUBLE_TAP = "DOUBLE_TAP";

    /// <summary>
    /// Distance a swipe must cover, in screen widths: a flick across a twentieth of the window qualifies with some
    /// room to spare.
    /// </summary>
    public float MinDistance = 0.035f;

    /// <summary>
    /// Speed a swipe must keep, in screen widths per second: a quick flick goes well above it (a twentieth of the
    /// window in a tenth of a second is 0.5), a slow drag stays below and never swipes.
    /// </summary>
    public float MinSpeed = 0.3f;

    private EventManager eventManager = null!;
    private GameManager gameManager = null!;
    private SwipeRecognizer? swipeGesture;
    private TapRecognizer? doubleTapGesture;
    private Action<GestureRecognizer>? _swipeUpdated;
    private Action<GestureRecognizer>? _doubleTapUpdated;
    private Func<Vector2, bool>? _notOnButton;

    public GameManager GameManager => gameManager;
    public SwipeRecognizer? SwipeGesture => swipeGesture;
    public TapRecognizer? DoubleTapGesture => doubleTapGesture;

    protected override void Awake()
    {
        var services = ServiceLocator.Current!;
        try
        {
            eventManager = services.Get<EventManager>();
            gameManager = services.Get<GameManager>();
        }
        catch (InvalidOperationException)
        {
            // A missing service aborts the set-up: a half-made input manager must not give input.
            Enabled = false;
            throw;
        }
        _swipeUpdated = Swipe_Updated;
        _doubleTapUpdated = DoubleTapGestureCallback;
        _notOnButton = IsNotOnButton;
    }

    protected override void OnEnable() => initGestures();

    // A disabled input manager gives no input, and enabling it again must not add a second pair of recognizers.
    protected override void OnDisable()
    {
        var host = World.Gestures;
        if (swipeGesture != null) host.Remove(swipeGesture);
        if (doubleTapGesture != null) host.Remove(doubleTapGesture);
    }

    public void initGestures()
    {
        swipeGesture = new SwipeRecognizer
        {
            DirectionThreshold = 0f,
            MinDistance = MinDistance,
            MinSpeed = MinSpeed,
            MaximumTouches = 2,
            PressFilter = _notOnButton,
        };
        swipeGesture.StateUpdated += _swipeUpdated;

        doubleTapGesture = new TapRecognizer
        {
            RequiredTaps = 2,
            MaxTimeBetweenTaps = 0.2f,
            PressFilter = _notOnButton,
        };
        doubleTapGesture.StateUpdated += _doubleTapUpdated;

        var host = World.Gestures;
        host.Add(doubleTapGesture);
        host.Add(swipeGesture);
    }

    private bool IsNotOnButton(Vector2 screenPosition)
    {
        var hit = World.Ui.Raycast(screenPosition);
        return hit == null || hit.GameObject.GetComponentInParent<UiButton>() == null;
    }

    private void Swipe_Updated(GestureRecognizer gesture)
    {
        if (gesture.State != GestureState.Ended || gesture is not SwipeRecognizer swipe) return;
        switch (swipe.EndDirection)
        {
            case SwipeDirection.Left: OnInputEvent(LEFT); break;
            case SwipeDirection.Right: OnInputEvent(RIGHT); break;
            case SwipeDirection.Down: OnInputEvent(DOWN); break;
            case SwipeDirection.Up: OnInputEvent(UP); break;
        }
    }

    private void DoubleTapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Ended) OnInputEvent(DOUBLE_TAP);
    }

    public void OnInputEvent(string id) => eventManager.TriggerEvent(GameEvent.IN_GAME_INPUT, id);

    protected override void Update()
    {
        if (swipeGesture != null)
        {
            swipeGesture.MinDistance = MinDistance;
            swipeGesture.MinSpeed = MinSpeed;
        }
        CheckKeyboard();
    }

    /// <summary>
    /// One input per frame at most: the first action of the list whose key (as the player bound it) or pad
    /// control went down this frame decides.
    /// </summary>
    public void CheckKeyboard()
    {
        var bindings = World.Bindings;
        if (bindings.GetActionDown(InputAction.Right)) OnInputEvent(RIGHT);
        else if (bindings.GetActionDown(InputAction.Left)) OnInputEvent(LEFT);
        else if (bindings.GetActionDown(InputAction.Up)) OnInputEvent(UP);
        else if (bindings.GetActionDown(InputAction.Down)) OnInputEvent(DOWN);
        else if (bindings.GetActionDown(InputAction.Shield)) OnInputEvent(DOUBLE_TAP);
        else if (bindings.GetActionDown(InputAction.Restart)) eventManager.TriggerEvent(GameEvent.TRY_RESTART);
        else if (bindings.GetActionDown(InputAction.Back)) eventManager.TriggerEvent(GameEvent.BACK_PRESSED);
    }
}
