using Lanelight.Engine;

namespace Lanelight.Tests.Perf;

/// <summary>
/// What a type does once, at its first use (make its static fields, make the default comparer of what its lists
/// hold), the warm-up does before play: a type first used deep into a run would otherwise allocate in that frame.
/// </summary>
public sealed class FirstUseWarmUpTests
{
    private sealed class HeldItem;

    private static class StaticInitialisations
    {
        public static int Run;
    }

    // Used by nothing but this test, so nothing else makes its statics or its list's comparer first.
    private sealed class FirstUsedLateInPlay
    {
        public static readonly object Scratch = MakeScratch();

        public readonly List<HeldItem> Items = [];

        private static object MakeScratch()
        {
            StaticInitialisations.Run++;
            return new object();
        }
    }

    [Fact]
    public void A_type_prepared_ahead_has_its_statics_and_its_lists_comparer_made_and_its_first_use_allocates_nothing()
    {
        FirstCallPreparation.PrepareTypes([typeof(FirstUsedLateInPlay)]);
        Assert.Equal(1, StaticInitialisations.Run);

        var holder = new FirstUsedLateInPlay();
        var item = new HeldItem();
        holder.Items.Add(item);
        holder.Items.Add(new HeldItem());

        long before = GC.GetAllocatedBytesForCurrentThread();
        var scratch = FirstUsedLateInPlay.Scratch;
        bool removed = holder.Items.Remove(item);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(scratch);
        Assert.True(removed);
        Assert.Equal(0, allocated);
        Assert.Equal(1, StaticInitialisations.Run);
    }
}
