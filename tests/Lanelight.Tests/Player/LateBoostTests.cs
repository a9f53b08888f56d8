using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Player;

/// <summary>
/// A boost pressed where the stored route does not take the avatar on: past the route's switch point, with the next
/// circuit in reach or already parted from the avatar's, and on a weak circuit the route never visits. The part
/// (part_late_boost.tmj): Route1 runs straight up x = 0 to y = 20 and switches to Route2 at y = 2; Route2 runs
/// beside it at x = 1.25 up to y = 12, then parts to x = 6; a weak circuit without route links lies at x = −1.25
/// from y = 3 to 11.
/// </summary>
public sealed class LateBoostTests
{
    private static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Player", "part_late_boost.tmj");

    public enum Start { OnRoute, OnWeakCircuit }

    [Theory]
    // Route2 is in reach: the switch is made at once, level with the avatar.
    [InlineData(Start.OnRoute, 6f, "Route2", 1.25f, 0)]
    // Route2 has parted from Route1: the avatar rides to Route1's end and carries on level with it on Route2 (x = 6).
    [InlineData(Start.OnRoute, 15f, "Route2", 6f, 1)]
    // The weak circuit has no route link: the way back is the route circuit beside it.
    [InlineData(Start.OnWeakCircuit, 6f, "Route1", 0f, 0)]
    public void A_boost_goes_on_along_the_route_from_where_the_avatar_is_and_never_back(
        Start start, float boostAtY, string landsOn, float landingX, int endsOfLine)
    {
        using var rig = new PlayerRig();
        LevelPartBuilder.Install(rig.World);
        Assert.NotNull(rig.World.SceneManager.OpenScene(FixturePath));
        var level = rig.World.Find("Level")!;
        Circuit Named(string name) => level.Transform.Find(name)!.GameObject.GetComponent<Circuit>()!;
        rig.Host.Step();
        rig.StartRun(Named("Route1"));
        if (start == Start.OnWeakCircuit)
        {
            Assert.True(rig.Host.RunUntil(() => rig.Follower.Transform.Position.Y >= 4f, 600));
            rig.Host.PressKey(Key.Left);
            Assert.Same(Named("Weak"), rig.Follower.circuit);
        }
        Assert.True(rig.Host.RunUntil(() => rig.Follower.Transform.Position.Y >= boostAtY, 600));
        var at = rig.Follower.Transform.Position;
        rig.Bus.TriggerEvent(GameEvent.BOOST);

        var target = Named(landsOn);
        float lowest = float.MaxValue;
        float previousY = at.Y;
        float worstDrop = 0f;
        Vector3 landing = default;
        for (int frame = 0; frame < 240 && rig.Follower.circuit != target; frame++)
        {
            rig.Host.Step();
            var p = rig.Follower.Transform.Position;
            worstDrop = MathF.Max(worstDrop, previousY - p.Y);
            previousY = p.Y;
            landing = p;
            lowest = MathF.Min(lowest, p.Y);
        }

        Assert.Same(target, rig.Follower.circuit);
        Assert.True(rig.Avatar.IsAlive);
        Assert.Equal(landingX, landing.X, 2);
        // Level with the avatar: no lower than the frame before, and no farther on than one step at the boost's speed.
        Assert.True(worstDrop <= 1e-3f, $"a frame took the avatar {worstDrop} down the track");
        Assert.True(lowest >= at.Y - 1e-3f, $"the avatar went down to y = {lowest} from {at.Y}");
        Assert.Equal(endsOfLine, rig.Of(GameEvent.PLAYER_WAS_HIT).Count());
        if (endsOfLine == 0) Assert.True(landing.Y - at.Y < 1f, $"the switch waited until y = {landing.Y}, boosted at {at.Y}");
        // The end is reached within half a step of Route1's last point, where the carry-on starts from.
        else Assert.InRange(landing.Y, 19.5f, 20f);
    }

    [Fact]
    public void A_boost_on_a_circuit_without_route_links_says_so_once_and_keeps_going_up_the_track()
    {
        using var rig = new PlayerRig();
        LevelPartBuilder.Install(rig.World);
        Assert.NotNull(rig.World.SceneManager.OpenScene(FixturePath));
        var level = rig.World.Find("Level")!;
        Circuit Named(string name) => level.Transform.Find(name)!.GameObject.GetComponent<Circuit>()!;
        rig.Host.Step();
        rig.StartRun(Named("Route1"));
        Assert.True(rig.Host.RunUntil(() => rig.Follower.Transform.Position.Y >= 4f, 600));
        rig.Host.PressKey(Key.Left);
        Assert.Same(Named("Weak"), rig.Follower.circuit);
        // Route1 out of the way: from the weak circuit nothing is in reach any more but its own end.
        Named("Route1").GameObject.SetActive(false);
        rig.Bus.TriggerEvent(GameEvent.BOOST);

        // At the weak circuit's end the autopilot carries on at the nearest route circuit ahead, not the weak line again.
        float lastY = 0f;
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (rig.Follower.circuit == Named("Weak")) lastY = rig.Follower.Transform.Position.Y;
            return rig.Follower.circuit == Named("Route2");
        }, 600), $"still on {rig.Follower.circuit?.GameObject.Name}");
        var landing = rig.Follower.Transform.Position;
        Assert.Equal(1.25f, landing.X, 3);
        Assert.InRange(landing.Y, lastY, 11f);
        Assert.True(lastY > 10f, $"left the weak circuit at y = {lastY}, before its end");
        rig.Host.RunFrames(60);
        Assert.True(rig.Avatar.IsAlive);
        Assert.Single(rig.Captured.Entries, e => e.Message.StartsWith("There is no next circuit for Weak", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Captured.Entries, e => e.Level == LogLevel.Error);
    }
}
