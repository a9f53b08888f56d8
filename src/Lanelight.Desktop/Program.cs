namespace Lanelight.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Run(args, options => new Hosting.GameRunner().Run(options), Console.Out, Console.Error);
}
