using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Game.UI.Teaching;

/// <summary>The one-line lesson shown by a circuit kind the first time a player meets it.</summary>
public static class KindLessons
{
    /// <summary>The kinds that are taught, in the order their lessons are listed.</summary>
    public static readonly string[] TaughtKinds =
        [CircuitTags.InversionCircuit, CircuitTags.WeakCircuit, CircuitTags.InactiveCircuit, CircuitTags.GlassCircuit];

    /// <summary>The lesson of a kind; null for a kind that needs none.</summary>
    public static string? For(string kind) => kind switch
    {
        CircuitTags.InversionCircuit => "INVERTED: left and right swap while you ride it",
        CircuitTags.WeakCircuit => "WEAK: a jump passes through it to the lane beyond",
        CircuitTags.InactiveCircuit => "DEAD: touching it ends the run",
        CircuitTags.GlassCircuit => "GLASS: touching it ends the run",
        _ => null,
    };

    /// <summary>The colour a kind's lesson is written in when its circuit has no line to take the colour from.</summary>
    public static Color ColorOf(string kind) => kind switch
    {
        CircuitTags.InversionCircuit => new Color(1f, 0.45f, 0.9f),
        CircuitTags.WeakCircuit => new Color(0.65f, 0.75f, 0.85f),
        CircuitTags.InactiveCircuit => new Color(1f, 0.35f, 0.3f),
        CircuitTags.GlassCircuit => new Color(0.6f, 1f, 0.85f),
        _ => Color.White,
    };
}
