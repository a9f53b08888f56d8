/*
 * Checks InputBindings with an action set made up for the test, so that its behaviour must come
 * from what the set declares. One test tries single rebindings against a table of results. The
 * other puts the set into a world, rebinds a key and lets a Probe component write down which
 * actions each frame's input triggers.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>The engine's bindings of an action set it knows nothing about but what the set says.</summary>
public class InputActionSetTests
{
    /// <summary>
    /// These are positions in the set below, which is how InputBindings addresses its actions, so
    /// they must follow the order of its entries.
    /// </summary>
    private const int Jump = 0, Duck = 1, Wave = 2, Look = 3;

    // Jump and duck are exclusive and rebindable; wave is exclusive but fixed; look shares keys with anyone.
    private static readonly InputActionSet Set = new(
    [
        new("jump", [Key.Space], [GamepadControl.South], Exclusive: true, Rebindable: true),
        new("duck", [Key.S, Key.Down], [], Exclusive: true, Rebindable: true),
        new("wave", [Key.W], [], Exclusive: true),
        new("look", [Key.Down, Key.Up], [GamepadControl.DpadUp]),
    ], [Key.Escape]);

    /// <summary>
    /// An exclusive action takes a key away from another exclusive one: S moves from duck to jump,
    /// and duck keeps Down. A fixed action can lose its key this way too, which leaves wave with
    /// none. A refused rebinding changes nothing.
    /// </summary>
    public static TheoryData<string, int, Key, bool, int, Key[], Key[], Key[], Key[]> Rebinds => new()
    {
        // what, action, key, accepted, taken from, then the keys of jump, duck, wave and look
        { "a free key", Jump, Key.J, true, InputBindings.None, [Key.J], [Key.S, Key.Down], [Key.W], [Key.Down, Key.Up] },
        { "another exclusive action's key", Jump, Key.S, true, Duck, [Key.S], [Key.Down], [Key.W], [Key.Down, Key.Up] },
        { "a fixed action's key", Duck, Key.W, true, Wave, [Key.Space], [Key.W], [], [Key.Down, Key.Up] },
        { "a key a shared action has", Jump, Key.Up, true, InputBindings.None, [Key.Up], [Key.S, Key.Down], [Key.W], [Key.Down, Key.Up] },
        { "a reserved key", Jump, Key.Escape, false, InputBindings.None, [Key.Space], [Key.S, Key.Down], [Key.W], [Key.Down, Key.Up] },
        { "no key", Jump, Key.None, false, InputBindings.None, [Key.Space], [Key.S, Key.Down], [Key.W], [Key.Down, Key.Up] },
        { "an action that is not rebindable", Wave, Key.J, false, InputBindings.None, [Key.Space], [Key.S, Key.Down], [Key.W], [Key.Down, Key.Up] },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_rebinding_follows_what_the_set_says_of_each_action(string what, int action, Key key, bool accepted, int takenFrom,
        Key[] jump, Key[] duck, Key[] wave, Key[] look)
    {
        var bindings = new InputBindings(Set);

        Assert.Equal(accepted, bindings.TryRebind(action, key, out int from));

        // Assert.True is used so that a failure shows the row's name.
        Assert.True(takenFrom == from, what);
        Assert.Equal(jump, bindings.KeysOf(Jump));
        Assert.Equal(duck, bindings.KeysOf(Duck));
        Assert.Equal(wave, bindings.KeysOf(Wave));
        Assert.Equal(look, bindings.KeysOf(Look));
    }

    [Fact]
    public void Keys_and_pad_controls_say_the_actions_of_the_set_in_the_world_and_another_set_starts_on_its_defaults()
    {
        var host = new TestHost();
        var bindings = host.World.Bindings;
        Assert.Same(InputActionSet.Ui, bindings.Actions);
        bindings.Use(Set);
        // This must come after Use, because switching sets puts the keys back to their defaults.
        bindings.TryRebind(Jump, Key.J, out _);
        var heard = new List<string>();
        var probe = new GameObject("probe", host.World).AddComponent<Probe>();
        probe.Heard = heard;

        // Each press gets its own step, so that the probe hears it in a frame of its own.
        host.PressKey(Key.J);
        host.Step();
        host.World.Gamepad.IsConnected = true;
        host.World.Gamepad.TapButton(GamepadControl.DpadUp);
        host.Step();
        host.PressKey(Key.Space);
        host.Step();

        // J now says jump, the d-pad's up says look, and Space, jump's old key, says nothing.
        Assert.Equal(["jump", "look"], heard.Where(h => h.Length > 0));
        // Using the same set again drops the rebinding, so jump is back on Space.
        bindings.Use(Set);
        Assert.Equal([Key.Space], bindings.KeysOf(Jump));
        Assert.Equal(InputBindings.None, bindings.Find("run"));
    }

    private sealed class Probe : Component
    {
        public List<string> Heard = [];

        /// <summary>
        /// Adds one entry for each frame, empty when nothing was pressed, which is why the test
        /// filters out the empty ones. Actions that share a key are joined in set order: Down on
        /// the default keys would give "ducklook".
        /// </summary>
        protected internal override void Update()
        {
            var bindings = World.Bindings;
            string said = "";
            for (int a = 0; a < bindings.Actions.Count; a++)
                if (bindings.GetActionDown(a)) said += bindings.Actions[a].Name;
            Heard.Add(said);
        }
    }
}
