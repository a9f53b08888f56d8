using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>The collision layer every circuit collider lies on; every circuit hit test looks at it alone.</summary>
public static class CircuitLayers
{
    public const string CircuitsName = "Circuits";
    public const int Circuits = 8;

    static CircuitLayers() => Layers.Define(Circuits, CircuitsName);

    /// <summary>The mask of the "Circuits" layer (defining the layer on first use).</summary>
    public static int Mask => 1 << Circuits;

    /// <summary>Makes sure the layer has its name; harmless to call again.</summary>
    public static void Define() => Layers.Define(Circuits, CircuitsName);
}
