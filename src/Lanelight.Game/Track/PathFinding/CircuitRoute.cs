using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Game.Track.PathFinding;

/// <summary>What one route search found: the circuits from the part's start to its end, in order.</summary>
public sealed class CircuitRoute
{
    public static readonly CircuitRoute None = new([], null, 0, false);

    public CircuitRoute(IReadOnlyList<Circuit> circuits, Circuit? start, int visits, bool isVisitLimitReached)
    {
        Circuits = circuits;
        Start = start;
        Visits = visits;
        IsVisitLimitReached = isVisitLimitReached;
    }

    /// <summary>Start to end; empty when no end circuit was reached.</summary>
    public IReadOnlyList<Circuit> Circuits { get; }

    /// <summary>The circuit the search started from; null when the part has none.</summary>
    public Circuit? Start { get; }

    public int Visits { get; }

    /// <summary>The search was cut off at its entry limit (<see cref="CircuitsPathFinder.VisitLimitFor"/>).</summary>
    public bool IsVisitLimitReached { get; }

    public bool IsEndFound => Circuits.Count > 0;
}
