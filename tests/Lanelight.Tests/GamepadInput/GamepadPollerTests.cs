/*
 * Checks that the poller's table covers each button of the engine's pad once and uses no
 * window-library button twice.
 */
using Lanelight.Desktop.Input;
using Lanelight.Engine;

namespace Lanelight.Tests.GamepadInput;

public class GamepadPollerTests
{
    [Fact]
    public void Every_button_of_the_engine_pad_is_read_from_exactly_one_button_of_the_window_library()
    {
        // Relies on enum order: values below LeftStickUp are taken as buttons.
        var buttons = Enum.GetValues<GamepadControl>().Where(c => c < GamepadControl.LeftStickUp).ToList();

        Assert.Equal(buttons.OrderBy(c => c), GamepadPoller.Buttons.Select(b => b.Control).OrderBy(c => c));
        Assert.Equal(GamepadPoller.Buttons.Length, GamepadPoller.Buttons.Select(b => b.Button).Distinct().Count());
    }
}
