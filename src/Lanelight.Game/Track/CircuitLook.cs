using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>The default look of a freshly built circuit, before a theme recolours it.</summary>
public static class CircuitLook
{
    public const float DefaultLineWidth = 0.15f;

    /// <summary>The joint dots are this many times wider than their line, so they read as round ends.</summary>
    public const float JointWidthFactor = 2f;

    public const int CornerVertices = 3;
    public const int CapVertices = 3;
    public const int JointCapVertices = 8;

    public static Color ColorOf(string tag) => tag switch
    {
        CircuitTags.InversionCircuit => new Color(1f, 0.2f, 0.85f),
        CircuitTags.WeakCircuit => new Color(1f, 0.85f, 0.2f, 0.7f),
        CircuitTags.InactiveCircuit => new Color(0.45f, 0.45f, 0.5f),
        CircuitTags.GlassCircuit => new Color(0.75f, 0.95f, 1f, 0.55f),
        _ => new Color(0.1f, 0.95f, 1f),
    };
}
