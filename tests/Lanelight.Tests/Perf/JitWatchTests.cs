/*
 * Checks which compilations JitWatch reports, using small methods whose first call each test
 * places before, during or after counting. A test waits until the watch is listening, gets earlier
 * compilations out of the way, settles, starts counting, runs the code in question, settles again
 * and reads NamesSince. Settling comes before each change of state because the runtime's reports
 * arrive late. Two tests use the same steps to show that FirstCallPreparation, run on another
 * thread, leaves nothing to compile at a first call. A second class checks that GenericCallSites
 * finds closed generic calls in a method's code.
 */
using System.Runtime.CompilerServices;
using Lanelight.Engine;

namespace Lanelight.Tests.Perf;

public sealed class JitWatchTests
{
    // How long the runtime's late reports are waited for; the warm-up tests wait as long.
    internal static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    // Each is called for the first time by one test only, so its compilation happens where that test says.
    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledBeforeCounting(int x) => x * 3 + 1;
    /// <summary>
    /// NoInlining matters here: a body inlined into the test would be compiled as part of its
    /// caller, and no entry with its own name would appear.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledWhileCounting(int x) => x * 5 + 2;
    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledOnAnotherThread(int x) => x * 7 + 3;
    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledAfterCounting(int x) => x * 11 + 4;

    [Fact]
    public void Only_methods_compiled_on_the_watched_thread_while_counting_are_counted()
    {
        using var watch = new JitWatch();
        // Without this check the DoesNotContain assertions below could pass merely because no
        // report ever came.
        Assert.True(watch.WaitUntilListening(Limit), "the runtime never reported a compilation");
        // The other thread's compilation falls inside the counting window, so only telling threads
        // apart can keep it out of the names.
        Assert.True(watch.WatchesOneThread, "this platform's threads cannot be told apart");
        FirstCalledBeforeCounting(1);
        // Lets the late report of the call above arrive before counting starts, or it could be
        // taken for one made during the count.
        watch.Settle(Quiet, Limit);

        watch.StartCounting();
        FirstCalledWhileCounting(1);
        // LongRunning asks for a thread of its own, and Wait makes sure the call has finished
        // before counting stops.
        Task.Factory.StartNew(() => FirstCalledOnAnotherThread(1), TaskCreationOptions.LongRunning).Wait();
        watch.Settle(Quiet, Limit);
        watch.StopCounting();
        FirstCalledAfterCounting(1);
        // Gives a wrongly counted late compilation time to show up before the names are read.
        watch.Settle(Quiet, Limit);

        var names = watch.NamesSince;
        Assert.Contains(names, n => Names(n, nameof(FirstCalledWhileCounting)));
        Assert.DoesNotContain(names, n => Names(n, nameof(FirstCalledBeforeCounting)));
        Assert.DoesNotContain(names, n => Names(n, nameof(FirstCalledOnAnotherThread)));
        Assert.DoesNotContain(names, n => Names(n, nameof(FirstCalledAfterCounting)));
        Assert.Equal(names.Count, watch.CompiledSince);
    }

    /// <summary>
    /// Its only direct call comes after the preparation, so an entry for it while counting would
    /// mean the preparation had not served that call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] private static int PreparedAhead(int x) => x * 13 + 5;

    [Fact]
    public void A_method_compiled_ahead_in_the_background_is_not_compiled_again_at_its_first_call()
    {
        using var watch = new JitWatch();
        Assert.True(watch.WaitUntilListening(Limit), "the runtime never reported a compilation");
        var method = typeof(JitWatchTests).GetMethod(nameof(PreparedAhead), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        Task.Factory.StartNew(() => FirstCallPreparation.Prepare(method), TaskCreationOptions.LongRunning).Wait();
        watch.Settle(Quiet, Limit);

        watch.StartCounting();
        PreparedAhead(1);
        FirstCalledWhileCountingToo(1);
        watch.Settle(Quiet, Limit);

        Assert.DoesNotContain(watch.NamesSince, n => Names(n, nameof(PreparedAhead)));
        // The watch was listening: a method not prepared is seen.
        Assert.Contains(watch.NamesSince, n => Names(n, nameof(FirstCalledWhileCountingToo)));
    }

    /// <summary>
    /// A method is compiled for its first call once per process, so this test cannot share
    /// FirstCalledWhileCounting: whichever test ran second would see no compilation.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledWhileCountingToo(int x) => x * 17 + 6;

    // The watch names a method "Namespace.Type::Method [signature]".
    private static bool Names(string entry, string method) => entry.Contains("::" + method + " [", StringComparison.Ordinal);

    private interface IRecorder
    {
        int CalledFirst(int x);
        int CalledAfterPreparation(int x);
    }

    /// <summary>
    /// The test calls CalledFirst before the preparation and CalledAfterPreparation only after it,
    /// so the second is still uncompiled when PrepareAll starts.
    /// </summary>
    private sealed class Recorder : IRecorder
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public int CalledFirst(int x) => x * 19 + 7;
        [MethodImpl(MethodImplOptions.NoInlining)] public int CalledAfterPreparation(int x) => x * 23 + 8;
    }

