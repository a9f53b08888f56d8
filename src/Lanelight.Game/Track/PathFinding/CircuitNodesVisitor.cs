using System.Globalization;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Game.Track.PathFinding;

/// <summary>
/// The route graph of a level part: a circuit's successors are the circuits the sideways hit test reaches from
/// sample points about one unit apart along it, right side first. On a circuit entered by a switch, sampling
/// starts at the landing point, so a route never switches back behind where it arrived.
/// </summary>
public class CircuitNodesVisitor : NodesVisitor
{
    public const float POIN_ON_THE_LINE_APPROXIMATION_ERROR = 0.001f;

    /// <summary>The previous circuit handed to the hit test: none.</summary>
    public int fakePrevCircuitGOId;

    public int circuitsLayerMask = CircuitLayers.Mask;

    /// <summary>
    /// Sample points the whole search may test. The shipped parts need a few thousand; a damaged file whose lines
    /// run for millions of units would otherwise keep the search casting rays for hours.
    /// </summary>
    public const int MaxSamples = 200_000;

    public const string TooLongToSearchWarning = "the circuits are too long to search: more than 200000 sample points";

    /// <summary>Sample points this search may still test.</summary>
    public int samplesLeft = MaxSamples;

    public override object? getDebugContext(Node node) => ((CircuitNode)node).circuit.GameObject;

    protected override void populateNextNodes(Node node)
    {
        var current = (CircuitNode)node;
        var circuit = current.circuit;
        string name = circuit.GameObject.Name;
        int circuitId = circuit.GameObject.InstanceId;
        float radius = CircuitHitHandler.getSwitchRadius();

        var nextNodes = new List<Node>();
        bool past = node.prevNode == null;
        var landing = Vector3.Zero;
        if (node.prevNode is CircuitNode prev && prev.switchPoints.TryGetValue(node.id, out var pair))
            landing = new Vector3(pair.switchEndPoint, 0f);

        var circuitPath = circuit.path;
        circuitPath.transform = circuit.Transform;
        trace(name + " circuit.path.NumPoints; " + Text(circuitPath.NumPoints));
        trace(name + " " + Text(landing));

        for (int k = 0; k < circuitPath.NumPoints - 1; k++)
        {
            var segmentStart = circuitPath.GetWorldPoint(k);
            var segmentEnd = circuitPath.GetWorldPoint(k + 1);
            int count = Math.Max(1, (int)Vector3.Distance(segmentStart, segmentEnd));

            if (!past)
            {
                float distance = DistanceLineSegmentPoint(segmentStart, segmentEnd, landing);
                trace("dist: " + Text(distance) + " " + Text(POIN_ON_THE_LINE_APPROXIMATION_ERROR));
                if (distance > POIN_ON_THE_LINE_APPROXIMATION_ERROR) continue;
            }
            trace(name + " helpersPerSegment; " + Text(count));

            // The right-hand normal of the segment as it lies in the world (a rotated circuit turns it too).
            var right = RightNormal(segmentEnd - segmentStart);
            float fromSegmentStartToLanding = Vector3.Distance(landing, segmentStart);
            for (int i = 0; i <= count; i++)
            {
                if (--samplesLeft < 0)
                {
                    giveUp(TooLongToSearchWarning);
                    node.NextNodes = nextNodes;
                    return;
                }
                var sample = Vector3.Lerp(segmentStart, segmentEnd, (float)i / count);
                if (!past)
                {
                    float fromSegmentStartToSample = Vector3.Distance(sample, segmentStart);
                    trace("fromSegStartToHit " + Text(fromSegmentStartToSample) + "; fromSegStartToPrevHit " + Text(fromSegmentStartToLanding));
                    bool isLastStep = i == count - 1;
                    if (!(fromSegmentStartToSample > fromSegmentStartToLanding) && !isLastStep) continue;
                    trace(name + " prevCircuitSwitchPointReached, is last step " + (isLastStep ? "True" : "False"));
                }
                if (i > 0 && i < count)
                {
                    CastAndAdd(sample, right * radius, circuitId, nextNodes, current);
                    CastAndAdd(sample, -right * radius, circuitId, nextNodes, current);
                }
                past = true;
            }
        }

        node.NextNodes = nextNodes;
    }

    private void CastAndAdd(Vector3 sample, Vector2 direction, int circuitId, List<Node> nextNodes, CircuitNode current)
    {
        var circuitHit = new CircuitHit();
        CircuitHitHandler.tryHittingCircuit(sample, direction, fakePrevCircuitGOId, circuitId, circuitHit, false);
        handleHit(sample, circuitHit, nextNodes, current);
    }

    /// <summary>Adds the circuit an active hit reached as a successor, with the switch that leads to it.</summary>
    public void handleHit(Vector3 hitStart, CircuitHit circuitHit, List<Node> nextNodes, CircuitNode currentNode)
    {
        if (!circuitHit.isActiveCircuitHit) return;
        var other = circuitHit.hit.Collider?.GameObject.GetComponent<Circuit>();
        if (other == null) return;
        int otherId = other.GameObject.InstanceId;

        int existing = -1;
        for (int j = 0; j < nextNodes.Count; j++)
        {
            if (nextNodes[j].id != otherId) continue;
            existing = j;
            break;
        }

        // A circuit travelled the other way is best joined as late as possible: its last switch wins.
        // Any other keeps the first switch found.
        bool reverse = other.EditorData?.isReverseDirection ?? false;
        if (!reverse && existing >= 0) return;
        if (wasVisited(otherId)) return;

        currentNode.setSwitchPoints(otherId, new Vector2(hitStart.X, hitStart.Y), circuitHit.hit.Point);
        var next = new CircuitNode(other);
        trace("Next circuit - " + other.GameObject.Name);
        if (reverse && existing >= 0) nextNodes[existing] = next;
        else nextNodes.Add(next);
    }

    /// <summary>The distance from the point to the nearest point of the segment.</summary>
    public static float DistanceLineSegmentPoint(Vector3 start, Vector3 end, Vector3 point) =>
        Vector3.Distance(point, VertexPath.ClosestPointOnLineSegment(point, start, end));

    private static Vector2 RightNormal(Vector3 direction) => new Vector2(direction.Y, -direction.X).NormalizedOrZero();

    internal static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Text(Vector3 v) => "(" + Text(v.X) + ", " + Text(v.Y) + ", " + Text(v.Z) + ")";
}
