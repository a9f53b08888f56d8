/*
 * Counts the managed bytes allocated while menu frames run, first during the pause menu's fade and
 * then at rest, and requires zero both times.
 */
using Lanelight.Game.Core;

namespace Lanelight.Tests.UI;

public sealed class MenuAllocationTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Frames_of_the_menus_and_their_fades_allocate_nothing()
    {
        _f.Boot();
        _f.StartRun();
        _f.Trigger(GameEvent.TOGGLE_PAUSE);
        _f.Host.RunFrames(2); // the fade has started and taken its first steps
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(8);
        long during = GC.GetAllocatedBytesForCurrentThread() - before;

        _f.Settle();
        // A fresh baseline leaves out whatever Settle allocated; the counter covers the current
        // thread only.
        before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(60);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, during);
        Assert.Equal(0, steady);
    }
}
