using System.Numerics;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Game.Track.PathFinding;

/// <summary>A circuit as a node of the route graph, with the switch that leads to each of its successors.</summary>
public class CircuitNode : Node
{
    /// <summary>By successor id: where the switch leaves this circuit and where it lands on the successor (world points).</summary>
    public Dictionary<int, (Vector2 switchStartPoint, Vector2 switchEndPoint)> switchPoints = [];

    public Circuit circuit;

    public CircuitNode(Circuit circuit) : base(circuit.GameObject.InstanceId, circuit.GameObject.Name)
    {
        this.circuit = circuit;
        isEndNode = circuit.EditorData?.isLevelPartEnd ?? false;
    }

    /// <summary>Stores (or replaces) the switch to the successor with this id.</summary>
    public void setSwitchPoints(int nodeToSwitch, Vector2 switchStartPoint, Vector2 switchEndPoint) =>
        switchPoints[nodeToSwitch] = (switchStartPoint, switchEndPoint);
}
