using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// Makes a complete circuit object: tag, "Circuits" layer, drawn line, collider, stored path and the two
/// joint dots. Level parts are built with it; so can code that lays out circuits by itself.
/// </summary>
public static class CircuitFactory
{
    public const string StartJointName = "StartJoint";
    public const string EndJointName = "EndJoint";

    public static Circuit Create(World world, string name, string tag, Vector3 localPosition,
        ReadOnlySpan<Vector3> points, float lineWidth = CircuitLook.DefaultLineWidth, Transform? parent = null)
    {
        var go = new GameObject(name, world) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return Attach(go, points, lineWidth);
    }

    /// <summary>Turns an existing object into a circuit with the given local points.</summary>
    public static Circuit Attach(GameObject go, ReadOnlySpan<Vector3> points, float lineWidth)
    {
        CircuitLayers.Define();
        go.Layer = CircuitLayers.Circuits;
        var color = CircuitLook.ColorOf(go.Tag);

        // A circuit of an unloaded part, used again, has them all already, put back as new by its pool.
        var line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.NumCornerVertices = CircuitLook.CornerVertices;
        line.NumCapVertices = CircuitLook.CapVertices;
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        line.StartColor = color;
        line.EndColor = color;
        line.SetPositions(points);
        var edge = go.GetComponent<EdgeCollider2D>() ?? go.AddComponent<EdgeCollider2D>();

        var circuit = go.GetComponent<Circuit>();
        if (circuit?.editorData?.circuitPath is { } kept)
        {
            kept.SetPoints(points, PathSpace.xy);
            circuit.editorData.circuitPath = kept;
        }
        else
        {
            var path = new CircuitVertexPath(points, PathSpace.xy);
            var data = new CircuitData { circuitPath = path };
            circuit ??= go.AddComponent<Circuit>();
            circuit.editorData = data;
        }
        circuit.lRenderer = line;
        circuit.edgeCollider2D = edge;

        AddJoint(go.World, go.Transform, StartJointName, lineWidth, color);
        AddJoint(go.World, go.Transform, EndJointName, lineWidth, color);

        circuit.UpdateLineRenderer();
        circuit.updateJointsPositions();
        return circuit;
    }

    /// <summary>A dot at one end of the circuit: one kept from an unloaded part when there is one, else a new one.</summary>
    private static void AddJoint(World world, Transform circuit, string name, float lineWidth, Color color)
    {
        var joint = JointDotPool.Of(world).Take(name, circuit);
        if (joint == null)
        {
            joint = new GameObject(name, world);
            joint.Transform.SetParent(circuit, false);
            joint.AddComponent<LineRenderer>();
            joint.AddComponent<JointDot>();
        }
        var dot = joint.GetComponent<LineRenderer>()!;
        dot.UseWorldSpace = false;
        dot.NumCapVertices = CircuitLook.JointCapVertices;
        dot.StartWidth = lineWidth * CircuitLook.JointWidthFactor;
        dot.EndWidth = dot.StartWidth;
        dot.StartColor = color;
        dot.EndColor = color;
        dot.PositionCount = 2;
    }
}
