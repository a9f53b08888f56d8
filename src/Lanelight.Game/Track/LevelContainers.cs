using Lanelight.Engine;

namespace Lanelight.Game.Track;

/// <summary>
/// The names of the level parts' containers on the track, and finding the circuits that open and close a part
/// among its container's direct children.
/// </summary>
public static class LevelContainers
{
    public const string LEVEL_NAME = "Level";
    public const string NEXT_LEVEL_NAME = "NextLevel";
    public const string CURRENT_LEVEL_NAME = "CurrentLevel";
    public const string PREV_LEVEL_NAME = "PrevLevel";
    public const string INACTIVE_LEVEL_NAME = "InactiveLevel";

    public static Circuit? findFirstCircuit(GameObject? container) => findCircuit(container, true);

    public static Circuit? findLastCircuit(GameObject? container) => findCircuit(container, false);

    /// <summary>The first direct child, in child order, whose circuit is flagged as the part's start (or end).</summary>
    public static Circuit? findCircuit(GameObject? container, bool shouldFindStartCircuit)
    {
        if (container == null || container.IsDestroyed) return null;
        var children = container.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var circuit = children[i].GameObject.GetComponent<Circuit>();
            var data = circuit?.EditorData;
            if (data == null) continue;
            if (shouldFindStartCircuit ? data.isLevelPartStart : data.isLevelPartEnd) return circuit;
        }
        return null;
    }

    /// <summary>The first circuit of the open part: under "Level", or under "CurrentLevel" when there is no "Level".</summary>
    public static Circuit? findFirstCircuit()
    {
        var container = GameObject.Find(LEVEL_NAME) ?? GameObject.Find(CURRENT_LEVEL_NAME);
        return findFirstCircuit(container);
    }
}
