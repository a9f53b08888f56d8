using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Lanelight.Engine;

/// <summary>
/// Counts the methods the runtime compiles on one thread (the game's main thread) from a moment on: the runtime
/// reports every compilation it starts, and a compilation on the main thread during play is a frame that stalls.
/// The runtime delivers its reports on a thread of its own, a little late; <see cref="Settle"/> waits for the last
/// of them before the count is read.
/// </summary>
public sealed class JitWatch : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const int MethodJittingStartedId = 145;

    /// <summary>The names kept of the methods counted, for the log; the count goes on past them.</summary>
    public const int NamesKept = 40;

    // Field initialisers run before the base constructor, which may already report the runtime's source.
    private readonly ulong _watchedThread = CurrentOsThreadId();
    private readonly ConcurrentQueue<string> _names = new();
    private long _sinceTicks = long.MaxValue;
    private long _untilTicks = long.MaxValue;
    private int _compiledSince;
    private int _compiledInAll;
    private long _lastReportTicks;

    /// <summary>Watches the thread that makes it.</summary>
    public JitWatch() { }

    /// <summary>Whether the thread could be told apart on this platform (else compilations on every thread count).</summary>
    public bool WatchesOneThread => _watchedThread != 0;

    /// <summary>Methods compiled on the watched thread after <see cref="StartCounting"/>.</summary>
    public int CompiledSince => Volatile.Read(ref _compiledSince);

    /// <summary>Methods compiled on the watched thread since the watch was made.</summary>
    public int CompiledInAll => Volatile.Read(ref _compiledInAll);

    /// <summary>Up to <see cref="NamesKept"/> of the methods counted in <see cref="CompiledSince"/>, "Namespace.Type::Method [signature]" (the signature tells overloads apart).</summary>
    public IReadOnlyCollection<string> NamesSince => _names;

    /// <summary>Counts afresh the compilations that start from now on (earlier ones still arriving are left out).</summary>
    public void StartCounting()
    {
        Interlocked.Exchange(ref _sinceTicks, DateTime.UtcNow.Ticks);
        Interlocked.Exchange(ref _compiledSince, 0);
        Interlocked.Exchange(ref _untilTicks, long.MaxValue);
        _names.Clear();
    }

    /// <summary>
    /// The runtime starts reporting a moment after the watch is made. Compiles small probe methods until one is
    /// reported; false when none was within <paramref name="limit"/>.
    /// </summary>
    public bool WaitUntilListening(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            var probe = new System.Reflection.Emit.DynamicMethod(ProbeName, typeof(int), Type.EmptyTypes);
            var il = probe.GetILGenerator();
            il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4_1);
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            probe.CreateDelegate<Func<int>>()();
            if (Volatile.Read(ref _probeSeen)) return true;
            Thread.Sleep(20);
        }
        return Volatile.Read(ref _probeSeen);
    }

    private const string ProbeName = "JitWatchProbe";
    private bool _probeSeen;

    /// <summary>Stops counting: compilations that start from now on (the end of a run's measurement) are left out.</summary>
    public void StopCounting() => Interlocked.Exchange(ref _untilTicks, DateTime.UtcNow.Ticks);

    /// <summary>
    /// Waits until the runtime has gone <paramref name="quiet"/> without a report, counted from the call at the
    /// earliest (reports come late), for at most <paramref name="limit"/>.
    /// </summary>
    public void Settle(TimeSpan quiet, TimeSpan limit)
    {
        var called = DateTime.UtcNow;
        var deadline = called + limit;
        while (true)
        {
            var now = DateTime.UtcNow;
            var last = new DateTime(Math.Max(Interlocked.Read(ref _lastReportTicks), called.Ticks), DateTimeKind.Utc);
            var wait = last + quiet - now;
            if (wait <= TimeSpan.Zero || now >= deadline) return;
            Thread.Sleep(wait < deadline - now ? wait : deadline - now);
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != MethodJittingStartedId) return;
        Interlocked.Exchange(ref _lastReportTicks, DateTime.UtcNow.Ticks);
        if (!_probeSeen && Field(e, "MethodName") == ProbeName)
        {
            Volatile.Write(ref _probeSeen, true);
            return;
        }
        if (_watchedThread != 0 && (ulong)e.OSThreadId != _watchedThread) return;
        Interlocked.Increment(ref _compiledInAll);
        long at = e.TimeStamp.ToUniversalTime().Ticks;
        if (at < Interlocked.Read(ref _sinceTicks) || at > Interlocked.Read(ref _untilTicks)) return;
        Interlocked.Increment(ref _compiledSince);
        if (_names.Count < NamesKept) _names.Enqueue(MethodName(e));
    }

    private static string MethodName(EventWrittenEventArgs e) =>
        $"{Field(e, "MethodNamespace")}::{Field(e, "MethodName")} [{Field(e, "MethodSignature")}]";

    private static string Field(EventWrittenEventArgs e, string name)
    {
        int at = e.PayloadNames?.IndexOf(name) ?? -1;
        return at >= 0 && e.Payload?[at] is string text ? text : "?";
    }

    private static ulong CurrentOsThreadId()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return (ulong)LinuxThreads.gettid();
            if (OperatingSystem.IsWindows()) return WindowsThreads.GetCurrentThreadId();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return 0;
    }

    private static class LinuxThreads
    {
        [DllImport("libc", SetLastError = false)]
        public static extern int gettid();
    }

    private static class WindowsThreads
    {
        [DllImport("kernel32")]
        public static extern uint GetCurrentThreadId();
    }
}
