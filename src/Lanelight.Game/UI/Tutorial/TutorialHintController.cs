using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// A trigger zone of the tutorial part: whatever body enters it, it announces the move it asks for, one event
/// chosen in this order: the end of the tutorial, a double tap, a swipe left, else a swipe right.
/// </summary>
public sealed class TutorialHintController : Component
{
    public bool isTutorialFinished;
    public bool isDoubleTap;
    public bool isLeft;
    private EventManager eventManager = null!;

    /// <summary>The event this zone raises.</summary>
    public GameEvent HintEvent =>
        isTutorialFinished ? GameEvent.TUTORIAL_FINISHED
        : isDoubleTap ? GameEvent.TUTORIAL_DOUBLE_TAP
        : isLeft ? GameEvent.TUTORIAL_LEFT
        : GameEvent.TUTORIAL_RIGHT;

    protected override void Awake() => eventManager = ServiceLocator.Current!.Get<EventManager>();

    protected override void OnTriggerEnter2D(Collider2D other) => eventManager.TriggerEvent(HintEvent);
}
