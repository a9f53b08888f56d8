using System.Text;
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Game.Track.PathFinding;

/// <summary>
/// Finds the autopilot's route through the open level part (container "Level") and stores it in the circuits:
/// along the route each circuit points at the next and the switch between them; every circuit off the route
/// points back at the circuit it branches off from, so the autopilot returns to the route at once.
/// </summary>
public static class CircuitsPathFinder
{
    public const string NoStartCircuitWarning = "There is no circuit flagged isLevelPartStart in the level part; no route";

    public static CircuitRoute findStartToEndPath()
    {
        var container = GameObject.Find(LevelContainers.LEVEL_NAME) ?? GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME);
        var first = LevelContainers.findFirstCircuit(container);
        if (first == null)
        {
            Log.Warning(NoStartCircuitWarning);
            return CircuitRoute.None;
        }

        var circuits = new List<Circuit>();
        container!.GetComponentsInChildren(circuits);
        var visitor = new CircuitNodesVisitor { debug = true, maxVisits = VisitLimitFor(circuits.Count) };
        visitor.visit(new CircuitNode(first));

        var route = new List<Circuit>();
        var onRoute = new HashSet<int>();
        CircuitNode? previous = null;
        foreach (var node in visitor.Route)
        {
            var routeNode = (CircuitNode)node;
            var circuit = routeNode.circuit;
            onRoute.Add(routeNode.id);
            route.Add(circuit);
            circuit.nextCircuit = null;
            circuit.isMainPath = true;
            if (previous != null)
            {
                var before = previous.circuit;
                before.nextCircuit = circuit;
                circuit.prevCircuit = before;
                var (switchStart, switchEnd) = previous.switchPoints[routeNode.id];
                before.SwitchStartPoint = switchStart;
                before.SwitchEndPoint = switchEnd;
            }
            Log.Info(circuit.GameObject.Name);
            previous = routeNode;
        }

        foreach (var circuit in circuits)
        {
            if (onRoute.Contains(circuit.GameObject.InstanceId)) continue;
            circuit.isMainPath = false;
            if (visitor.visitedNodes.TryGetValue(circuit.GameObject.InstanceId, out var node))
            {
                circuit.nextCircuit = (node.prevNode as CircuitNode)?.circuit;
            }
            else
            {
                Log.Info("!" + circuit.GameObject.Name + " is not among visited nodes🤔");
                circuit.nextCircuit = null;
            }
            circuit.prevCircuit = null;
        }

        foreach (var node in visitor.visitedNodes.Values)
            Log.Info("VISITED " + node.name + "; PREV - " + safePrev(node) + "; NEXT - " + combine(node.NextNodes));

        return new CircuitRoute(route, first, visitor.visits, visitor.isVisitLimitReached);
    }

    /// <summary>Parts up to this many circuits keep the search's fixed entry limit.</summary>
    public const int CircuitsWithinFixedLimit = 100;

    /// <summary>Entries allowed per circuit in a bigger part: each circuit is entered once on the way and again when backtracking.</summary>
    public const int VisitsPerCircuit = 10;

    /// <summary>
    /// The search's entry limit for a part of that many circuits: the fixed limit up to 100 circuits; beyond, ten
    /// entries per circuit, so a big part is searched to its end instead of being cut off half way.
    /// </summary>
    public static int VisitLimitFor(int circuitCount) =>
        circuitCount <= CircuitsWithinFixedLimit ? NodesVisitor.MaxVisits : circuitCount * VisitsPerCircuit;

    /// <summary>The name of the node it was discovered from, or "".</summary>
    public static string safePrev(Node node) => node.prevNode?.name ?? "";

    /// <summary>Each node's name followed by a blank; "" for no list.</summary>
    public static string combine(List<Node>? nodes)
    {
        if (nodes == null) return "";
        var text = new StringBuilder();
        foreach (var node in nodes) text.Append(node.name).Append(' ');
        return text.ToString();
    }
}
