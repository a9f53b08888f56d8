using System.Numerics;

namespace Lanelight.Game.Level;

/// <summary>One straight stretch of a circuit chosen to carry collectables, and what to lay on it.</summary>
/// <remarks>A value: a part's circuits are cut into many of them as it streams in.</remarks>
public struct CollectableSegment
{
    public CollectableSegment(Vector3 segmentStart, Vector3 segmentEnd, int collectablesPerSegment, string collectableTag)
    {
        this.segmentStart = segmentStart;
        this.segmentEnd = segmentEnd;
        this.collectablesPerSegment = collectablesPerSegment;
        this.collectableTag = collectableTag;
    }

    /// <summary>World position of the segment's first path point.</summary>
    public Vector3 segmentStart;

    /// <summary>World position of the segment's second path point.</summary>
    public Vector3 segmentEnd;

    public int collectablesPerSegment;

    /// <summary>"Coin", or the tag of the power-up laid singly.</summary>
    public string collectableTag;

    public readonly override string ToString() => $"{collectablesPerSegment} x {collectableTag} on {segmentStart} -> {segmentEnd}";
}
