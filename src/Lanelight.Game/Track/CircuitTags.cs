/*
 * Names the circuit kinds that hit tests compare with an object's tag to tell deadly, weak and
 * switchable circuits apart.
 */
namespace Lanelight.Game.Track;

/// <summary>The kinds of circuit, by the tag of their object.</summary>
public static class CircuitTags
{
    public const string Circuit = "Circuit";
    public const string InversionCircuit = "InversionCircuit";
    public const string WeakCircuit = "WeakCircuit";
    public const string InactiveCircuit = "InactiveCircuit";
    /// <summary>
    /// Also the name prefix by which CircuitPool keeps glass circuits apart.
    /// </summary>
    public const string GlassCircuit = "GlassCircuit";

    /// <summary>
    /// Matches whole strings, case-sensitively: "GlassCircuit2" or null gives false.
    /// </summary>
    public static bool IsCircuitTag(string tag) =>
        tag is Circuit or InversionCircuit or WeakCircuit or InactiveCircuit or GlassCircuit;
}
