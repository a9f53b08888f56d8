using Lanelight.Desktop.Hosting;
using Lanelight.Game;

namespace Lanelight.Tests.Startup;

/// <summary>
/// A boot compiles the code on a thread of its own, once per process, and logs a line when it is done. A test that
/// booted the game waits for that work before it ends, so neither the line nor the work lands in a later test.
/// </summary>
internal static class CodeWarmUpWait
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static void UntilDone()
    {
        if (!Task.WaitAll([GameStartup.CodeWarmUp, GameRunner.HostCodeWarmUp], Limit))
            throw new TimeoutException($"the code warm-up was still running after {Limit.TotalMinutes:0} minutes");
    }
}
