/*
 * Boots the game with LookSetup on its manager and runs on until the demo track is ready, to check
 * that the theme drawn for the first menu is the one the track wears. Boot swaps the manager's
 * template before the loader uses it, so the look starts up along with the manager.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Track;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Effects;

/// <summary>The real game booted with the look set up on its game manager, then run to its demo track.</summary>
public class LookStartupTests
{
    private const string ManagerWithLook = "GameManagerWithLook";

    private static RunFlowGame Boot(int seed)
    {
        var game = new RunFlowGame(seed);
        // The template wraps the regular manager: it instantiates that one, adds LookSetup and
        // hands back the same object.
        Templates.Register(ManagerWithLook, _ =>
        {
            var go = Templates.Instantiate(GameTemplates.GameManager, Vector3.Zero);
            go.AddComponent<LookSetup>();
            return go;
        });
        // This must happen before the first frame is run, since the loader creates the manager
        // from whatever name it holds then.
        GameObject.Find("GameLoader")!.GetComponent<GameLoader>()!.gameManagerTemplate = ManagerWithLook;
        return game;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_first_main_menu_shows_a_drawn_theme_and_the_demo_track_takes_its_colours(int seed)
    {
        using var game = Boot(seed);
        game.RunUntilTrackReady();
        game.RunFrames(30);

        var modifier = game.Manager.cameras!.GetComponentInChildren<PostProcessingModifier>()!;
        var theme = modifier.profiles[modifier.currentProfile];
        Assert.Equal(0, modifier.prevProfileIndex); // drawn once, away from the first theme
        Assert.NotEqual(0, modifier.currentProfile);
        Assert.Same(theme.profile, modifier.Volume!.Profile);

        var circuits = new List<Circuit>();
        // Both parts are searched, inactive children included, because circuits still switched off
        // must already have the theme's colour.
        foreach (var container in new[] { game.Current, game.Next })
            container.GetComponentsInChildren(circuits, includeInactive: true);
        Assert.NotEmpty(circuits);
        foreach (var circuit in circuits)
        {
            var line = circuit.GetComponent<LineRenderer>()!;
            Assert.Equal(theme.constellationColor, line.StartColor);
            Assert.NotNull(line.Material);
        }
        Assert.Equal(0, game.Game.LogCapture.Count(LogLevel.Error));
    }
}
