/*
 * Checks how FrameRate picks a rate from the game's target and the display, and the time step of
 * the first frame.
 */
using Lanelight.Desktop.Hosting;

namespace Lanelight.Tests.Desktop;

public class FrameRateTests
{
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(50, 50)]
    [InlineData(144, 144)]
    public void A_display_that_reports_no_rate_counts_as_60_hertz(int reported, int expected) =>
        Assert.Equal(expected, FrameRate.DisplayRate(reported));

    /// <summary>
    /// A target of 0 or below counts as not set. A positive one wins whether it is below the
    /// display's rate or above it.
    /// </summary>
    [Theory]
    [InlineData(-1, 60, 60)]
    [InlineData(0, 144, 144)]
    [InlineData(120, 60, 120)]
    [InlineData(60, 144, 60)]
    public void The_game_target_wins_over_the_display_when_set(int gameTarget, int display, int expected) =>
        Assert.Equal(expected, FrameRate.Target(gameTarget, display));

    /// <summary>
    /// With no loop rate the display's is used, and with neither the step falls back to 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 1f / 60f)]
    [InlineData(30, 144, 1f / 30f)]
    [InlineData(0, 144, 1f / 144f)] // uncapped: a finite step, never 1/0
    [InlineData(0, 0, 1f / 60f)]
    public void The_first_frame_steps_by_one_frame_of_the_loop_or_the_display(int loopRate, int display, float expected) =>
        Assert.Equal(expected, FrameRate.FirstFrameTime(loopRate, display), 6);
}
