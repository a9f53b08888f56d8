/*
 * Checks the table of keys and actions from two sides: what its own methods report, and which
 * actions a probe sees when a key is pressed in a headless world. The tests change the bindings,
 * then press the new keys and the old ones to see what moved and what was freed. Each builds its
 * own table, so no rebinding reaches another test.
 */
using Lanelight.Engine;
using Lanelight.Tests.GamepadInput;

namespace Lanelight.Tests.Settings;

public class KeyBindingTests
{
    /// <summary>The actions that the key says in the frame it goes down.</summary>
    private static List<InputAction> Said(TestHost host, ActionProbe probe, Key key)
    {
        host.PressKey(key);
        // Relies on the order of the enum: the moves end at Restart and the menu actions follow.
        // The left arrow says both Left and NavigateLeft, and only Left is kept.
        return probe.DownThisFrame.Where(a => a <= InputAction.Restart).ToList();
    }

    [Theory]
    [InlineData(Key.Left, InputAction.Left)]
    [InlineData(Key.A, InputAction.Left)]
    [InlineData(Key.D, InputAction.Right)]
    [InlineData(Key.W, InputAction.Up)]
    [InlineData(Key.S, InputAction.Down)]
    [InlineData(Key.RightShift, InputAction.Shield)]
    [InlineData(Key.B, InputAction.Boost)]
    [InlineData(Key.P, InputAction.Pause)]
    [InlineData(Key.R, InputAction.Restart)]
    public void The_default_keys_say_their_moves(Key key, InputAction action)
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);

        Assert.Equal([action], Said(host, probe, key));
    }

    [Fact]
    public void A_rebinding_moves_the_action_to_the_new_key_and_frees_its_old_keys()
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);
        var bindings = host.World.Bindings;

        // J had no action, so nothing is reported as taken. The rebinding replaces all keys of
        // Left, the arrow as well as A.
        Assert.True(bindings.TryRebind(InputAction.Left, Key.J, out var takenFrom));

        Assert.Null(takenFrom);
        Assert.Equal([InputAction.Left], Said(host, probe, Key.J));
        Assert.Empty(Said(host, probe, Key.A));
        // The arrow still moves the menus' focus, but no longer the avatar.
        host.PressKey(Key.Left);
        // Reads the probe directly, as Said would filter the menu action out and show an empty
        // list.
        Assert.Equal([InputAction.NavigateLeft], probe.DownThisFrame);

        // The freed key is anyone's: binding it takes it from nobody.
        Assert.True(bindings.TryRebind(InputAction.Boost, Key.A, out takenFrom));
        Assert.Null(takenFrom);
        Assert.Equal([InputAction.Boost], Said(host, probe, Key.A));
        Assert.Empty(Said(host, probe, Key.B));
    }

    [Fact]
    public void Binding_a_key_another_move_has_takes_it_from_that_move_which_keeps_its_other_keys()
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);
        var bindings = host.World.Bindings;

        // D belongs to Right and R to Restart, and the out value names the move that loses its
        // key.
        Assert.True(bindings.TryRebind(InputAction.Shield, Key.D, out var takenFrom));
        Assert.True(bindings.TryRebind(InputAction.Pause, Key.R, out var restartLost));

        Assert.Equal(InputAction.Right, takenFrom);
        Assert.Equal([InputAction.Shield], Said(host, probe, Key.D));
        Assert.Equal([InputAction.Right], Said(host, probe, Key.Right));
        Assert.Equal(InputAction.Restart, restartLost);
        // R was the only key of Restart. A move may end up with no key at all, while Right still
        // has its arrow.
        Assert.Empty(bindings.KeysOf(InputAction.Restart));
        Assert.Empty(Said(host, probe, Key.LeftShift));
    }

    [Fact]
    public void Putting_an_action_on_the_keys_it_has_is_no_change_and_the_key_hints_are_not_composed_again()
    {
        // A replay lends its recording's bindings and gives the player's back: mostly the very same keys.
        var bindings = new TestHost().World.Bindings;
        // Copied into an array, so the later comparison does not depend on the table's own list.
        var left = bindings.KeysOf(InputAction.Left).ToArray();
        int version = bindings.Version;

        Assert.True(bindings.TrySetKeys(InputAction.Left, left));
        // Setting the same keys succeeds but leaves the version alone; it rises by one for each
        // real change, including the change back.
        Assert.Equal(version, bindings.Version);

        Assert.True(bindings.TrySetKeys(InputAction.Left, [Key.J]));
        Assert.Equal(version + 1, bindings.Version);
        Assert.True(bindings.TrySetKeys(InputAction.Left, left));
        Assert.Equal(version + 2, bindings.Version);
        Assert.Equal(left, bindings.KeysOf(InputAction.Left));
    }

    /// <summary>
    /// Two grounds for refusal: the key is reserved or is no key at all, or the action is fixed. J
    /// is free to bind, so the last two cases fail because of Up and Back.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Left, Key.Escape)]
    [InlineData(InputAction.Shield, Key.Enter)]
    [InlineData(InputAction.Boost, Key.Tab)]
    [InlineData(InputAction.Pause, Key.M)]
    [InlineData(InputAction.Restart, Key.F11)]
    [InlineData(InputAction.Right, Key.None)]
    [InlineData(InputAction.Up, Key.J)]
    [InlineData(InputAction.Back, Key.J)]
    public void Reserved_keys_and_fixed_actions_cannot_be_bound(InputAction action, Key key)
    {
        var bindings = GameActions.NewTable();
        var before = GameActions.Rebindable.Select(a => bindings.KeysOf(a).ToArray()).ToList();

        Assert.False(bindings.TryRebind(action, key, out _));
        // Compares the keys of all rebindable actions, so a refused binding that had already taken
        // a key from another move would show.
        Assert.Equal(before, GameActions.Rebindable.Select(a => bindings.KeysOf(a).ToArray()).ToList());
    }

    [Fact]
    public void Resetting_brings_every_default_key_back()
    {
        var host = new TestHost();
        var probe = ActionProbe.Create(host.World);
        var bindings = host.World.Bindings;
        // This costs two moves a key: Left loses A and Right loses D. The reset has to restore
        // both.
        bindings.TryRebind(InputAction.Right, Key.A, out _);

        bindings.ResetToDefaults();

        Assert.Equal([InputAction.Left], Said(host, probe, Key.A));
        Assert.Equal([InputAction.Right], Said(host, probe, Key.D));
    }
}
