using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Track;

/// <summary>
/// Mirrors a freshly loaded level part across the axis of its first circuit (the line through that circuit's
/// first two points): left and right swap while the part's start stays where it joins the previous part.
/// Holds no state.
/// </summary>
public sealed class LevelMirror : IGameService
{
    private const float MinDirectionLength = 0.00001f;

    /// <summary>Mirrors the circuits that are direct children of the container; nothing when the part has no usable start.</summary>
    public void ReflectHorizontally(GameObject levelContainer)
    {
        if (!TryGetAxis(levelContainer, out var a, out var b)) return;
        var children = levelContainer.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var circuit = children[i].GameObject.GetComponent<Circuit>();
            if (circuit != null) reflectCircuit(circuit, a, b);
        }
    }

    /// <summary>Two world points on the axis the part is mirrored across: its first circuit's first two points.</summary>
    public static bool TryGetAxis(GameObject levelContainer, out Vector3 a, out Vector3 b)
    {
        var path = LevelContainers.findFirstCircuit(levelContainer)?.path;
        a = b = default;
        if (path == null || path.NumPoints < 2) return false;
        a = path.GetWorldPoint(0);
        b = path.GetWorldPoint(1);
        return true;
    }

    /// <summary>Mirrors one circuit's points and switch points across the line through two world points.</summary>
    public void reflectCircuit(Circuit circuit, Vector3 firstPoint, Vector3 secondPoint)
    {
        var normal = getNormal(firstPoint, secondPoint);
        var path = circuit.path;
        path.transform = circuit.Transform;
        for (int i = 0; i < path.NumPoints; i++)
            path.SetWorldPoint(i, mirror(path.GetWorldPoint(i), firstPoint, normal));

        // The drawn line, the collider and the joints show the points only once all of them have moved.
        circuit.UpdateLineRenderer();
        circuit.updateJointsPositions();

        var start = mirror(new Vector3(circuit.SwitchStartPoint, 0f), firstPoint, normal);
        circuit.SwitchStartPoint = new Vector2(start.X, start.Y);
        var end = mirror(new Vector3(circuit.SwitchEndPoint, 0f), firstPoint, normal);
        circuit.SwitchEndPoint = new Vector2(end.X, end.Y);
    }

    /// <summary>The unit normal of the axis from A to B; zero when A and B coincide.</summary>
    public Vector3 getNormal(Vector3 firstPoint, Vector3 secondPoint)
    {
        var d = secondPoint - firstPoint;
        float length = d.Length();
        var u = length > MinDirectionLength ? d / length : Vector3.Zero;
        return new Vector3(-u.Y, u.X, 0f);
    }

    public Vector3 mirror(Vector3 pointToMirror, Vector3 firstPoint, Vector3 normal) =>
        pointToMirror - 2f * Vector3.Dot(pointToMirror - firstPoint, normal) * normal;
}
