/*
 * Checks that 60 frames of a run allocate no managed memory while the boost, shield, magnet and
 * respawn bars all count down.
 */
using Lanelight.Game.Core;
using Lanelight.Game.UI.Hud;

namespace Lanelight.Tests.Hud;

public sealed class HudAllocationTests
{
    [Fact]
    public void Frames_of_a_run_with_all_four_bars_counting_down_allocate_nothing()
    {
        using var f = new HudFixture();
        f.StartRun();
        f.Trigger(GameEvent.BOOST);
        f.Trigger(GameEvent.SHIELD_ACTIVATED);
        f.Trigger(GameEvent.SHOW_MAGNET_GUI, 20f);
        f.Trigger(GameEvent.SHOW_RESPAWN_MENU);
        f.Settle(); // the fades have ended; only the countdowns go on

        var bars = new[] { HudNames.BoostTimer, HudNames.ShieldTimer, HudNames.MagnetTimer, HudNames.RespawnTimer };
        // Read before the measuring starts, because LINQ and the new array allocate.
        var before = bars.Select(b => f.Bar(b).Width).ToArray();

        // The counter covers the current thread only, which is the one that steps the host. The
        // assertions come after the second reading so that they stay out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) f.Host.Step();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        // The frames measured did count down.
        for (int i = 0; i < bars.Length; i++) Assert.True(f.Bar(bars[i]).Width < before[i], $"{bars[i]} did not move");
    }
}
