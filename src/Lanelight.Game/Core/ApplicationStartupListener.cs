namespace Lanelight.Game.Core;

/// <summary>The hook the host runs once at process start, before the first scene loads.</summary>
public static class ApplicationStartupListener
{
    public static void DoBeforeFirstSceneLoad() => DeviceManager.UpdateRefreshRate();
}
