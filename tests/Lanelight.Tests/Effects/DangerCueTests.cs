using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Effects;

/// <summary>
/// The sparks that say "no shield": on the real avatar of a booted game, in the warning colour of every theme shown,
/// drawn over the avatar's halo, trail and body instead of added onto their light, around it as it runs, and big enough to see.
/// </summary>
public class DangerCueTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_danger_sparks_take_each_themes_warning_colour_and_lie_over_the_halo_and_the_trail(int seed)
    {
        using var game = new TestGame(seed);
        var host = game.Host;
        host.Step();
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        var modifier = game.World.Find("MainCamera")!.GetComponent<PostProcessingModifier>()!;
        var avatar = ServiceLocator.Current!.Get<PlayerController>().PlayerInstance.GameObject;
        var sparks = TransformSearch.FindByName(avatar.Transform, LookInstaller.DangerParticlesName)!.GameObject.GetComponent<ParticleSystem>()!;

        var seen = new HashSet<Color>();
        for (int visit = 0; visit < 3; visit++)
        {
            Assert.True(host.RunUntil(() => menus.IsMainMenuOpen, 3000), "the main menu never opened");
            var warning = modifier.ShownTheme!.inactiveConstellationColor;
            Assert.Equal(warning with { A = 1f }, sparks.StartColor);
            Assert.NotEqual(modifier.ShownTheme.constellationColor, warning);
            seen.Add(warning);
            // Back to the menu once more: every visit draws a theme.
            game.Events.TriggerEvent(GameEvent.START_MAIN_MENU);
            host.RunUntil(() => !menus.IsMainMenuOpen, 60);
        }

        Assert.True(seen.Count >= 2, "the visits drew only one theme, so the change of colour was not put to the test");
        Assert.False(sparks.Additive);
        Assert.True(sparks.StartSize >= 0.2f, $"sparks {sparks.StartSize} units across");
        var renderers = avatar.GetComponentsInChildren<Renderer>(includeInactive: true);
        var halo = renderers.OfType<SpriteRenderer>().First(r => r.Sprite == PlayerTemplates.GlowSprite);
        var body = avatar.GetComponent<SpriteRenderer>()!;
        // The trail is a ribbon drawn behind the avatar.
        var trail = TransformSearch.FindByName(avatar.Transform, ParticleLooks.TrailName)!.GameObject.GetComponent<LineRenderer>()!.SortingOrder;
        // Over the halo, the trail and the body itself: nothing of the avatar hides them.
        Assert.True(sparks.SortingOrder > halo.SortingOrder && sparks.SortingOrder > trail && sparks.SortingOrder > body.SortingOrder,
            $"sparks at {sparks.SortingOrder}, halo {halo.SortingOrder}, trail {trail}, body {body.SortingOrder}");
        var eye = renderers.OfType<SpriteRenderer>().First(r => r.GameObject.Name == "Eye");
        Assert.True(eye.SortingOrder > sparks.SortingOrder, "the eye over the sparks: the face still reads");
        Assert.True(sparks.IsPlaying, "no shield at the start: the sparks run");
        host.RunFrames(30);
        Assert.True(sparks.ParticleCount > 5, $"{sparks.ParticleCount} sparks alive, emitting {sparks.IsEmitting}, enabled {sparks.IsActiveAndEnabled}");
        // Around the avatar as it runs, not left behind on its trail.
        Assert.Equal(ParticleSimulationSpace.Local, sparks.SimulationSpace);
        foreach (var spark in sparks.Particles.ToArray())
            Assert.True(new System.Numerics.Vector2(spark.Position.X, spark.Position.Y).Length() < 1.2f, $"a spark {spark.Position} from the avatar");
    }
}
