/*
 * Checks how a theme's two constellation colours reach the circuits of a level: which material
 * each kind of line gets, which colour, and when a recolouring happens. The tests build circuits
 * under an object with a level container's name, change the theme through the fixture's modifier,
 * and read the line renderers back. The fixture starts on a red theme, nextProfile leads from
 * there to green and prevProfile to blue. The modifier remembers the last colour it applied, so
 * the order of creating the container and updating the profile decides what a test sees.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Effects;

/// <summary>
/// Containers are matched by name here, so a circuit under an object with some other name keeps the
/// white it was made with.
/// </summary>
public class CircuitColourTests
{
    /// <summary>
    /// The rows set an order of precedence. Reversal beats the unlit fallback and the inversion and
    /// weak looks, but deadliness beats reversal: a reversed inversion circuit is drawn with
    /// ReversedLine, a reversed glass one still with GlassyLine, or with UnlitInactiveLine when
    /// unlit.
    /// </summary>
    [Theory]
    // kind, reversed, unlit, the material
    [InlineData(CircuitTags.Circuit, false, false, LineMaterials.Line)]
    [InlineData(CircuitTags.Circuit, false, true, LineMaterials.UnlitLine)]
    [InlineData(CircuitTags.Circuit, true, false, LineMaterials.ReversedLine)]
    [InlineData(CircuitTags.Circuit, true, true, LineMaterials.ReversedLine)]
    [InlineData(CircuitTags.InversionCircuit, false, false, LineMaterials.InversionLine)]
    [InlineData(CircuitTags.InversionCircuit, false, true, LineMaterials.InversionLine)]
    [InlineData(CircuitTags.InversionCircuit, true, false, LineMaterials.ReversedLine)]
    [InlineData(CircuitTags.WeakCircuit, false, false, LineMaterials.WeakLine)]
    [InlineData(CircuitTags.WeakCircuit, false, true, LineMaterials.WeakLine)]
    [InlineData(CircuitTags.WeakCircuit, true, false, LineMaterials.ReversedLine)]
    [InlineData(CircuitTags.InactiveCircuit, false, false, LineMaterials.InactiveLine)]
    [InlineData(CircuitTags.InactiveCircuit, false, true, LineMaterials.UnlitInactiveLine)]
    // A deadly line reads as deadly even when it runs the other way.
    [InlineData(CircuitTags.InactiveCircuit, true, false, LineMaterials.InactiveLine)]
    [InlineData(CircuitTags.GlassCircuit, false, false, LineMaterials.GlassyLine)]
    [InlineData(CircuitTags.GlassCircuit, false, true, LineMaterials.UnlitInactiveLine)]
    [InlineData(CircuitTags.GlassCircuit, true, false, LineMaterials.GlassyLine)]
    [InlineData(CircuitTags.GlassCircuit, true, true, LineMaterials.UnlitInactiveLine)]
    public void Each_kind_of_circuit_gets_its_material_and_safe_ones_the_theme_colour_deadly_ones_the_warning_colour(
        string tag, bool reversed, bool unlit, string material)
    {
        using var f = new ThemeFixture(configure: m => m.useUnlitMaterial = unlit);
        var level = new GameObject("CurrentLevel");
        var circuit = ThemeFixture.AddCircuit(level, tag, reversed);
        f.Host.Step();

        // The step from red to green is a real change of colour, which the recolouring depends on.
        f.Modifier.nextProfile();

        bool deadly = tag is CircuitTags.InactiveCircuit or CircuitTags.GlassCircuit;
        var theme = f.Modifier.profiles[1];
        var expected = deadly ? theme.inactiveConstellationColor : theme.constellationColor;
        Assert.Equal(ThemeFixture.Green, theme.constellationColor);
        // Were the two theme colours equal, a deadly line painted with the safe colour would pass
        // unnoticed.
        Assert.NotEqual(theme.constellationColor, theme.inactiveConstellationColor);
        var line = circuit.GetComponent<LineRenderer>()!;
        Assert.Equal(material, line.Material?.Name);
        Assert.Equal(expected, line.StartColor);
        Assert.Equal(expected, line.EndColor);
        // The joints are the ends of the line: a deadly line's ends are drawn as deadly too.
        string jointMaterial = deadly ? material : unlit ? LineMaterials.UnlitLine : LineMaterials.Line;
        // Children 0 and 1 are the joints and child 2 is a sprite, so the order in which
        // AddCircuit creates them matters. The joints of a safe line ignore its kind and
        // direction: a reversed weak circuit has ReversedLine on the line but plain Line on its
        // joints.
        for (int i = 0; i < 2; i++)
        {
            var joint = circuit.Transform.GetChild(i).GameObject.GetComponent<LineRenderer>()!;
            Assert.Equal(jointMaterial, joint.Material?.Name);
            Assert.Equal(expected, joint.StartColor);
        }
        // The sprite takes the constellation colour for deadly circuits too, unlike the line and
        // the joints beside it.
        Assert.Equal(ThemeFixture.Green, circuit.Transform.GetChild(2).GameObject.GetComponent<SpriteRenderer>()!.Color);
    }

    /// <summary>
    /// White serves as a marker: it survives an update that skips the circuits and disappears in
    /// one that repaints them.
    /// </summary>
    [Fact]
    public void Circuits_are_recoloured_only_when_the_colours_change()
    {
        using var f = new ThemeFixture();
        var level = new GameObject("CurrentLevel");
        var line = ThemeFixture.AddCircuit(level, CircuitTags.Circuit).GetComponent<LineRenderer>()!;
        f.Modifier.updateProfile();
        Assert.Equal(ThemeFixture.Red, line.StartColor);

        line.StartColor = Color.White; // a change of the theme's own would be undone only by another colour
        f.Modifier.updateProfile();
        Assert.Equal(Color.White, line.StartColor);

        var same = f.Modifier.profiles[0];
        // The constellation colour is the same red, and only the inactive colour differs. The line
        // going from white back to red shows that a change in either of the two triggers the
        // repaint.
        f.Modifier.updateConstellationsColorIfNeeded(same.constellationColor, ThemeFixture.Blue);
        Assert.Equal(ThemeFixture.Red, line.StartColor);
    }

    [Fact]
    public void Without_a_level_container_the_colours_are_tried_again_later()
    {
        using var f = new ThemeFixture();
        // With no container to paint, the colour must not be recorded as applied. If it were, the
        // later update with the same red would count as unchanged and the new circuit would stay
        // white.
        Assert.Null(f.Modifier.LastConstellationColor);

        var level = new GameObject("Level");
        var line = ThemeFixture.AddCircuit(level, CircuitTags.Circuit).GetComponent<LineRenderer>()!;
        f.Modifier.updateProfile();

        Assert.Equal(ThemeFixture.Red, f.Modifier.LastConstellationColor);
        Assert.Equal(ThemeFixture.Red, line.StartColor);
    }

    [Fact]
    public void Current_next_and_previous_parts_are_recoloured_and_others_are_not()
    {
        using var f = new ThemeFixture();
        var lines = new Dictionary<string, LineRenderer>();
        foreach (var name in new[] { "CurrentLevel", "NextLevel", "PrevLevel", "InactiveLevel" })
            lines[name] = ThemeFixture.AddCircuit(new GameObject(name), CircuitTags.Circuit).GetComponent<LineRenderer>()!;

        // Stepping back from the first theme, red, puts the blue one on show.
        f.Modifier.prevProfile();

        Assert.Equal(ThemeFixture.Blue, lines["CurrentLevel"].StartColor);
        Assert.Equal(ThemeFixture.Blue, lines["NextLevel"].StartColor);
        Assert.Equal(ThemeFixture.Blue, lines["PrevLevel"].StartColor);
        // White is the colour the line started with, so this part was never touched.
        Assert.Equal(Color.White, lines["InactiveLevel"].StartColor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_part_takes_the_colour_on_show_also_while_its_circuits_are_still_off(bool withNextLevel)
    {
        using var f = new ThemeFixture();
        // The theme turns green while there is no container at all, so the part made next can only
        // get its colour through the event.
        f.Modifier.nextProfile();
        // Only one of the two containers exists in each run, so the event has to work with either
        // one alone.
        var part = new GameObject(withNextLevel ? "NextLevel" : "CurrentLevel");
        var circuit = ThemeFixture.AddCircuit(part, CircuitTags.InversionCircuit);
        circuit.GameObject.SetActive(false); // parts are switched on one child a frame

        // The search for circuits has to include inactive objects. One that skipped them would
        // leave this circuit white, and it would show the wrong colour once switched on.
        f.Events.TriggerEvent(GameEvent.NEXT_LEVEL_PART_READY);

        var line = circuit.GetComponent<LineRenderer>()!;
        Assert.Equal(ThemeFixture.Green, line.StartColor);
        Assert.Equal(LineMaterials.InversionLine, line.Material?.Name);
    }

    [Fact]
    public void Switching_lit_off_redraws_every_circuit_with_the_unlit_fallbacks()
    {
        using var f = new ThemeFixture();
        var level = new GameObject("CurrentLevel");
        var plain = ThemeFixture.AddCircuit(level, CircuitTags.Circuit).GetComponent<LineRenderer>()!;
        var glass = ThemeFixture.AddCircuit(level, CircuitTags.GlassCircuit).GetComponent<LineRenderer>()!;
        // This puts the lit materials in place first, so that the assertions after the toggle see
        // a change and not a starting state.
        f.Modifier.updateProfile();
        Assert.Equal(LineMaterials.GlassyLine, glass.Material?.Name);

        // The colours stay red here, so the redraw cannot hang on the check for changed colours: a
        // new lit state must repaint by itself.
        f.Modifier.toggleLit();

        Assert.Equal(LineMaterials.UnlitLine, plain.Material?.Name);
        Assert.Equal(LineMaterials.UnlitInactiveLine, glass.Material?.Name);
        Assert.Equal("Lit OFF", f.Modifier.litToggleText!.Text);
        f.Modifier.toggleLit();
        Assert.Equal(LineMaterials.Line, plain.Material?.Name);
        Assert.Equal("Lit ON", f.Modifier.litToggleText!.Text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_changed_colour_that_controls_everything_derives_the_default_theme(bool controlsEverything, bool controlsLight)
    {
        // In the rows given, the light flag is true only together with the flag for everything,
        // which is why the expected light colour below can be chosen by the light flag alone.
        using var f = new ThemeFixture(configure: m =>
        {
            m.constellationColorControlsEverything = controlsEverything;
            m.constellationColorControlsLightAsWell = controlsLight;
            m.complementaryForBg = true;
        });
        // Without a container no colour is recorded as applied, so one is made before the update
        // that puts red on show. The later step to green is then a change from a known colour.
        new GameObject("CurrentLevel");
        f.Modifier.updateProfile();
        // A deep copy is needed because the derivation writes into the default profile itself; a
        // plain reference would change along with it and the comparisons would prove nothing.
        var before = f.Modifier.defaultProfile.DeepClone();

        f.Modifier.nextProfile(); // red to green

        var d = f.Modifier.defaultProfile;
        var green = ThemeFixture.Green;
        Assert.Equal(controlsEverything ? f.Modifier.getBackgroundColor(green) : before.backgroundColor, d.backgroundColor);
        // The derived warning colour is the new colour times one half, so it stays related to the
        // line colour yet can be told from it.
        Assert.Equal(controlsEverything ? green * 0.5f : before.inactiveConstellationColor, d.inactiveConstellationColor);
        Assert.Equal(controlsLight ? green : before.lightColor, d.lightColor);
        // The default theme keeps its own constellation colour even when everything else is
        // derived from the new one.
        Assert.Equal(before.constellationColor, d.constellationColor);
    }
}
