using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// Finds the circuits off the route that a player can move onto from the start circuit and that the autopilot could
/// not leave from their last stretch: without a route link, no circuit of the route within a sideways switch's
/// reach there; with a return link, the circuit to return to lies all behind; and in both cases no circuit of the
/// route lies ahead around the line's end. A boost taken there rides the line to its end and starts it again, for
/// as long as the boost lasts. The autopilot's own way-back search is used, so the tool and the game agree.
/// </summary>
internal static class AutopilotExitCheck
{
    /// <summary>Distance between the points along a circuit from which moves are tried.</summary>
    private const float SampleSpacing = 0.5f;

    public static List<LevelPartProblem> Check(string file)
    {
        var warnings = new List<LevelPartProblem>();
        var part = OpenedLevelPart.Open(file);
        if (part == null) return warnings;
        part.World.MakeCurrent();

        var start = part.Circuits.FirstOrDefault(c => c.Circuit.EditorData is { isLevelPartStart: true }).Circuit;
        if (start == null) return warnings;
        var wayBack = new AutopilotWayBack();
        foreach (var circuit in Reachable(start))
        {
            if (circuit.isMainPath || CanLeave(circuit, wayBack)) continue;
            var obj = part.Circuits.First(c => c.Circuit == circuit).Object;
            string why = circuit.nextCircuit == null
                ? "it has no route link, and no circuit of the route lies within a switch's reach of its last stretch"
                : $"the circuit it returns to, {part.Circuits.First(c => c.Circuit == circuit.nextCircuit).Object}, lies behind its end";
            warnings.Add(new LevelPartProblem(file, obj.ToString(),
                $"a move reaches it, but the autopilot could not leave it: {why}, nor within {AutopilotWayBack.CarryOnRadius:0} units ahead of its end"));
        }
        return warnings;
    }

    /// <summary>The circuits a player's moves reach from the start circuit, the start circuit first.</summary>
    private static List<Circuit> Reachable(Circuit start)
    {
        var reached = new List<Circuit> { start };
        var hit = new CircuitHit();
        for (int next = 0; next < reached.Count; next++)
        {
            var circuit = reached[next];
            foreach (var (point, heading) in Samples(circuit))
            {
                var left = new Vector2(-heading.Y, heading.X) * CircuitHitHandler.getSwitchRadius();
                foreach (var side in new[] { left, -left })
                {
                    CircuitHitHandler.tryHittingCircuitApproximately(new Vector3(point, 0f), side, 0,
                        circuit.GameObject.InstanceId, hit, heading, false);
                    if (!hit.isActiveCircuitHit || hit.DeadlyCircuitHit) continue;
                    var found = hit.hit.Collider?.GameObject.GetComponent<Circuit>();
                    if (found != null && !reached.Contains(found)) reached.Add(found);
                }
            }
        }
        return reached;
    }

    /// <summary>Whether the autopilot finds a way off the circuit from its end, as it looks for one in play.</summary>
    private static bool CanLeave(Circuit circuit, AutopilotWayBack wayBack)
    {
        var samples = Samples(circuit);
        if (samples.Count == 0) return false;
        var (end, heading) = samples[^1];
        var from = new Vector3(end, 0f);
        bool onward = circuit.nextCircuit is { } back
            ? AutopilotWayBack.TryNearestPointAhead(back, from, heading, out _)
            : wayBack.TryFindSideways(from, heading, circuit, null, out _, out _);
        return onward || wayBack.TryFindNearestRouteCircuit(from, heading, circuit, out _, out _);
    }

    /// <summary>Points along the circuit every <see cref="SampleSpacing"/> units, its last point included, with the way of travel there.</summary>
    private static List<(Vector2 Point, Vector2 Heading)> Samples(Circuit circuit)
    {
        var samples = new List<(Vector2, Vector2)>();
        var path = circuit.path;
        for (int i = 0; i < path.NumPoints - 1; i++)
        {
            var a = path.GetWorldPoint(i);
            var b = path.GetWorldPoint(i + 1);
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            float length = d.Length();
            if (length < 1e-4f) continue;
            var heading = d / length;
            int steps = Math.Max(1, (int)(length / SampleSpacing));
            for (int s = 0; s < steps; s++) samples.Add((new Vector2(a.X, a.Y) + d * (s / (float)steps), heading));
            if (i == path.NumPoints - 2) samples.Add((new Vector2(b.X, b.Y), heading));
        }
        return samples;
    }
}
