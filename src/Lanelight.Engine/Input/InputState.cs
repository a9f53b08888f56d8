namespace Lanelight.Engine;

/// <summary>What the player did this frame, as the host reported it.</summary>
public sealed class InputState
{
    internal void BeginFrameInternal(World world) { }
    internal void EndFrameInternal() { }
}
