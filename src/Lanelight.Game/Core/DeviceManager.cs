using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>Matches the frame rate to the display.</summary>
public static class DeviceManager
{
    /// <summary>The lowest frame rate aimed for, and what a display that reports no rate counts as.</summary>
    public const int MinimumFrameRate = 60;

    /// <summary>
    /// Aims the current world at the display's refresh rate when that is above 60 Hz, else at 60; leaves the
    /// target alone when it already equals the display's rate.
    /// </summary>
    public static void UpdateRefreshRate()
    {
        var world = World.Current;
        if (world == null) return;

        int refreshRate = Platform.DisplayRefreshRate;
        if (refreshRate <= 0) refreshRate = MinimumFrameRate; // virtual screens report 0
        if (world.Time.TargetFrameRate == refreshRate) return;
        world.Time.TargetFrameRate = refreshRate > MinimumFrameRate ? refreshRate : MinimumFrameRate;
    }
}
