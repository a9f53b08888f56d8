using System.Runtime.InteropServices;

namespace Lanelight.Engine;

/// <summary>
/// The processor time the calling thread has used, where the system keeps it to the nanosecond (Linux, macOS). A
/// frame's wall time also holds the moments the thread was waiting for a core on a busy machine; its processor time
/// is the work alone, so the two together tell a slow frame from a preempted one.
/// </summary>
public static class ThreadCpuClock
{
    private static readonly int ClockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;

    /// <summary>Whether this system gives the thread's processor time precisely enough to time a frame.</summary>
    public static bool IsAvailable { get; } = ClockId >= 0 && TryRead(out _);

    /// <summary>The calling thread's processor time in milliseconds; NaN where it is not available.</summary>
    public static double NowMs() => IsAvailable && TryRead(out double ms) ? ms : double.NaN;

    private static bool TryRead(out double ms)
    {
        ms = double.NaN;
        try
        {
            if (Native.clock_gettime(ClockId, out var time) != 0) return false;
            ms = time.Seconds * 1e3 + time.Nanoseconds * 1e-6;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = false)]
        public static extern int clock_gettime(int clockId, out TimeSpec time);
    }
}
