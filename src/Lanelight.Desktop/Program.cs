using System.Runtime.InteropServices;

namespace Lanelight.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) AttachToParentConsole();
        return DesktopCommandLine.Run(args, options => new Hosting.GameRunner().Run(options), Console.Out, Console.Error);
    }

    /// <summary>
    /// The Windows release is a windowed program, which gets no console of its own: started from one, it writes the
    /// log, --help and --version there. Nothing happens when it was started by a double-click or already has one.
    /// </summary>
    private static void AttachToParentConsole() => AttachConsole(AttachParentProcess);

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
