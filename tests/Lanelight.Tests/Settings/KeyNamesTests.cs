using Lanelight.Engine;
using Lanelight.Game.UI.Settings;

namespace Lanelight.Tests.Settings;

public sealed class KeyNamesTests
{
    [Theory]
    [InlineData(100, "LEFT ARROW, A")]   // room enough: in full
    [InlineData(10, "LEFT, A")]          // short names
    [InlineData(5, "LEFT +1")]           // the first and how many more
    public void An_actions_keys_shorten_to_fit_their_box(int room, string shown)
    {
        Assert.Equal(shown, KeyNames.Fitting([Key.Left, Key.A], text => text.Length <= room));
    }

    [Theory]
    [InlineData(20, "SHIFT, SPACE")]     // both Shifts read as one key, not "SHIFT, SHIFT, SPACE"
    [InlineData(8, "SHIFT +1")]          // and count as one of the more
    public void The_left_and_right_of_a_key_shorten_to_one_name(int room, string shown)
    {
        Assert.Equal(shown, KeyNames.Fitting([Key.LeftShift, Key.RightShift, Key.Space], text => text.Length <= room));
    }

    [Fact]
    public void An_action_with_no_key_says_so()
    {
        Assert.Equal("NONE", KeyNames.Fitting([], _ => false));
    }
}
