using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Authoring.LevelParts;

/// <summary>
/// Checks a level-part file without changing it: readable, the game's structural check of the format (every
/// finding, also those the game plays through with a fallback), ends that join the neighbouring parts, and a
/// stored route that a bake now would leave as it is. (A polyline with fewer than two points is refused by the
/// map reader itself, so it shows as an unreadable file naming the object.)
/// </summary>
internal static class LevelPartValidator
{
    public static List<LevelPartProblem> Check(string file)
    {
        var problems = new List<LevelPartProblem>();
        void Add(object? subject, string message) => problems.Add(new LevelPartProblem(file, subject?.ToString(), message));

        TiledMap map;
        try
        {
            map = TiledMapReader.Read(file);
        }
        catch (TiledMapException e)
        {
            Add(null, e.Problem);
            return problems;
        }

        var findings = LevelPartFormat.Check(map);
        foreach (var finding in findings) Add(finding.Subject, finding.Message);

        var level = LevelPartFormat.FindLevelLayer(map);
        if (level == null || !level.IsObjectLayer) return problems;
        CheckJoins(level, Add);

        // The route can only be checked on a part the game would open.
        if (!findings.Exists(f => f.Refused)) CheckRoute(file, Add);
        return problems;
    }

    private static void CheckJoins(TiledLayer level, Action<object?, string> add)
    {
        var start = LevelPartFormat.FirstCircuitFlagged(level, LevelPartFormat.IsLevelPartStart);
        if (start != null && JoinGeometry.StraightUpFromStart(JoinGeometry.OrientedPoints(start)) <= 0f)
            add(start, "the start circuit must begin with a straight stretch running up the screen (+y), beside the end of the part before");
        var end = LevelPartFormat.FirstCircuitFlagged(level, LevelPartFormat.IsLevelPartEnd);
        if (end != null)
        {
            float stretch = JoinGeometry.StraightUpIntoEnd(JoinGeometry.OrientedPoints(end));
            if (stretch < JoinGeometry.EndStretchLength - JoinGeometry.Tolerance)
                add(end, $"the end circuit must end with at least {JoinGeometry.EndStretchLength:0} units of straight track running up the screen (+y), " +
                         $"where the next part joins; it has {stretch:0.###}");
        }
    }

    private static void CheckRoute(string file, Action<object?, string> add)
    {
        var part = OpenedLevelPart.Open(file);
        if (part == null)
        {
            add(null, "the part could not be built; --verbose shows why");
            return;
        }
        var bake = RouteBake.Run(part);
        if (!bake.Route.IsEndFound)
        {
            var start = part.Circuits.FirstOrDefault(c => c.Circuit == bake.Route.Start).Object;
            add(start, "no end circuit can be reached from the start circuit, so the part has no autopilot route");
            return;
        }
        foreach (var change in bake.Changes)
            add(change.Object, $"{change.Property} is {change.StoredText}, the route finder gives {change.BakedText}; bake the part");
    }
}
