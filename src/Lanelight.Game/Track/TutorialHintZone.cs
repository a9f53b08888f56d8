using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>The move a tutorial trigger zone of a level part asks for; the tutorial reads it.</summary>
public sealed class TutorialHintZone : Component
{
    public bool isTutorialFinished;
    public bool isDoubleTap;
    public bool isLeft;
}
