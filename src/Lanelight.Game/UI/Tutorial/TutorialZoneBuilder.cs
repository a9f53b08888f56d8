using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Game.UI.Tutorial;

/// <summary>
/// Builds level parts as the track's builder does, then fits every tutorial hint zone of the part with the
/// <see cref="TutorialHintController"/> that announces it, copying the move the zone asks for.
/// </summary>
public sealed class TutorialZoneBuilder(ISceneContentBuilder inner) : ISceneContentBuilder
{
    private readonly ISceneContentBuilder inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly List<TutorialHintZone> zones = [];

    /// <summary>Makes the level-part builder with tutorial hints the builder of every scene the world loads.</summary>
    public static void Install(World world)
    {
        LevelPartBuilder.Install(world);
        world.SceneManager.SetContentBuilder(new TutorialZoneBuilder(new LevelPartBuilder()));
    }

    public string? FindProblem(string sceneName, TiledMap map, bool openedAlone) => inner.FindProblem(sceneName, map, openedAlone);

    public void Build(World world, Scene scene, TiledMap map)
    {
        inner.Build(world, scene, map);
        FitHints(scene);
    }

    /// <summary>The track builder's steps, then the hints in one more.</summary>
    public IEnumerable<int> BuildInSteps(World world, Scene scene, TiledMap map)
    {
        foreach (int made in inner.BuildInSteps(world, scene, map)) yield return made;
        FitHints(scene);
        yield return 0;
    }

    private void FitHints(Scene scene)
    {
        zones.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(zones, includeInactive: true);
        foreach (var zone in zones)
        {
            if (zone.GetComponent<TutorialHintController>() != null) continue;
            var hint = zone.GameObject.AddComponent<TutorialHintController>();
            hint.isTutorialFinished = zone.isTutorialFinished;
            hint.isDoubleTap = zone.isDoubleTap;
            hint.isLeft = zone.isLeft;
        }
        zones.Clear();
    }
}
