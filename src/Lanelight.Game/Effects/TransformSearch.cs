using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>Finding objects by name below a root, however deep.</summary>
internal static class TransformSearch
{
    /// <summary>The first descendant of <paramref name="root"/> with this name, depth first in child order; null when none.</summary>
    public static Transform? FindByName(Transform root, string name)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.Name == name) return children[i];
            var below = FindByName(children[i], name);
            if (below != null) return below;
        }
        return null;
    }
}