    [Fact]
    public void An_interface_method_not_called_yet_is_compiled_by_the_preparation()
    {
        using var watch = new JitWatch();
        Assert.True(watch.WaitUntilListening(Limit), "the runtime never reported a compilation");
        // One of the type's methods has run through the interface, as the game's services do before the warm-up ends.
        IRecorder recorder = new Recorder();
        recorder.CalledFirst(1);
        // Takes the class and not IRecorder, because the bodies to compile belong to the class.
        Task.Factory.StartNew(() => FirstCallPreparation.PrepareAll(typeof(Recorder)), TaskCreationOptions.LongRunning).Wait();
        watch.Settle(Quiet, Limit);

        watch.StartCounting();
        recorder.CalledAfterPreparation(1);
        FirstCalledWhileCountingAsWell(1);
        watch.Settle(Quiet, Limit);

        Assert.DoesNotContain(watch.NamesSince, n => Names(n, nameof(Recorder.CalledAfterPreparation)));
        Assert.Contains(watch.NamesSince, n => Names(n, nameof(FirstCalledWhileCountingAsWell)));
    }

    [MethodImpl(MethodImplOptions.NoInlining)] private static int FirstCalledWhileCountingAsWell(int x) => x * 29 + 9;
}

public sealed class GenericCallSitesTests
{
    /// <summary>
    /// A value type gets its own compiled code for each generic instantiation, whereas reference
    /// types share theirs.
    /// </summary>
    private struct Vertex
    {
        public float X, Y;
    }

    private static Vertex[] _vertices = new Vertex[2];

    // A switch and wide operands in between, so the reader must step over every kind of operand to reach the calls.
    private static int Calls(int kind, long big, double real)
    {
        // The method is never run, only read, so every branch counts whatever the arguments: case
        // 0 gives Resize<Vertex>, case 1 Empty<Int32>, case 2 Open<String>, and case 3 the members
        // of List<Vertex>.
        switch (kind)
        {
            case 0: Array.Resize(ref _vertices, 4); break;
            case 1: return Array.Empty<int>().Length + (int)big;
            case 2: return Open<string>(real > 0.5 ? "a" : "b");
            case 3: return new List<Vertex>(kind).Capacity;
        }
        // The type argument is inferred from the int, which makes this Open<Int32>, a second
        // closed form of the method called in case 2.
        return Open(kind);
    }

    private static int Open<T>(T value) => value?.GetHashCode() ?? 0;

    [Fact]
    public void The_closed_generic_methods_a_method_calls_are_read_from_its_code()
    {
        var found = new HashSet<System.Reflection.MethodInfo>();
        var calledOn = new HashSet<Type>();

        // Fills both sets: found with generic methods, calledOn with generic types whose members
        // are called. Calls is private and static, so GetMethod needs both flags to find it.
        GenericCallSites.CollectFrom(typeof(GenericCallSitesTests).GetMethod(nameof(Calls), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, found, calledOn);

        // Uses runtime type names, so an int argument reads Int32: Array.Empty<int> becomes
        // "Empty<Int32>".
        var names = found.Select(m => $"{m.Name}<{string.Join(",", m.GetGenericArguments().Select(a => a.Name))}>").ToHashSet();
        Assert.Contains("Resize<Vertex>", names);
        Assert.Contains("Empty<Int32>", names);
        Assert.Contains("Open<String>", names);
        Assert.Contains("Open<Int32>", names);
        // The open definition itself is never handed out: it cannot be compiled as it stands.
        Assert.DoesNotContain(found, m => m.ContainsGenericParameters);
        // A generic type whose members it calls (a list of vertices made) is named too.
        Assert.Contains(typeof(List<Vertex>), calledOn);
    }
}
