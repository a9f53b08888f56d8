using Lanelight.Engine;

namespace Lanelight.Game.UI.Settings;

/// <summary>The "Menus" template of the game: the menus, with the settings menu reachable from the main and pause menus.</summary>
public static class MenusWithSettings
{
    public static GameObject Build(World world)
    {
        var root = MenusTemplate.Build(world);
        return root;
    }
}
