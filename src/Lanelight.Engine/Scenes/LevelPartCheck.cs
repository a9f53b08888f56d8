namespace Lanelight.Engine;

/// <summary>
/// What a level part needs to be playable: a "Level" object layer holding a polyline flagged as the part's start
/// and one flagged as its end, with well-formed circuit properties.
/// </summary>
public static class LevelPartCheck
{
    public const string LevelLayerName = "Level";

    /// <summary>Prefixes (compared in lower case) of the scene names that are level parts.</summary>
    public static readonly string[] Prefixes = ["tutorialpart", "part", "demopart"];

    public static bool IsLevelPartName(string sceneName)
    {
        foreach (var prefix in Prefixes)
            if (sceneName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Why the map is not a usable level part, or null when it is.</summary>
    public static string? FindProblem(TiledMap map)
    {
        var level = map.FindLayer(LevelLayerName);
        if (level == null) return $"no \"{LevelLayerName}\" layer";
        if (!level.IsObjectLayer) return $"the \"{LevelLayerName}\" layer is a {level.Type} layer, not an object layer";

        bool hasStart = false, hasEnd = false;
        try
        {
            foreach (var obj in level.Objects)
            {
                if (obj.Shape == TiledShape.Polyline)
                {
                    hasStart |= obj.GetBool("isLevelPartStart");
                    hasEnd |= obj.GetBool("isLevelPartEnd");
                    obj.GetBool("isReverseDirection");
                    obj.GetBool("isMainPath");
                    obj.GetFloat("lineWidth");
                    obj.GetPoint("switchStartPoint");
                    obj.GetPoint("switchEndPoint");
                    string? missing = MissingReference(map, obj, "nextCircuit") ?? MissingReference(map, obj, "prevCircuit");
                    if (missing != null) return missing;
                }
                else if (obj.Type == "TutorialHint")
                {
                    obj.GetBool("isTutorialFinished");
                    obj.GetBool("isDoubleTap");
                    obj.GetBool("isLeft");
                }
            }
        }
        catch (TiledMapException e)
        {
            return e.Problem;
        }

        if (!hasStart) return "no polyline in the \"Level\" layer has isLevelPartStart set";
        if (!hasEnd) return "no polyline in the \"Level\" layer has isLevelPartEnd set";
        return null;
    }

    private static string? MissingReference(TiledMap map, TiledObject obj, string property)
    {
        int id = obj.GetObjectId(property);
        if (id == 0 || map.FindObject(id) != null) return null;
        return $"property '{property}' of {obj} points at object {id}, which does not exist";
    }
}
