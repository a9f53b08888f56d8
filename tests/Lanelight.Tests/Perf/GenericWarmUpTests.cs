using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Lanelight.Engine;

namespace Lanelight.Tests.Perf;

/// <summary>
/// Framework code the game's generic types run behind an interface or an abstract type (an array's enumerator, a
/// channel's queue) is made for their item type at its first use; the warm-up makes it before play.
/// </summary>
public sealed class GenericWarmUpTests
{
    private static readonly TimeSpan Quiet = JitWatchTests.Quiet;
    private static readonly TimeSpan Limit = JitWatchTests.Limit;

    // Item types used by nothing but these tests, so no other code compiles their instantiations first.
    private readonly struct Reading(int value)
    {
        public int Value { get; } = value;
    }

    private readonly record struct Note(int Number);

    private sealed class ReadingsHolder
    {
        public IReadOnlyList<Reading> FromList { get; } = new List<Reading> { new(1), new(2) };
        public IReadOnlyList<Reading> FromArray { get; } = [new Reading(3)];
        public IEnumerable<Reading> Empty { get; } = new Reading[0];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SumThroughInterfaces(ReadingsHolder holder)
    {
        int sum = 0;
        foreach (var reading in holder.FromList) sum += reading.Value;
        foreach (var reading in holder.FromArray) sum += reading.Value;
        foreach (var reading in holder.Empty) sum += reading.Value;
        return sum + holder.FromArray[0].Value + holder.FromArray.Count;
    }

    [Fact]
    public void Lists_and_arrays_of_a_value_type_seen_through_their_interfaces_compile_nothing_after_the_warm_up()
    {
        using var watch = new JitWatch();
        Assert.True(watch.WaitUntilListening(Limit), "the runtime never reported a compilation");
        Task.Factory.StartNew(() => FirstCallPreparation.PrepareTypes([typeof(ReadingsHolder), typeof(Reading)]), TaskCreationOptions.LongRunning).Wait();
        FirstCallPreparation.Prepare(typeof(GenericWarmUpTests).GetMethod(nameof(SumThroughInterfaces), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static));
        var holder = new ReadingsHolder();
        watch.Settle(Quiet, Limit);

        watch.StartCounting();
        int sum = SumThroughInterfaces(holder);
        watch.Settle(Quiet, Limit);
        watch.StopCounting();

        Assert.Equal(1 + 2 + 3 + 3 + 1, sum);
        Assert.DoesNotContain(watch.NamesSince, n => n.Contains("+Reading]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_queue_inside_a_channel_is_compiled_ahead_so_a_burst_that_grows_it_compiles_nothing()
    {
        using var watch = new JitWatch();
        Assert.True(watch.WaitUntilListening(Limit), "the runtime never reported a compilation");
        var channel = Channel.CreateUnbounded<Note>(new UnboundedChannelOptions { SingleReader = true });
        FirstCallPreparation.PrepareMadeOfInBackground(channel).Wait();
        Assert.True(new Note(-1).Number < 0);
        watch.Settle(Quiet, Limit);

        watch.StartCounting();
        // More than the queue's first block holds: it grows.
        for (int i = 0; i < 100; i++) Assert.True(channel.Writer.TryWrite(new Note(i)));
        watch.Settle(Quiet, Limit);
        watch.StopCounting();

        Assert.DoesNotContain(watch.NamesSince, n => n.Contains("+Note]", StringComparison.Ordinal));
        Assert.True(channel.Reader.TryRead(out var first) && first.Number == 0);
    }
}
