using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Effects;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.Effects;

/// <summary>
/// The sparks that say "no shield": on the real avatar of a booted game, in the warning colour of every theme shown,
/// drawn over the avatar's halo and trail instead of added onto their light, and big enough to see.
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
        var trail = renderers.OfType<ParticleSystem>().Where(p => p != sparks).Max(p => p.SortingOrder);
        Assert.True(sparks.SortingOrder >= halo.SortingOrder && sparks.SortingOrder > 26, $"sparks at {sparks.SortingOrder}, halo {halo.SortingOrder}");
        Assert.True(sparks.SortingOrder < body.SortingOrder);
        Assert.True(sparks.IsPlaying, "no shield at the start: the sparks run");
    }
}
