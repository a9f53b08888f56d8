using BenchmarkDotNet.Running;

namespace Lanelight.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // "write-large-part FILE": the benchmarks' large part, for a run of the game itself (--autopilot --level FILE --stats).
        if (args.Length == 2 && args[0] == "write-large-part")
        {
            Console.WriteLine($"Wrote {LargePart.Write(args[1])}");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
