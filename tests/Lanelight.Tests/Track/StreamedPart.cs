using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

/// <summary>
/// A level part loaded through the scene manager without the streamer: its build spreads over frames and its
/// circuits come inactive, so a test waits for the load and then switches them on, as the streamer does.
/// </summary>
internal static class StreamedPart
{
    /// <summary>Frames enough for the largest part a test builds, at the scene manager's count of objects a frame.</summary>
    public const int BuildFrames = 600;

    /// <summary>Steps until the load is done and activates the children of its "Level" container; false when it never finished.</summary>
    public static bool WaitAndActivate(TestHost host, SceneLoadOperation load)
    {
        if (!host.RunUntil(() => load.IsDone, BuildFrames)) return false;
        if (load.Scene != null) Activate(load.Scene);
        return true;
    }

    public static void Activate(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name != LevelContainers.LEVEL_NAME) continue;
            for (int i = 0; i < root.Transform.ChildCount; i++) root.Transform.GetChild(i).GameObject.SetActive(true);
        }
    }
}
