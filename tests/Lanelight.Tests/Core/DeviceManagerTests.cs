/*
 * Sets a display rate and a previous target, runs the update directly or through the start-up
 * hook, and reads the resulting target frame rate from the host's world.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

public sealed class DeviceManagerTests : IDisposable
{
    /// <summary>
    /// Read before the test body changes the static rate, so that Dispose can put it back for later
    /// tests.
    /// </summary>
    private readonly int _displayRate = Platform.DisplayRefreshRate;

    public void Dispose() => Platform.DisplayRefreshRate = _displayRate;

    /// <summary>
    /// The result is the larger of the display rate and 60, whatever the target was: a display of
    /// 75 lowers a target of 90 to 75, and 0 with a target of -1 gives 60.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 60)]
    [InlineData(30, 60, 60)]
    [InlineData(90, 60, 90)]
    [InlineData(0, 60, 60)]
    [InlineData(50, 60, 60)]
    [InlineData(120, 60, 120)]
    [InlineData(144, 120, 144)]
    [InlineData(60, -1, 60)]
    [InlineData(0, -1, 60)]
    [InlineData(75, 90, 75)]
    public void The_target_frame_rate_follows_the_display_but_never_drops_below_60(int display, int target, int expected)
    {
        var host = new TestHost();
        host.World.Time.TargetFrameRate = target;
        Platform.DisplayRefreshRate = display;

        DeviceManager.UpdateRefreshRate();

        Assert.Equal(expected, host.World.Time.TargetFrameRate);
    }

    [Fact]
    public void The_start_up_hook_matches_the_frame_rate()
    {
        var host = new TestHost();
        Platform.DisplayRefreshRate = 90;

        ApplicationStartupListener.DoBeforeFirstSceneLoad();

        Assert.Equal(90, host.World.Time.TargetFrameRate);
    }
}
