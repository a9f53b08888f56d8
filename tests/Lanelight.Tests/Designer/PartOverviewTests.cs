using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Designer;
using Lanelight.Game.Level;
using Lanelight.Game;
using Lanelight.Game.Track;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Designer;

/// <summary>The overview of one level part, booted as the game boots it with a level file, headless.</summary>
public class PartOverviewTests
{
    private static string Shipped(string name) => Path.Combine(Platform.ContentPath, "levels", name + ".tmj");

    [Theory]
    [InlineData("part15")] // a glass corridor
    [InlineData("part10")] // an S-bend: the lanes curve
    public void The_whole_part_is_framed_held_still_with_its_route_and_coin_rows_drawn(string name)
    {
        using var game = new RunFlowGame(seed: 3, options: new StartupOptions { LevelFile = Shipped(name), Overview = true });
        game.RunFrames(120);

        var overview = game.World.Find(PartOverview.ObjectName)!.GetComponent<PartOverview>()!;
        Assert.True(overview.IsShown);
        Assert.Equal(0f, game.World.Time.TimeScale);

        var container = game.World.SceneManager.GetSceneByName(name)!.RootObjects.Single(r => r.GetComponentInChildren<Circuit>() != null);
        Assert.True(container.ActiveInHierarchy);
        var circuits = container.GetComponentsInChildren<Circuit>();

        // Every point of every circuit lies in the camera's view; a long part lies on its side.
        var camera = Camera.Main(game.World)!;
        Assert.True(camera.Orthographic);
        Assert.True(overview.IsTurned);
        var screen = game.World.Input.ScreenSize;
        float halfAcross = camera.OrthographicSize * screen.X / screen.Y;
        var centre = camera.Transform.Position;
        foreach (var circuit in circuits)
            for (int i = 0; i < circuit.path.NumPoints; i++)
            {
                var p = circuit.path.GetWorldPoint(i);
                // Turned: the part's length runs across the screen, its width up it.
                Assert.InRange(p.Y, centre.Y - halfAcross, centre.Y + halfAcross);
                Assert.InRange(p.X, centre.X - camera.OrthographicSize, centre.X + camera.OrthographicSize);
            }

        // Nothing of any other part is shown.
        foreach (var other in new[] { LevelPartStreamer.GetNextLevelContainer(), LevelPartStreamer.GetCurrentLevelContainer() })
            if (other != null && other != container) Assert.False(other.ActiveInHierarchy, $"{other.Scene.Name} is still shown");

        // The route starts where the part starts and ends where it ends.
        var overlay = game.World.Find("PartOverviewOverlay")!;
        var route = overlay.GetComponent<LineRenderer>()!;
        var start = LevelContainers.findFirstCircuit(container)!;
        var end = LevelContainers.findLastCircuit(container)!;
        Assert.True(Vector3.Distance(start.path.GetWorldPoint(0), route.GetPosition(0)) < 1e-3f);
        Assert.True(Vector3.Distance(end.path.GetWorldPoint(end.path.NumPoints - 1), route.GetPosition(route.PositionCount - 1)) < 1e-3f);

        // One dot per move of the route, and one per coin the part can be given.
        var factory = game.World.Find("GameManager")!.GetComponent<CollectableFactory>()!;
        int coins = 0;
        foreach (var circuit in circuits)
        {
            if (!circuit.canHaveCollectable()) continue;
            for (int i = 0; i + 1 < circuit.path.NumPoints; i++)
                coins += Math.Max(0, factory.getCoinsPerSegment(circuit.path.GetWorldPoint(i), circuit.path.GetWorldPoint(i + 1)));
        }
        int moves = 0;
        for (var c = start; c != end; c = c.nextCircuit!) moves++;
        Assert.Equal(moves + coins, overlay.GetComponentsInChildren<SpriteRenderer>().Count());
    }
}
